/*
 * Exercises scoring from ball merges through to the level thresholds and the HUD. Most tests start
 * a headless TestGame, cause points either by merging the ring or by calling ScoreController
 * directly, then step the host so that merges and bar animations can finish before anything is
 * read. Level data comes from built-in tables, remote settings or configuration defaults, and the
 * tests cover each source as well as growth past a table's end. The bar's expected fill is 0.2 +
 * 0.6 × the progress within the level.
 */
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Hud;

namespace RingMerge.Game.Tests.Gameplay;

public class ScoreTests
{
    [Fact]
    public void Chain_earns_the_merged_numbers_with_a_growing_combo_bonus()
    {
        using var game = TestGame.Start(ring: [5, 5, 6, 7, 9]);
        var points = new List<double>();
        ScoreController.Instance!.OnPointsGained += d => points.Add((double)d.PointsGained);

        // The chain runs by itself from the pair of fives: 5 and 5 make a 6, that meets the 6, and
        // the resulting 7 meets the 7. Each merge earns its number times a bonus of 1, 1.2 and
        // 1.4, giving 5, 7.2 and 9.8. The final 8 has no partner, so the chain ends and the combo
        // counter returns to zero.
        game.Ring.SortBalls(game.Ring.TryMerge);
        game.Settle();

        Assert.Equal(new[] { 5.0, 7.2, 9.8 }, points.Select(p => Math.Round(p, 3)));
        Assert.Equal(22.0, Math.Round((double)PlayerData.Score, 3));
        Assert.Equal(PlayerData.Score, PlayerData.HighScore);
        Assert.Equal(0, ScoreController.Instance.ComboCounter);
    }

    /// <summary>
    /// The first ring merges 1, 2, 3 and 4 and stops at four merges with a 5 beside the 9. The
    /// second holds another 5, which adds the fifth merge that triggers the offer.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2, 3, 4, 9 }, false)]
    [InlineData(new[] { 1, 1, 2, 3, 4, 5, 9 }, true)]
    public void Only_a_chain_of_more_than_four_merges_offers_the_multiply_popup(int[] ring, bool offered)
    {
        using var game = TestGame.Start(ring: ring);

        game.Ring.SortBalls(game.Ring.TryMerge);
        game.Settle();
        game.Host.StepFrames(3);

        Assert.Equal(offered, game.Navigation.RegisteredPopups.Contains(ScoreController.MultiplyPopup));
    }

    /// <summary>
    /// Past the table each level multiplies the level 50 threshold by 1.03: 8018 becomes 8258.54
    /// for level 51 and 8506.3 for the one after. Values are compared as rounded whole numbers.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 106)]
    [InlineData(50, 8018, 8193)]
    [InlineData(51, 8258.54, 8506.3)]
    public void Thresholds_come_from_the_table_and_grow_past_it(int level, double current, double next)
    {
        using var game = TestGame.Start();
        var data = game.Context.Levels;

        Assert.Equal(current, (double)data.GetCurrentLevelThreshold(level), 0);
        Assert.Equal(next, (double)data.GetNextLevelThreshold(level), 0);
    }

    [Theory]
    [InlineData(3_000)]
    [InlineData(10_000)]
    [InlineData(1_000_000)]
    public void Far_levels_past_the_float_range_still_have_a_higher_next_threshold(int level)
    {
        using var game = TestGame.Start();
        var data = game.Context.Levels;

        var current = data.GetCurrentLevelThreshold(level);
        var next = data.GetNextLevelThreshold(level);

        Assert.True(next > current, $"level {level}: {current} to {next}");
        // 8018 × 1.03^(L − 50), to the mantissa's precision.
        var log = Math.Log10(8018) + (level - 50) * Math.Log10(1.03f);
        // The whole part of the logarithm is the power and the fraction gives the mantissa. Level
        // 3,000 comes to about 41.77, so power 41 and a mantissa near 5.94. The rate must be the
        // float 1.03f, because over a million levels its tiny distance from 1.03 moves the
        // mantissa by almost 3 percent.
        Assert.Equal(Math.Floor(log), current.Power);
        Assert.Equal(Math.Pow(10, log - Math.Floor(log)), current.Prefix, 2);
    }

