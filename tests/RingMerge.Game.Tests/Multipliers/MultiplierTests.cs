/*
 * Checks the timed score multiplier: how its end time is worked out, stored, resumed and cleared.
 * Tests in the first class seed a key-value store, let a BalloonRig start the game on it, then
 * step the rig's clock and compare PlayerData, the controller's timer and the store. Because the
 * end is stored as a point in time, a second rig on the same store stands for a restart. The last
 * class uses a whole TestGame instead, to catch a claim made while the game is still starting.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Screens.Hud;
using RingMerge.Game.Tests.Ads.Policy;

namespace RingMerge.Game.Tests.Multipliers;

public sealed class MultiplierTests
{
    private static readonly DateTime Launch = AdPolicyRig.Launch;

    /// <summary>
    /// Returns the seeding step for a rig's store. With null no end time is written, and since null
    /// &gt; 0 is false the multiplier is stored as 1. An end in the past, such as -2, is written
    /// but also gets multiplier 1, so only a positive value stores a running multiplier.
    /// </summary>
    private static Action<IKeyValueStore> Stored(double? minutesLeft, int multiplier = 2) => store =>
    {
        if (minutesLeft is { } minutes) store.SetString("BonusEndTime", StoredText.WriteTime(Launch.AddMinutes(minutes)));
        store.SetInt("CurrentMultiplier", minutesLeft > 0 ? multiplier : 1);
    };

    /// <summary>
    /// The balloon is worth 5 minutes, so 3 left become 8 and none become 5. Shuffle adds 30 to 3
    /// and gives 33. With an end 2 minutes in the past, Combo gives 30 and not 28, because expired
    /// time is not subtracted.
    /// </summary>
    [Theory]
    [InlineData(3.0, MultiplierSource.Balloon, 8.0)]
    [InlineData(null, MultiplierSource.Balloon, 5.0)]
    [InlineData(3.0, MultiplierSource.Shuffle, 33.0)]
    [InlineData(-2.0, MultiplierSource.Combo, 30.0)]
    public void A_new_source_adds_its_minutes_to_the_time_left_or_starts_from_now(double? minutesLeft, MultiplierSource source, double expectedLeft)
    {
        using var rig = new BalloonRig(before: Stored(minutesLeft));
        // Counting begins after the rig is built, so a start raised while it resumes the stored 3
        // minutes is not included in the single one expected.
        var started = 0;
        MultiplierController.OnMultiplierStarted += () => started++;

        if (source == MultiplierSource.Balloon) rig.Multiplier.OnBalloonMultiplierClaimed();
        else rig.Multiplier.StartTimer(source);
        rig.Host.Step(0.02f);

        // Comparing to one decimal of a minute absorbs the 0.02 second frame just stepped, which
        // is about 0.0003 minutes.
        var left = (PlayerData.BonusEndTime!.Value - rig.Now).TotalMinutes;
        Assert.Equal(expectedLeft, left, 1);
        Assert.Equal(expectedLeft, rig.Multiplier.Timer.TotalMinutes, 1);
        Assert.True(rig.Multiplier.IsTimerActive);
        Assert.Equal(1, started);
        if (source == MultiplierSource.Balloon) Assert.Equal(MultiplierController.Multiplier, PlayerData.CurrentMultiplier);
    }

    [Fact]
    public void A_stored_end_already_past_at_start_ends_the_multiplier_at_once()
    {
        // Seeded by hand because Stored(-1) would write multiplier 1, and the check for 1 below
        // would then pass even if nothing had ended the multiplier.
        using var rig = new BalloonRig(before: store =>
        {
            store.SetString("BonusEndTime", StoredText.WriteTime(Launch.AddMinutes(-1)));
            store.SetInt("CurrentMultiplier", 2);
        });
        Assert.False(rig.Multiplier.IsTimerActive);
        Assert.Equal(1, PlayerData.CurrentMultiplier);
        Assert.Equal("", rig.Store.GetString("BonusEndTime", "missing"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("Current End Time: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_running_multiplier_goes_on_after_a_restart_and_ends_on_time()
    {
        var store = new InMemoryKeyValueStore();
        DateTime stoppedAt;
        using (var first = new BalloonRig(store, before: Stored(null)))
        {
            first.Multiplier.OnBalloonMultiplierClaimed();
            first.StepSeconds(60f);
            stoppedAt = first.Now;
        }

        // The end was set 5 minutes after the claim; 60 seconds ran in the first rig and 30 pass
        // while nothing runs, which leaves the 3.5 minutes expected below.
        using var second = new BalloonRig(store, launch: stoppedAt.AddSeconds(30));
        var ended = 0;
        MultiplierController.OnMultiplierEnded += () => ended++;
        Assert.True(second.Multiplier.IsTimerActive);
        Assert.Equal(2, PlayerData.CurrentMultiplier);
        Assert.Equal(3.5, second.Multiplier.Timer.TotalMinutes, 1);
        Assert.Contains(second.Log, l => l.Contains("Current End Time: " + store.GetString("BonusEndTime"), StringComparison.Ordinal));
        // The level text stands aside for the multiplier's badge while it runs.
        var level = second.Host.Scene.FindObjectOfType<LevelTextBehaviour>()!;
        Assert.False(level.CenterLabel!.GameObject.ActiveSelf);
        Assert.True(level.SideLabel!.GameObject.ActiveSelf);

        // Stepping 208 of the 210 seconds stops about 2 seconds short of the end, and the 3
        // seconds after that cross it, so both sides of the moment are seen.
        second.StepSeconds(3.5f * 60f - 2f);
        Assert.True(second.Multiplier.IsTimerActive);
        Assert.Equal(0, ended);
        second.StepSeconds(3f);
        Assert.False(second.Multiplier.IsTimerActive);
        Assert.Equal(1, ended);
        Assert.True(level.CenterLabel.GameObject.ActiveSelf);
        Assert.Equal(1, PlayerData.CurrentMultiplier);
        Assert.Equal("", store.GetString("BonusEndTime", "missing"));
    }

    /// <summary>
    /// The arrow stays at 56 while the edges move, and start is the larger angle. An edge exactly
    /// at 56 counts as inside; a start of 55.9 or an end of 56.1 leaves the arrow just outside.
    /// </summary>
    [Theory]
    [InlineData(105f, 56f, true)]
    [InlineData(56f, -38f, true)]
    [InlineData(55.9f, -38f, false)]
    [InlineData(105f, 56.1f, false)]
    public void The_arrow_is_in_an_area_between_its_edges_both_included(float start, float end, bool inside) =>
        Assert.Equal(inside, new BonusArea(start, end, BonusType.PointsBonus, 2).IsArrowInArea(56f));
}

public sealed class MultiplierStartTests
{
    [Fact]
    public void A_claim_in_the_first_frames_runs_one_timer_not_a_second_from_the_resume()
    {
        using var game = TestGame.Start();
        var started = 0;
        MultiplierController.OnMultiplierStarted += () => started++;
        var multiplier = game.Host.Scene.FindObjectOfType<MultiplierController>()!;

        // Claimed before any further frame is stepped, so the game's own resume of a stored
        // multiplier comes after the claim and finds its end time already there. The start count
        // shows whether that resume begins another timer.
        multiplier.OnBalloonMultiplierClaimed();
        game.Host.StepSeconds(3f, 0.02f);

        Assert.Equal(1, started);
        Assert.True(multiplier.IsTimerActive);
        Assert.Equal(5.0, multiplier.Timer.TotalMinutes, 1);
    }
}
