/*
 * Covers the multiply offer made after a long merge chain: a swinging arrow, a rewarded ad, and a
 * reward picked by the area the arrow points at. Most tests go through ChainAndOffer, which merges
 * the ring and waits for the popup, then tap the multiply button, set the gauge angle and let
 * WatchAd play and close the ad. A rewarded video must be loaded before the chain runs, and the
 * angle has to be set after the tap, once the arrow has stopped.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Popups;
using RingMerge.Game.Tests.PowerUps;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Popups;

public sealed class MultiplyPopupTests
{
    // Five merges in one chain: one more than it takes to be offered the multiply popup.
    private static readonly int[] LongChain = [1, 1, 2, 3, 4, 5, 9];

    /// <summary>
    /// Interstitials after merges are off, so the full-screen ad that WatchAd waits for is the
    /// rewarded one.
    /// </summary>
    private static PowerUpRig Start() =>
        new(LongChain, shopOn: false, settings: new() { ["interstitialAfterMergeEnabled"] = false });

    /// <summary>
    /// Angles are brought into one turn before being held to the ends. -200 is the same direction
    /// as 160, which lies past the +105 end and gives 3 times the points; holding it to the nearer
    /// end directly would give the -105 end and its 2 balls. 465 comes round to 105.
    /// </summary>
    [Theory]
    [InlineData(56f, BonusType.PointsBonus, 3)]
    [InlineData(-81f, BonusType.PointsBonus, 10)]
    [InlineData(0f, BonusType.PointsBonus, 5)]
    [InlineData(-38f, BonusType.PointsBonus, 5)]
    [InlineData(-90f, BonusType.BallReward, 2)]
    [InlineData(105.2f, BonusType.PointsBonus, 3)]
    [InlineData(-105.2f, BonusType.BallReward, 2)]
    [InlineData(465f, BonusType.PointsBonus, 3)]
    [InlineData(-200f, BonusType.PointsBonus, 3)]
    public void The_arrow_angle_picks_the_first_area_holding_it_and_angles_past_either_end_count_as_that_end(float angle, BonusType type, int amount)
    {
        using var rig = Start();
        var popup = (MultiplyPopup)Nav.Popup!.GetPopupView(ContentTypes.MultiplyPopup)!;
        popup.Open(new MultiplyPopupParams(ScientificFloat.Zero));

        var area = popup.AreaAt(angle);

        Assert.Equal((type, amount), (area!.BonusType, area.RewardAmount));
    }

    [Fact]
    public void The_first_chain_offered_pays_its_points_times_the_area_once_the_ad_is_watched()
    {
        using var rig = Start();
        var popup = ChainAndOffer(rig, out var chainPoints);
        Assert.True(popup.IsSwinging);
        Assert.True(chainPoints > 0);
        // Read after the chain has finished, so the difference at the end is the bonus alone:
        // chainPoints times 3 for an arrow at 56.
        var scoreBefore = (double)PlayerData.Score;

        Tap(rig, popup.MultiplyButton!);
        Assert.False(popup.IsSwinging);
        Assert.False(popup.MultiplyButton!.Interactable);
        // The arrow no longer swings, so this angle stays put, and the reward follows it although
        // it is set after the tap.
        popup.Gauge!.Angle = 56f;
        WatchAd(rig, secondsOnScreen: 2.3f);
        rig.StepSeconds(1f);

        Assert.False(popup.IsShowing);
        Assert.True(popup.IsSuccess);
        Assert.Equal(scoreBefore + chainPoints * 3, (double)PlayerData.Score, 3);
        Assert.Null(popup.MergeData);
    }

    /// <summary>
    /// A ball reward is paid in free rainbow uses and leaves the score alone. IsSuccess stays false
    /// even though the ad was watched, so it cannot be read as "a reward was given".
    /// </summary>
    [Fact]
    public void The_rainbow_area_gives_rainbow_balls_and_closes_with_false()
    {
        using var rig = Start();
        var popup = ChainAndOffer(rig, out _);
        var rainbows = PlayerData.RainbowBallFreeUsages;
        var scoreBefore = PlayerData.Score;

        Tap(rig, popup.MultiplyButton!);
        popup.Gauge!.Angle = -95f;
        WatchAd(rig, secondsOnScreen: 2.3f);
        rig.StepSeconds(1f);

        Assert.False(popup.IsShowing);
        Assert.False(popup.IsSuccess);
        Assert.Equal(rainbows + 2, PlayerData.RainbowBallFreeUsages);
        Assert.Equal(scoreBefore, PlayerData.Score);
    }

    public enum AdFault { ClosedEarly, NoInternet }

    [Theory]
    [InlineData(AdFault.ClosedEarly)]
    [InlineData(AdFault.NoInternet)]
    public void A_failed_ad_closes_with_false_pays_nothing_and_leaves_both_buttons_usable_for_the_next_offer(AdFault fault)
    {
        using var rig = Start();
        var popup = ChainAndOffer(rig, out _);
        var scoreBefore = PlayerData.Score;
        var rainbows = PlayerData.RainbowBallFreeUsages;
        // The connection goes after the offer is open, because ChainAndOffer first needs a loaded
        // rewarded video.
        if (fault == AdFault.NoInternet) ((RecordingAppServices)rig.Context.App).IsInternetReachable = false;

        Tap(rig, popup.MultiplyButton!);
        // 1.2 s on screen earns nothing, whereas the 2.3 s of the paying tests does. Without
        // internet there is no ad to wait for.
        if (fault == AdFault.ClosedEarly) WatchAd(rig, secondsOnScreen: 1.2f);
        rig.StepSeconds(1f);

        Assert.False(popup.IsShowing);
        Assert.False(popup.IsSuccess);
        Assert.Null(popup.MergeData);
        Assert.Equal(scoreBefore, PlayerData.Score);
        Assert.Equal(rainbows, PlayerData.RainbowBallFreeUsages);
        // The same popup object serves the next offer, so the waiting flag, the buttons and the
        // arrow must all be back in their starting state.
        Assert.False(popup.WaitingForAd);
        Assert.True(popup.MultiplyButton!.Interactable);
        Assert.True(popup.NoThanksButton!.Interactable);
        Assert.Equal(popup.StartingRotation, popup.ArrowAngle);
    }

    /// <summary>
    /// An in-cubic swing from 105 to -105 stands at 105 - 210t³. It is above 90 while t is under
    /// about 0.41 and below -90 once t passes about 0.98, which gives roughly 41% and 2% of the
    /// samples, inside the two ranges checked at the end.
    /// </summary>
    [Fact]
    public void The_arrow_swings_between_105_and_minus_105_through_0_lingering_at_the_start_as_an_in_cubic_swing_does()
    {
        using var rig = Start();
        var popup = ChainAndOffer(rig, out _);
        var seen = new List<float>();
        // Two whole swings of 0.8 s: there and back.
        for (var i = 0; i < 80; i++)
        {
            rig.Host.StepSeconds(0.02f, 0.02f);
            seen.Add(popup.ArrowAngle);
        }

        Assert.All(seen, a => Assert.InRange(a, -105.01f, 105.01f));
        // The far end is passed fast: a sample lands within a few degrees of it.
        Assert.Contains(seen, a => a < -95f);
        Assert.Contains(seen, a => MathF.Abs(a) < 10f);
        // Skipping to the first sample near the far end makes this prove the return swing, not the
        // start.
        Assert.Contains(seen.SkipWhile(a => a > -95f), a => a > 104f);
        // Out of 100 degrees above 90 early in a swing, but only a moment at the far end.
        Assert.InRange(seen.Count(a => a > 90f) / (float)seen.Count, 0.3f, 0.55f);
        Assert.InRange(seen.Count(a => a < -90f) / (float)seen.Count, 0f, 0.1f);
    }

    private static MultiplyPopup ChainAndOffer(PowerUpRig rig, out double chainPoints)
    {
        Assert.True(rig.StepUntil(() => rig.Context.Ads.IsRewardedVideoReady), "No rewarded video loaded.");
        // TryMerge runs as the callback of the sort. The pair of 1s makes a 2, which meets the
        // next 2, and so on up to the 5s, for five merges; the 9 takes no part.
        rig.Ring.SortBalls(rig.Ring.TryMerge);
        Assert.True(rig.StepUntil(() => Nav.Popup!.ActiveView is MultiplyPopup { IsOpened: true }, 20f), "No multiply offer opened.");
        var popup = (MultiplyPopup)Nav.Popup!.ActiveView!;
        var offered = ((MultiplyPopupParams)Nav.Popup.ActiveParams!).Points;
        chainPoints = (double)offered;
        Assert.Equal(offered.Beautify(2), popup.PointsText!.Text);
        return popup;
    }

    /// <summary>
    /// The wait for the close control can add to secondsOnScreen, so that value is the least time
    /// the ad is shown. The tap lands on the control's centre, its position plus half its size.
    /// </summary>
    private static void WatchAd(PowerUpRig rig, float secondsOnScreen)
    {
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsShowing, 5f), "No ad came up.");
        rig.StepSeconds(secondsOnScreen);
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsCloseOffered, 5f), "The ad never offered its close.");
        rig.TapAt(FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2);
    }

    private static void Tap(PowerUpRig rig, Button button) => rig.TapAt(((RectTransform)button.Transform).ScreenRect.Center);
}