    [Fact]
    public void Short_remote_table_grows_from_its_own_end()
    {
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["lvlXpRequirements"] = "0,100,200" });
        var data = game.Context.Levels;

        // Level 3 reads the last of the three entries, 200. Level 4 is the first grown one at 206,
        // and its next threshold is 212.18.
        Assert.Equal(200.0, (double)data.GetCurrentLevelThreshold(3), 1);
        Assert.Equal(200 * 1.03, (double)data.GetCurrentLevelThreshold(4), 1);
        Assert.Equal(200 * 1.03 * 1.03, (double)data.GetNextLevelThreshold(4), 1);
    }

    [Fact]
    public void Broken_built_in_tables_fall_back_to_the_configuration_defaults()
    {
        using var game = TestGame.Start();

        // The second argument takes the place of the built-in table text. Reading it must not
        // throw: the defaults from GameConfig fill every table and the failure is logged.
        var data = GameData.Load(Singleton<GameConfig>.Instance, "{ this is not json");

        Assert.Equal(8193.0, (double)data.ScientificScores[^1], 0);
        Assert.Equal(50, data.MinLevelRange.Count);
        Assert.True(data.IsHardLevel(7));
        Assert.Contains(game.Log, l => l.Contains("gameData cannot be read"));
    }

    // One remote table at a time; what level 2 then plays on: its threshold, its new-ball bounds, whether it is hard.
    public static TheoryData<string, string, double, MinMaxPowerPair, bool> RemoteTables => new()
    {
        { "lvlXpRequirements", "0,10,x", 106, new(1, 4), false },
        { "lvlXpRequirements", "0,10,20", 10, new(1, 4), false },
        { "minLevelRange", "2,2,oops", 106, new(1, 4), false },
        { "maxLevelRange", "5,6", 106, new(1, 7), false },
        { "hardLevels", "2,3,[", 106, new(1, 4), false },
        { "hardLevels", "2,3", 106, new(1, 6), true },
    };

    /// <summary>
    /// One bad entry discards its whole table, so with 0,10,x level 2 keeps the built-in 106
    /// although its own entry was readable. In the good cases, a maxLevelRange entry of 6 gives an
    /// upper bound of 7, and marking level 2 as hard lifts its upper bound from 4 to 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteTables))]
    public void Each_remote_table_that_reads_replaces_its_own_built_in_one(string key, string text, double threshold,
        MinMaxPowerPair bounds, bool hard)
    {
        using var game = TestGame.Start(settings: new Dictionary<string, object> { [key] = text }, level: 2);
        var data = game.Context.Levels;

        Assert.Equal(threshold, (double)data.GetCurrentLevelThreshold(2), 1);
        Assert.Equal(bounds, GameController.GetCurrentPowerBounds());
        Assert.Equal(hard, data.IsHardLevel(2));
    }

    [Fact]
    public void Malformed_hard_levels_keep_the_remote_ranges_and_are_logged_once()
    {
        var settings = new Dictionary<string, object>
        {
            ["minLevelRange"] = "2,2,2",
            ["maxLevelRange"] = "4,4,4",
            ["hardLevels"] = "1,two",
        };
        using var game = TestGame.Start(settings: settings, withThrower: true, realScreens: true);
        var player = new RingMerge.Game.Scenarios.AutoPlayer(game.Host, seed: 3);
        // Playing twenty throws gives the unreadable entry many chances to be reported again,
        // which the single log line rules out. The frame cap keeps a stuck player from looping
        // forever, and the throw count checked afterwards shows which condition ended the loop.
        for (var frame = 0; player.Throws < 20 && frame < 100_000; frame++)
        {
            player.BeforeFrame();
            game.Host.Step();
        }

        Assert.Equal(20, player.Throws);
        Assert.Equal(new MinMaxPowerPair(2, 5), GameController.GetCurrentPowerBounds());
        Assert.Single(game.Log, l => l.Contains("'two'", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_equal_thresholds_make_an_empty_level_that_is_passed_on_reaching_it()
    {
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["lvlXpRequirements"] = "0,10,10,30,60" });
        game.Host.StepFrames(3);

        ScoreController.Instance!.AddPointsFromMultiplier(new MergeData(10, default));
        Assert.Equal(2, PlayerData.PlayerLevel);
        // Level 2 spans 10 to 10: reaching it is passing it, on the next score change at the latest.
        ScoreController.Instance.AddPointsFromMultiplier(new MergeData(1, default));
        // With 11 points the player is in level 3, which spans 10 to 30, so the progress is 1 / 20
        // = 0.05. The empty level is never used as a divisor in that figure.
        Assert.Equal(3, PlayerData.PlayerLevel);
        Assert.Equal((11 - 10) / 20f, ScoreController.Instance.GetCurrentPercentage(), 3);
    }

    /// <summary>
    /// 250 points pass the thresholds 106 and 212 in one step. The level event is raised once, with
    /// the new level 3 and a difference of 2, whereas the bar reports a fill for each level
    /// reached. It then rests at 38 / 99 of level 3, a fill of about 0.43.
    /// </summary>
    [Fact]
    public void Score_jump_across_two_thresholds_raises_two_levels_and_the_bar_fills_twice()
    {
        using var game = TestGame.Start();
        var changes = new List<(int, int)>();
        var filled = new List<int>();
        PlayerData.PlayerLevelChanged += (level, diff) => changes.Add((level, diff));
        LevelBarBehaviour.LevelBarFilled += filled.Add;
        game.Host.StepFrames(3);

        ScoreController.Instance!.AddPointsFromMultiplier(new MergeData(250, default));
        game.Host.StepSeconds(6);

        Assert.Equal(new[] { (3, 2) }, changes);
        Assert.Equal(new[] { 2, 3 }, filled);
        var bar = game.Host.Scene.FindObjectOfType<LevelBarBehaviour>()!;
        Assert.Equal(0.2f + 0.6f * (250 - 212) / 99f, bar.FillValue, 2);
        Assert.Equal(3, game.Host.Scene.FindObjectOfType<LevelTextBehaviour>()!.ShownLevel);
    }

    [Fact]
    public void Level_bar_wraps_when_full_and_skips_remainders_of_queued_updates()
    {
        using var game = TestGame.Start();
        game.Host.StepSeconds(2);
        var bar = game.Host.Scene.FindObjectOfType<LevelBarBehaviour>()!;

        bar.Fill(0.5f, 0.1f, null);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(0.5f, bar.FillValue, 3);

        bar.Fill(1f, 0.1f, null);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(LevelBarBehaviour.MinFillAmount, bar.FillValue, 3);

        // Three updates are queued without stepping between them, and only the last may decide
        // where the bar rests: 0.2 + 0.6 × 0.6 = 0.56. IsBusy turning false shows the queue has
        // drained.
        bar.UpdateLevelBar(0, 0.3f);
        bar.UpdateLevelBar(0, 0.4f);
        bar.UpdateLevelBar(0, 0.6f);
        game.Host.StepSeconds(4);
        Assert.Equal(0.2f + 0.6f * 0.6f, bar.FillValue, 3);
        Assert.False(bar.IsBusy);
    }

    [Fact]
    public void Defeat_and_a_new_ring_in_the_middle_of_a_level_up_leave_the_bar_and_its_label_going()
    {
        using var game = TestGame.Start(ring: [1, 2], settings: new Dictionary<string, object> { ["maxBallCountForDefeat"] = 3 });
        game.Host.StepSeconds(2);
        var bar = game.Host.Scene.FindObjectOfType<LevelBarBehaviour>()!;
        var label = game.Host.Scene.FindObjectOfType<LevelTextBehaviour>()!;

        ScoreController.Instance!.AddPointsFromMultiplier(new MergeData(250, default));
        game.Host.StepSeconds(0.5f);
        // Confirms that the level-up animation is still running, otherwise the defeat below would
        // not interrupt anything. The throw adds a third ball to the ring of two, reaching the
        // configured limit of 3.
        Assert.True(bar.IsBusy);
        game.Throw(5, 0f);
        game.Host.StepSeconds(1);
        game.Controller.ToMainMenu();
        game.Host.StepSeconds(2);
        Assert.Equal(3, label.ShownLevel);

        // 250 + 100 lies in level 4 (311 to 433).
        ScoreController.Instance.AddPointsFromMultiplier(new MergeData(100, default));
        game.Host.StepSeconds(4);

        Assert.Equal(4, label.ShownLevel);
        Assert.False(bar.IsBusy);
        // The score survives the defeat, so the total is 350 and the progress 39 / 122, a fill of
        // about 0.39.
        Assert.Equal(0.2f + 0.6f * (350 - 311) / 122f, bar.FillValue, 2);
    }

    [Fact]
    public void Hud_shows_score_level_and_coins()
    {
        using var game = TestGame.Start(ring: [3, 3, 9]);
        game.Ring.SortBalls(game.Ring.TryMerge);
        game.Settle();
        game.Host.StepSeconds(1.5f);

        var texts = game.Host.Recording!.Texts.ToList();
        Assert.Contains("3", texts);
        Assert.Contains("LVL 1", texts);
        Assert.Contains("80", texts);
    }
}

public class LevelBarStartTests
{
    [Fact]
    public void Bar_shows_the_stored_progress_at_start()
    {
        var store = new RingMerge.Engine.Storage.InMemoryKeyValueStore();
        // The score has to be in the store before the game starts, in the same JSON form the game
        // saves. 53 is half of the first threshold, 106, which puts the bar at 0.5.
        store.SetString("Score", ((ScientificFloat)53).ToJson());
        using var game = RingMerge.Game.Scenarios.HeadlessGame.Start(new RingMerge.Game.Scenarios.HeadlessGameOptions { Store = store });
        game.Host.StepSeconds(2);

        var bar = game.Host.Scene.FindObjectOfType<LevelBarBehaviour>()!;
        Assert.Equal(0.2f + 0.6f * 0.5f, bar.FillValue, 2);
    }
}
