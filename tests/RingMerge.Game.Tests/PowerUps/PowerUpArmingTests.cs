/*
 * Checks when the undo, pop-one and rainbow buttons accept a press, and that a refused press costs
 * nothing. Each test builds a PowerUpRig, sets the free uses in PlayerData, presses through the
 * rig and compares the uses left with the ring and the waiting ball. Free uses are spent first;
 * with none left, a press leads to the purchase popup when the shop is on or to a rewarded ad when
 * it is off. Undo also needs a throw and a short delay before it is armed.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Shop;
using RingMerge.Game.Tests.Ads.Policy;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.PowerUps;

public sealed class PowerUpArmingTests
{
    private static readonly int[] Ring = [1, 3, 5, 7, 9, 11, 13];

    [Fact]
    public void Undo_tapped_twice_after_one_throw_takes_back_that_throw_only_once()
    {
        using var rig = new PowerUpRig(Ring);
        PlayerData.UndoFreeUsages = 2;
        Assert.False(rig.Undo.CanUsePowerUp);

        var thrown = rig.ThrowAndSettle();
        // Arming comes ArmDelaySeconds after the throw, and the 0.2 s on top leaves room for frame
        // steps.
        Assert.True(rig.StepUntil(() => rig.Undo.CanUsePowerUp, UndoElement.ArmDelaySeconds + 0.2f), "Undo was never armed after the throw.");
        rig.Tap(rig.Undo);
        rig.StepSeconds(0.5f);
        Assert.Equal(Ring, rig.Numbers);
        Assert.Equal(thrown, rig.Waiting!.Number);

        // One free use is still left, so it is the disarmed state and not an empty count that
        // refuses this second tap.
        rig.Tap(rig.Undo);
        rig.StepSeconds(0.5f);
        Assert.Equal(1, PlayerData.UndoFreeUsages);
        Assert.Equal(Ring, rig.Numbers);
        Assert.Equal(thrown, rig.Waiting!.Number);
        Assert.False(rig.Undo.CanUsePowerUp);
    }

    [Fact]
    public void A_special_ball_waiting_keeps_both_ball_power_ups_disarmed_until_a_normal_ball_waits_again()
    {
        using var rig = new PowerUpRig(Ring);
        PlayerData.PopOneFreeUsages = 2;
        PlayerData.RainbowBallFreeUsages = 2;

        // Pop-one turns the waiting ball into a bomb and spends one of its two uses. The two taps
        // further down must then change nothing, leaving 1 and 2.
        rig.Tap(rig.PopOne);
        Assert.Equal(EBallType.Bomb, rig.Waiting!.BallType);
        Assert.False(rig.PopOne.CanUsePowerUp);
        Assert.False(rig.Rainbow.CanUsePowerUp);
        rig.Tap(rig.Rainbow);
        rig.Tap(rig.PopOne);
        Assert.Equal(EBallType.Bomb, rig.Waiting!.BallType);
        Assert.Equal((1, 2), (PlayerData.PopOneFreeUsages, PlayerData.RainbowBallFreeUsages));

        // Throwing the bomb brings up a normal ball, and that arms both buttons again.
        rig.ThrowAndSettle();
        Assert.Equal(EBallType.Normal, rig.Waiting!.BallType);
        Assert.True(rig.PopOne.CanUsePowerUp && rig.Rainbow.CanUsePowerUp);
    }

    /// <summary>
    /// Both buttons are armed and have a use to spend, so the running merge is the one thing that
    /// can refuse the taps.
    /// </summary>
    [Fact]
    public void A_tap_while_the_ring_merges_is_ignored()
    {
        using var rig = new PowerUpRig(Ring);
        PlayerData.UndoFreeUsages = 1;
        PlayerData.PopOneFreeUsages = 1;
        rig.ThrowAndSettle();
        rig.StepSeconds(UndoElement.ArmDelaySeconds + 0.1f);
        var ring = rig.Numbers;

        // A shuffle holds the ring for about a second, with both buttons armed.
        rig.Ring.ShuffleBalls(3);
        Assert.True(BallSortingController.Merging);
        rig.Tap(rig.Undo);
        rig.Tap(rig.PopOne);

        Assert.Equal((1, 1), (PlayerData.UndoFreeUsages, PlayerData.PopOneFreeUsages));
        Assert.Equal(EBallType.Normal, rig.Waiting!.BallType);
        // The shuffle may change the order, so the count is compared instead of the numbers; an
        // undo would have taken a ball out.
        Assert.Equal(ring.Length, rig.Ring.Balls.Count);
        // The tap was ignored, not consumed: undo stays armed for when the ring settles.
        Assert.True(rig.Undo.CanUsePowerUp);
    }

    [Fact]
    public void Undo_is_disarmed_on_the_level_rebuilt_after_a_lost_run_so_no_use_is_spent_on_a_fresh_ring()
    {
        // Two balls and a limit of 3, so a single throw that does not merge loses the run.
        using var rig = new PowerUpRig([20, 30], settings: new() { ["maxBallCountForDefeat"] = 3 });
        PlayerData.UndoFreeUsages = 1;
        rig.Thrower.Throw(ThrowAngle.ToDirection(0f));
        Assert.True(rig.StepUntil(() => Nav.Panel?.ActiveView is DefeatPanel { IsOpened: true }, 10f), "The run was not lost.");
        rig.StepSeconds(1f);

        var claim = ((DefeatPanel)Nav.Panel!.ActiveView!).ClaimButton!;
        rig.TapAt(((RectTransform)claim.Transform).ScreenRect.Center);
        // The menu can be open before the level is ready, so the wait also asks for a waiting ball
        // and for the loading view to be gone.
        Assert.True(rig.StepUntil(() => Nav.Panel?.ActiveView is MainMenuPanel { IsOpened: true } && rig.Waiting is not null
            && !rig.Controller.LoadingViewShown, 10f), "The level was not rebuilt.");
        rig.StepSeconds(1f);
        var freshRing = rig.Numbers;

        Assert.False(rig.Undo.CanUsePowerUp);
        rig.Tap(rig.Undo);
        rig.StepSeconds(0.5f);
        Assert.Equal(1, PlayerData.UndoFreeUsages);
        Assert.Equal(freshRing, rig.Numbers);
    }

    public static TheoryData<bool, int, bool, string> Badges => new()
    {
        // shop on, free uses → ad badge shown, the count's text (empty: hidden)
        { true, 0, false, "+" },
        { true, 2, false, "2" },
        { false, 0, true, "" },
        { false, 2, false, "2" },
    };

    [Theory]
    [MemberData(nameof(Badges))]
    public void The_count_badge_shows_free_uses_plus_or_the_ad_badge_and_follows_every_change(bool shopOn, int free, bool adBadge, string text)
    {
        using var rig = new PowerUpRig(Ring, shopOn);
        // From the other state first, so the refresh has to undo it.
        PlayerData.RainbowBallFreeUsages = free == 0 ? 3 : 0;
        rig.Host.Step();
        PlayerData.RainbowBallFreeUsages = free;
        rig.Host.Step();

        var element = rig.Rainbow;
        Assert.Equal(adBadge, element.AdImage!.ActiveSelf);
        var count = element.RemainingCount!;
        // A hidden count is read as empty text, so the row with the ad badge passes only when the
        // count is hidden or blank.
        Assert.Equal(text, count.GameObject.ActiveSelf ? count.Text : "");
    }

    /// <summary>
    /// Presses come at three moments: twice before the popup opens, then again as it closes. One
    /// purchase popup in total may have been opened, and none may be left in the line.
    /// </summary>
    [Fact]
    public void A_second_press_while_the_purchase_popup_waits_shows_or_closes_opens_no_second_one()
    {
        using var rig = new PowerUpRig(Ring, shopOn: true);
        PlayerData.PopOneFreeUsages = 0;
        var element = rig.PopOne;

        rig.Tap(element);
        rig.Tap(element);
        Assert.True(rig.StepUntil(() => Nav.Popup?.ActiveView is { IsOpened: true }, 3f), "The purchase popup did not open.");
        Nav.Popup!.Close();
        rig.Tap(element);
        // Calling OnClick directly gets past anything that covers the button on screen, so the
        // element's own guard has to refuse the press.
        element.OnClick();
        rig.StepSeconds(2f);

        Assert.Single(rig.Opened.OfType<BuyPowerUpPopupParams>());
        Assert.Null(Nav.Popup.ActiveView);
        Assert.True(Nav.Popup.IsQueueStackEmpty);
    }

    /// <summary>
    /// With the shop off and no free uses, a press asks for a rewarded ad. The later presses fall
    /// before the ad appears and while it is on screen.
    /// </summary>
    [Fact]
    public void A_second_press_while_the_rewarded_ad_runs_starts_no_second_ad_and_the_watched_ad_pays_one_use()
    {
        using var rig = new PowerUpRig(Ring, shopOn: false, network: AdPolicyRig.Instant());
        PlayerData.PopOneFreeUsages = 0;
        Assert.True(rig.StepUntil(() => rig.Context.Ads.IsRewardedVideoReady), "No rewarded video loaded.");
        var element = rig.PopOne;

        rig.Tap(element);
        element.OnClick();
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsShowing, 3f), "No ad came up.");
        rig.Tap(element);
        rig.StepSeconds(2.3f);
        Assert.True(rig.StepUntil(() => rig.Network.FullScreen.IsCloseOffered, 5f));
        rig.TapAt(FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2);
        rig.StepSeconds(3f);

        Assert.False(rig.Network.FullScreen.IsShowing);
        Assert.False(element.WaitingForAd);
        // The watched ad's use is applied at once: the waiting ball is a bomb and the free count
        // is still 0, where a second payment would have left a use over.
        Assert.Equal(EBallType.Bomb, rig.Waiting!.BallType);
        Assert.Equal(0, PlayerData.PopOneFreeUsages);
    }
}
