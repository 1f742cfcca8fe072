/*
 * Raises the player's level in a headless game and checks when the shuffle is offered, what
 * accepting or declining it does, and when the automatic shuffle runs. Setting
 * PlayerData.PlayerLevel is the trigger; the check follows after
 * ShuffleController.CheckDelaySeconds, so the tests step past that delay before they judge. Count
 * must be called before the level is raised, as its list records only shuffles started after it
 * subscribes. Next-check levels live in PlayerData and move on even when no offer is made.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Gameplay.Shuffle;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.Screens.Popups;

namespace RingMerge.Game.Tests.PowerUps;

public sealed class ShuffleTests
{
    /// <summary>
    /// The numbers are all different, so a swap of two balls shows up as a changed order.
    /// </summary>
    private static readonly int[] EightBalls = [1, 3, 5, 7, 9, 11, 13, 15];
    private static readonly int[] FiveBalls = [1, 3, 5, 7, 9];

    // No interstitial after merges, so any attempt seen comes from the popup.
    private static PowerUpRig Start(int[] ring) =>
        new(ring, level: 4, settings: new() { ["interstitialAfterMergeEnabled"] = false });

    [Theory]
    [InlineData(8, true)]
    [InlineData(5, false)]
    public void Level_ups_to_5_and_8_offer_the_shuffle_only_to_a_full_enough_ring_and_each_check_moves_the_next_one_3_levels_on(int balls, bool offered)
    {
        using var rig = Start(balls == 8 ? EightBalls : FiveBalls);
        var shuffles = Count(rig);
        Assert.Equal(5, PlayerData.NextShuffleCheckLevel);

        // From level 4 the first check is due at 5 and moves the next to 5 + 3 = 8. Level 6 is
        // below 8, so nothing happens and 8 stays; level 8 checks again and moves it to 11. The
        // small ring gets no offer but uses up its checks in the same way.
        foreach (var (level, next) in new[] { (5, 8), (6, 8), (8, 11) })
        {
            PlayerData.PlayerLevel = level;
            var popup = WaitForOffer(rig, seconds: ShuffleController.CheckDelaySeconds + 1f);
            Assert.Equal(offered && level != 6, popup is not null);
            if (popup is not null)
            {
                Assert.Equal("Stars for 30 Mins!", popup.BonusTimeText!.Text);
                // The offer has to be closed before the next level, or the following wait would
                // find this same popup and take it for a new one.
                Tap(rig, popup.DeclineButton!);
                rig.StepSeconds(1f);
                Assert.Null(Nav.Popup!.ActiveView);
            }
            Assert.Equal(next, PlayerData.NextShuffleCheckLevel);
        }

        Assert.Equal(offered ? 2 : 0, rig.Opened.Count(p => p.ContentType == ContentTypes.ShufflePopup));
        // Declining twice must leave no trace: no shuffle, a multiplier still at 1 and no timer.
        Assert.Empty(shuffles);
        Assert.Equal(1, PlayerData.CurrentMultiplier);
        Assert.False(MultiplierController.Instance!.IsTimerActive);
    }

    [Fact]
    public void The_back_key_declines_the_offer()
    {
        using var rig = Start(EightBalls);
        var shuffles = Count(rig);
        PlayerData.PlayerLevel = 5;
        Assert.NotNull(WaitForOffer(rig, ShuffleController.CheckDelaySeconds + 1f));

        // Escape has to act like the decline button: the popup goes, nothing is shuffled, and the
        // check at level 5 still counts as done.
        rig.Host.Script.Tap(Engine.Input.Key.Escape);
        rig.StepSeconds(1f);

        Assert.Null(Nav.Popup!.ActiveView);
        Assert.Empty(shuffles);
        Assert.Equal(8, PlayerData.NextShuffleCheckLevel);
    }

    [Fact]
    public void No_offer_while_a_multiplier_runs()
    {
        using var rig = Start(EightBalls);
        // The timer has to run before the level-up, because the check looks for a running
        // multiplier when it decides on the offer. The check is spent all the same, so the next
        // one is at 8.
        MultiplierController.Instance!.StartTimer(MultiplierSource.Balloon);

        PlayerData.PlayerLevel = 5;
        Assert.Null(WaitForOffer(rig, ShuffleController.CheckDelaySeconds + 1f));
        Assert.Equal(8, PlayerData.NextShuffleCheckLevel);
    }

    /// <summary>
    /// The first number only chooses whether a balloon timer is started; its value is not passed
    /// on. With none running the shuffle gives 30 minutes, with the balloon's 5 it gives 35.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(5, 35)]
    public void Accepting_swaps_2_pairs_and_starts_or_extends_the_30_minute_multiplier_three_quarters_of_a_second_later(int runningMinutes, int expectedMinutes)
    {
        using var rig = Start(EightBalls);
        var shuffles = Count(rig);
        PlayerData.PlayerLevel = 5;
        var popup = WaitForOffer(rig, ShuffleController.CheckDelaySeconds + 1f)!;
        // A balloon claimed while the offer is up: the shuffle's time is added to it.
        if (runningMinutes > 0) MultiplierController.Instance!.StartTimer(MultiplierSource.Balloon);
        var ring = rig.Numbers;

        Tap(rig, popup.AcceptButton!);
        Assert.True(rig.StepUntil(() => shuffles.Count > 0, 2f), "No shuffle started.");
        // The list holds the pair count of each shuffle, so a single 2 means one shuffle of two
        // pairs.
        Assert.Equal([2], shuffles);
        Assert.True(BallSortingController.Merging);
        Assert.Equal(2, PlayerData.CurrentMultiplier);
        var controller = MultiplierController.Instance!;
        // The multiplier already reads 2 here, while the timer starts only after the delay. With a
        // balloon running the timer is active throughout, so only the other case can show that
        // delay.
        Assert.Equal(runningMinutes > 0, controller.IsTimerActive);

        // Stops 0.1 seconds short of the delay, then goes 0.2 further to land 0.1 past it. The
        // small 0.02 step keeps the frames from jumping over that window.
        rig.Host.StepSeconds(ShuffleController.MultiplierDelaySeconds - 0.1f, 0.02f);
        Assert.Equal(runningMinutes > 0, controller.IsTimerActive);
        rig.Host.StepSeconds(0.2f, 0.02f);
        Assert.True(controller.IsTimerActive);
        var left = (PlayerData.BonusEndTime!.Value - KesGm.ServerTimeNow).TotalMinutes;
        // The 0.1 minute of slack, 6 seconds, covers the time that passes between the start of the
        // timer and this reading.
        Assert.InRange(left, expectedMinutes - 0.1, expectedMinutes);

        rig.Settle();
        // Equal when sorted but different in order: the balls were moved and none was lost, added
        // or merged.
        Assert.Equal(ring.Order(), rig.Numbers.Order());
        Assert.NotEqual(ring, rig.Numbers);
        Assert.Equal(8, PlayerData.NextShuffleCheckLevel);
    }

    [Fact]
    public void The_interstitial_after_the_popup_waits_until_the_accepted_shuffle_has_stopped_merging()
    {
        using var rig = Start(EightBalls);
        var ads = (KesAdController)rig.Context.Ads;
        // The level-up popup tries an interstitial of its own; only the shuffle popup's is watched here.
        PlayerData.PlayerLevelChanged -= ((Screens.Panels.MainMenuPanel)Nav.Panel!.ActiveView!).OnPlayerLevelChanged;
        PlayerData.PlayerLevel = 5;
        var popup = WaitForOffer(rig, ShuffleController.CheckDelaySeconds + 1f)!;

        Tap(rig, popup.AcceptButton!);
        Assert.True(rig.StepUntil(() => BallSortingController.Merging, 2f), "No shuffle started.");
        // Checked on each frame, since an attempt made midway through the merging would be missed
        // by a single look at the end. Afterwards any result will do: the test asks when the
        // attempt is made, not whether an ad is shown.
        while (BallSortingController.Merging)
        {
            Assert.Equal("", ads.LastStartInterstitialResult);
            rig.Host.Step();
        }
        rig.Host.StepFrames(3);
        Assert.NotEqual("", ads.LastStartInterstitialResult);
    }

    [Fact]
    public void Level_ups_while_the_offer_waits_or_shows_add_no_second_popup_and_one_accept_shuffles_once()
    {
        using var rig = Start(EightBalls);
        var shuffles = Count(rig);
        PlayerData.PlayerLevel = 5;
        // Short enough to raise the level again while the first check is still waiting; level 7
        // then arrives with the popup already open.
        rig.StepSeconds(0.2f);
        PlayerData.PlayerLevel = 6;
        var popup = WaitForOffer(rig, ShuffleController.CheckDelaySeconds + 1f)!;
        PlayerData.PlayerLevel = 7;
        rig.StepSeconds(ShuffleController.CheckDelaySeconds + 1f);
        Assert.Single(rig.Opened, p => p.ContentType == ContentTypes.ShufflePopup);
        Assert.False(Nav.Popup!.ExistsInQueue(ContentTypes.ShufflePopup));

        Tap(rig, popup.AcceptButton!);
        // Taps the same spot again while the popup may still be closing; the second tap must not
        // start another shuffle.
        Tap(rig, popup.AcceptButton!);
        rig.StepSeconds(3f);

        Assert.Equal([2], shuffles);
        Assert.Single(rig.Opened, p => p.ContentType == ContentTypes.ShufflePopup);
        // 10 is 3 past the last level reached, 7, and not the 8 that level 5 alone would give. The
        // remaining time below stays under 30 minutes, where a second grant would bring it near
        // 60.
        Assert.Equal(10, PlayerData.NextShuffleCheckLevel);
        Assert.InRange((PlayerData.BonusEndTime!.Value - KesGm.ServerTimeNow).TotalMinutes, 29, 30);
    }

    [Fact]
    public void The_automatic_shuffle_runs_when_on_at_its_level_and_moves_its_next_level_on()
    {
        using var rig = new PowerUpRig(FiveBalls, level: 9, settings: new() { ["autoShuffleEnabled"] = true });
        var shuffles = Count(rig);
        // Moves the offer's check out of reach, so a shuffle at level 10 can only be the automatic
        // one. It runs on five balls, a ring too small for the offer.
        PlayerData.NextShuffleCheckLevel = 20;
        Assert.Equal(10, PlayerData.NextAutoShuffleCheck);

        PlayerData.PlayerLevel = 10;
        rig.StepSeconds(ShuffleController.CheckDelaySeconds + 1f);

        Assert.Equal([2], shuffles);
        Assert.Equal(20, PlayerData.NextAutoShuffleCheck);
    }

    /// <summary>
    /// Returns a live list that keeps growing as shuffles start, so callers can poll its length
    /// while stepping the game.
    /// </summary>
    private static List<int> Count(PowerUpRig rig)
    {
        var pairs = new List<int>();
        ShuffleController.OnShuffleStarted += pairs.Add;
        return pairs;
    }

    /// <summary>
    /// Returns as soon as the popup is fully opened, or null once the time is up. A null result has
    /// therefore also stepped the game through the whole wait.
    /// </summary>
    private static ShufflePopup? WaitForOffer(PowerUpRig rig, float seconds) =>
        rig.StepUntil(() => Nav.Popup?.ActiveView is ShufflePopup { IsOpened: true }, seconds)
            ? (ShufflePopup)Nav.Popup!.ActiveView!
            : null;

    private static void Tap(PowerUpRig rig, Button button) => rig.TapAt(((RectTransform)button.Transform).ScreenRect.Center);
}
