/*
 * Follows the multiplier balloon through its life on a BalloonRig: the wait after a sort, the
 * flight across the field, the tap, the free or ad-paid claim, and the wait for the next one. A
 * test throws a ball to cause the first sort, then steps the simulated clock until a balloon flies
 * and compares times taken from the rig. The ranges allow for coarse clock steps and for the time
 * a throw takes to settle. State meant to outlast a run, such as the first claim and the bonus end
 * time, lives in the store, so two rigs on one store act as a restart.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Multipliers;

public sealed class BalloonTests
{
    /// <summary>
    /// The expected seconds between balloons and for one crossing, written out here so that a
    /// changed game setting shows up as a failure.
    /// </summary>
    private const float Interval = 60f;
    private const float Crossing = 30f;

    /// <summary>Runs the first sort of the level and then until a balloon flies, returning the seconds it took.</summary>
    private static float SortAndTimeTheBalloon(BalloonRig rig, float limit = 400f)
    {
        // The throw steps the clock about 2 seconds while the ring settles, and timing starts
        // after that, so results can come out up to 2 seconds short of the interval. The default
        // limit of 400 seconds also covers the five-minute wait after a claim.
        rig.Throw(2, 90f);
        var from = rig.Now;
        Assert.True(rig.WaitForBalloon(limit), "No balloon came.");
        return (float)(rig.Now - from).TotalSeconds;
    }

    /// <summary>
    /// Marks the free first claim as used. It has to run before the game starts, so it is passed as
    /// the rig's before callback.
    /// </summary>
    private static void SeenBefore(IKeyValueStore store) => store.SetInt(MultiplierBalloonBehaviour.FirstClaimKey, 0);

    [Fact]
    public void A_balloon_comes_a_minute_after_the_first_sort_crosses_edge_to_edge_in_its_time_and_the_next_comes_a_minute_after_it_left()
    {
        using var rig = new BalloonRig();
        var bursts = new List<bool>();
        MultiplierBalloonBehaviour.Burst += bursts.Add;

        Assert.InRange(SortAndTimeTheBalloon(rig), Interval - 2f, Interval + 2f);
        var balloon = rig.Balloon!;
        var route = rig.Spawner.Route!;
        Assert.Equal(route.Length / Crossing, balloon.MoveSpeed, 3);
        // Enters just off the left edge and leaves once the button is past the right one.
        var entry = PlayFieldProjection.WorldToScreen(route.Start);
        var exit = PlayFieldProjection.WorldToScreen(route.End);
        // The button's centre starts half its size left of the screen and ends half its size
        // beyond the right edge, so it is fully hidden at both ends of the route.
        Assert.Equal(-BalloonTemplates.ButtonSize / 2, entry.X, 1);
        Assert.Equal(RectTransform.ReferenceSize.X + BalloonTemplates.ButtonSize / 2, exit.X, 1);
        Assert.True(rig.Button.GameObject.ActiveInHierarchy);

        var flightStart = rig.Now;
        Assert.True(rig.StepUntil(() => bursts.Count > 0, 40f));
        Assert.InRange((rig.Now - flightStart).TotalSeconds, Crossing - 1, Crossing + 1);
        // A balloon that flies off unclaimed still bursts, and reports false.
        Assert.Equal([false], bursts);
        Assert.False(rig.Button.GameObject.ActiveInHierarchy);
        Assert.Null(rig.Balloon);

        var exitAt = rig.Now;
        Assert.True(rig.WaitForBalloon(Interval + 3f));
        Assert.InRange((rig.Now - exitAt).TotalSeconds, Interval - 2, Interval + 2);
    }

    [Fact]
    public void The_first_claim_is_free_a_tap_throws_no_ball_and_the_next_balloon_waits_five_minutes_even_across_a_restart()
    {
        var store = new InMemoryKeyValueStore();
        DateTime claimedAt;
        using (var rig = new BalloonRig(store))
        {
            SortAndTimeTheBalloon(rig);
            var thrown = 0;
            ThrowingBallBehaviour.BallThrown += (_, _) => thrown++;
            rig.StepSeconds(3f);

            // The spot is remembered before the tap so that the same point can be clicked again
            // once the balloon is gone. That second click throws a ball, which shows that the
            // first one was held back by the button and not by its position.
            var tappedAt = rig.Button.ScreenRect.Center;
            rig.TapBalloon();
            claimedAt = rig.Now;
            rig.StepSeconds(1f);
            Assert.Equal(0, thrown);
            // The same click with no balloon there does throw: the button took the pointer first.
            rig.Host.Script.PointerPosition = tappedAt;
            rig.Host.Script.Click();
            Assert.True(rig.Host.StepUntil(() => thrown == 1, 3f), "a click on the field throws");
            rig.StepSeconds(3f);
            Assert.Null(rig.Balloon);
            Assert.Equal(MultiplierController.Multiplier, PlayerData.CurrentMultiplier);
            // A few seconds have passed since the claim, so the timer is rounded to whole minutes:
            // about 4.9 reads as 5.
            Assert.Equal(5.0, rig.Multiplier.Timer.TotalMinutes, 0);
            Assert.False(MultiplierBalloonBehaviour.IsFirstTime);
            Assert.False(rig.Network.FullScreen.IsShowing);
            Assert.Equal(300.0, (PlayerData.BalloonBonusEndTime!.Value - claimedAt).TotalSeconds, 1);
            rig.StepSeconds(100f);
        }

        // The first run ended some 107 seconds after the claim and this one starts at 120, so the
        // clock only moves forward. The balloon is due 300 seconds after the claim, which leaves a
        // wait of nearly 180 seconds, well over the usual 60. Only the stored end time can account
        // for that.
        using var next = new BalloonRig(store, launch: claimedAt.AddSeconds(120));
        var waited = SortAndTimeTheBalloon(next);
        Assert.InRange((next.Now - claimedAt).TotalSeconds, 298, 304);
        Assert.True(waited > Interval + 10f, $"the balloon came after {waited} s");
    }

    [Fact]
    public void Later_claims_need_a_watched_ad_and_the_button_shows_its_badge()
    {
        // The script holds one outcome, a video that fails while playing, so it applies to the
        // first ad and the second one runs normally.
        using var rig = new BalloonRig(before: SeenBefore, rewarded: [new ScriptedAdOutcome(AdOutcomeKind.FailAfterShow)]);
        SortAndTimeTheBalloon(rig);
        var badge = rig.Button.Children.Select(c => c.GameObject).Single(g => g.Name == "AdBadge");
        Assert.True(badge.ActiveSelf);
        var claims = 0;
        MultiplierBalloonElement.BalloonMultiplierClaimed += () => claims++;

        // The scripted video fails while it plays: no reward, and the balloon flies on.
        rig.TapBalloon();
        Assert.True(rig.Host.StepUntil(() => !rig.Network.FullScreen.IsShowing, 10f, 0.05f));
        rig.StepSeconds(1f);
        Assert.Equal(0, claims);
        Assert.NotNull(rig.Balloon);
        Assert.False(rig.Multiplier.IsTimerActive);

        rig.TapBalloon();
        // It waits for the ad where it was tapped, so the ad's end always finds it to burst.
        var tappedAt = rig.Balloon!.Transform.Position;
        rig.StepSeconds(1f);
        Assert.Equal(tappedAt, rig.Balloon!.Transform.Position);
        // The ad has been up during the second stepped above, so 1.3 more takes it past the 2
        // seconds it needs to count as watched.
        rig.WatchAd(1.3f);
        Assert.Equal(1, claims);
        Assert.Null(rig.Balloon);
        Assert.True(rig.Multiplier.IsTimerActive);
        Assert.Equal(MultiplierController.Multiplier, PlayerData.CurrentMultiplier);
    }

    [Fact]
    public void A_level_rebuilt_while_a_balloon_is_pending_or_flying_gets_its_own_balloon_a_minute_after_its_first_sort()
    {
        using var rig = new BalloonRig();
        var controller = rig.Host.Scene.FindObjectOfType<GameController>()!;
        rig.Throw(2, 90f);
        rig.StepSeconds(20f);
        Assert.True(rig.Spawner.IsSpawnPending);

        controller.ToMainMenu();
        Assert.True(rig.Host.StepUntil(() => rig.Ring is { IsInitialized: true }, 10f));
        // The sort happened 20 seconds before the rebuild, so these 50 go past the moment its
        // balloon was due. None may come, because the wait belonged to the old level.
        rig.StepSeconds(50f);
        Assert.Null(rig.Balloon);
        Assert.InRange(SortAndTimeTheBalloon(rig), Interval - 2f, Interval + 2f);

        // This time a balloon is in flight. It and its button must be gone one frame after the
        // level is left.
        controller.ToMainMenu();
        rig.Host.Step(0.02f);
        Assert.Null(rig.Balloon);
        Assert.False(rig.Button.GameObject.ActiveInHierarchy);
        Assert.True(rig.Host.StepUntil(() => rig.Ring is { IsInitialized: true }, 10f));
        Assert.InRange(SortAndTimeTheBalloon(rig), Interval - 2f, Interval + 2f);
    }

    [Fact]
    public void A_route_that_cannot_be_built_skips_its_balloon_with_an_error_and_the_next_one_comes_after_the_interval()
    {
        using var rig = new BalloonRig();
        var path = rig.Spawner.PathScreenPoints;
        // A NaN coordinate makes the route impossible to build. The good points are kept aside and
        // put back for the next balloon.
        rig.Spawner.PathScreenPoints = [new Vector2(300, float.NaN)];
        rig.Throw(2, 90f);
        rig.StepSeconds(Interval + 2f);
        Assert.Null(rig.Balloon);
        Assert.Contains(rig.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("Balloon route couldn't be built", StringComparison.Ordinal));
        Assert.True(rig.Spawner.IsSpawnPending);

        rig.Spawner.PathScreenPoints = path;
        var skippedAt = rig.Now;
        Assert.True(rig.WaitForBalloon(Interval + 3f));
        // The skip happened up to about 4 seconds before skippedAt was taken: 2 from the throw's
        // settling and 2 from the extra wait. The lower bound is widened to match.
        Assert.InRange((rig.Now - skippedAt).TotalSeconds, Interval - 4, Interval + 2);
    }

    /// <summary>
    /// Speed is route length divided by this duration, so 0 would give an infinite speed and -5 one
    /// that runs backwards. NaN is a case of its own because it fails every ordered comparison, so
    /// a plain test for zero or less would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_crossing_time_that_is_not_positive_falls_back_to_thirty_seconds_with_an_error(float duration)
    {
        using var rig = new BalloonRig();
        // The setting is changed after loading but before the first sort, so the balloon's speed
        // is worked out from the bad value.
        Singleton<GameConfig>.Instance.BaloonMovementDuration = duration;
        SortAndTimeTheBalloon(rig);
        Assert.Equal(rig.Spawner.Route!.Length / BaloonSpawnController.DefaultMovementDuration, rig.Balloon!.MoveSpeed, 3);
        Assert.True(rig.Balloon.MoveSpeed > 0f);
        Assert.Contains(rig.Log, l => l.StartsWith("Error: ", StringComparison.Ordinal) && l.Contains("movement duration", StringComparison.Ordinal));
    }
}
