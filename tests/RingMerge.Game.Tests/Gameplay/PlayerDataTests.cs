using RingMerge.Game.Scenarios;
using System.Globalization;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Tests.Gameplay;

public class PlayerDataTests
{
    /// <summary>
    /// The second argument of the event is the difference from the old level: 4 to 6 announces (6,
    /// 2), and the first assignment of the stored 4 announces (4, 0).
    /// </summary>
    [Fact]
    public void Level_change_rules()
    {
        using var game = TestGame.Start(level: 4);
        var changes = new List<(int, int)>();
        PlayerData.PlayerLevelChanged += (l, d) => changes.Add((l, d));
        StandInContext.Create(store: game.Store);
        // Subscribed again because creating a context drops earlier subscribers. If the first
        // handler were still attached, each change would appear twice in the list.
        PlayerData.PlayerLevelChanged += (l, d) => changes.Add((l, d));

        PlayerData.PlayerLevel = 4; // never read before: the stored value still counts as a change
        PlayerData.PlayerLevel = 4; // now held in memory: nothing
        PlayerData.PlayerLevel = 6;

        Assert.Equal(new[] { (4, 0), (6, 2) }, changes);
        Assert.Equal(6, game.Store.GetInt("PlayerLevel"));
    }

    [Fact]
    public void Big_numbers_change_only_on_a_new_value_and_free_usages_always_announce()
    {
        using var game = TestGame.Start();
        var scoreEvents = 0;
        var undoEvents = 0;
        PlayerData.ScoreChanged += _ => scoreEvents++;
        PlayerData.UndoUsageCountChanged += () => undoEvents++;

        // Equal to the zero already held in spite of its exponent, so it raises no event. Of the
        // three assignments just the first 1500 counts.
        PlayerData.Score = new ScientificFloat(0, 5); // a zero with another exponent
        PlayerData.Score = 1500;
        PlayerData.Score = 1500;
        PlayerData.UndoFreeUsages = 2;
        PlayerData.UndoFreeUsages = 2;

        Assert.Equal(1, scoreEvents);
        Assert.Equal(2, undoEvents);
        // The stored form is a prefix and a power of ten: 1500 is 1.5 times 10^3.
        Assert.Equal("{\"_prefix\":1.5,\"_power\":3}", game.Store.GetString("Score"));
    }

    /// <summary>
    /// Values of the run go back to their start: session level 1, no waiting ball (-1), a Normal
    /// ball type and no stored ring. Level, scores, coins, multiplier and free usages must survive,
    /// so a new value in PlayerData belongs to one of these two groups.
    /// </summary>
    [Fact]
    public void Session_reset_ends_the_run_and_keeps_the_rest()
    {
        using var game = TestGame.Start(ring: [1, 2, 3], level: 7);
        PlayerData.Score = 900;
        PlayerData.HighScore = 900;
        PlayerData.CoinAmount = 55;
        PlayerData.CurrentMultiplier = 2;
        PlayerData.PopOneFreeUsages = 3;
        PlayerData.PlayerSessionLevel = 4;
        var resets = 0;
        PlayerData.SessionReset += () => resets++;

        PlayerData.ResetSession();

        Assert.Equal((1, -1, EBallType.Normal, 1), (PlayerData.PlayerSessionLevel, PlayerData.LastThrowingBall, PlayerData.LastThrowingBallType, resets));
        // The key itself is removed, not overwritten with an empty ring.
        Assert.False(game.Store.HasKey("Balls"));
        Assert.Equal((7, 900.0, 900.0, 55, 2, 3),
            (PlayerData.PlayerLevel, (double)PlayerData.Score, (double)PlayerData.HighScore, PlayerData.CoinAmount, PlayerData.CurrentMultiplier, PlayerData.PopOneFreeUsages));
    }

    [Fact]
    public void Shuffle_check_levels_read_as_described()
    {
        using var game = TestGame.Start(level: 30, settings: new Dictionary<string, object> { ["autoShuffleLevelAmount"] = 5 });
        game.Store.SetInt("NextAutoShuffleCheck", 5);
        // Reading this property moves it on. From the stored 5 each read adds the configured 5,
        // giving 10, 15, 20 and 25, and then it stays at 25, one step short of level 30. Code that
        // needs the value twice must keep it in a variable.
        var reads = Enumerable.Range(0, 5).Select(_ => PlayerData.NextAutoShuffleCheck).ToArray();
        Assert.Equal(new[] { 10, 15, 20, 25, 25 }, reads);

        game.Store.SetInt("NextShuffleCheckLevel", 0);
        // Unlike the auto shuffle value above, this one is returned as stored, and 0 is a valid
        // value.
        Assert.Equal(0, PlayerData.NextShuffleCheckLevel);
        game.Store.SetInt("NextShuffleCheckLevel", 8);
        Assert.Equal(8, PlayerData.NextShuffleCheckLevel);
    }

    [Fact]
    public void Fresh_install_coins_are_the_configured_amount_truncated()
    {
        // The setting may be a fraction while coins are whole numbers: 99.9 gives 99, not 100.
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["initialCoinAmount"] = 99.9 });
        Assert.Equal(99, PlayerData.CoinAmount);
    }

    [Fact]
    public void Power_up_migration_turns_old_usage_counts_into_allowances_once()
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("PopOneUsageCount", 5);
        // The start runs the migration once.
        using var game = TestGame.Start(settings: new Dictionary<string, object> { ["freePopOneCount"] = 3 }, store: store);

        // The old count of 5 less the configured 3 leaves 2.
        Assert.Equal(2, PlayerData.PopOneFreeUsages);
        Assert.True(game.Store.GetInt("PowerUpMigration") == 1);
        // A value no migration would produce here. If reading PowerUpMigration below ran the
        // conversion again, the 9 would be lost.
        PlayerData.PopOneFreeUsages = 9;
        Assert.True(PlayerData.PowerUpMigration);
        Assert.Equal(9, PlayerData.PopOneFreeUsages);
    }

    [Theory]
    [InlineData("Score", "{\"_prefix\":")]
    [InlineData("HighScore", "lots of points")]
    [InlineData("Balls", "[1,2,")]
    public void Unreadable_stored_values_give_defaults_and_are_kept_aside(string key, string garbage)
    {
        var store = new InMemoryKeyValueStore();
        using var game = TestGame.Start();
        // Replaces the context of the started game by one on an empty store, so nothing has been
        // read into memory yet and the garbage planted next is what the first read meets. The
        // started game is still needed for its log.
        StandInContext.Create(store: store);
        store.SetString(key, garbage);

        // Reading the property is the action under test, since the damage is noticed and the
        // backup written during that read.
        var isDefault = key switch
        {
            "Balls" => PlayerData.Balls.Count == 0,
            "Score" => PlayerData.Score == ScientificFloat.Zero,
            _ => PlayerData.HighScore == ScientificFloat.Zero,
        };

        Assert.True(isDefault);
        Assert.Equal(garbage, store.GetString(key + StoredText.BackupSuffix));
        Assert.Contains(game.Log, l => l.Contains($"'{key}'") && l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both sides of the limits. HighestLevel itself is kept while int.MaxValue falls back
    /// to 1, and -1 is a valid LastThrowingBall although a number above HighestNumber is not.
    /// Defaults can come from the settings: coins fall back to 80 and the shuffle check level to 5.
    /// The reads are delegates because they must run after the test has put its store in place.
    /// </summary>
    public static TheoryData<string, int, Func<int>, int> StoredNumbersAgainstTheirRange => new()
    {
        // Key, the number stored, how the game reads it, what it reads.
        { "CurrentMultiplier", -5, () => PlayerData.CurrentMultiplier, 1 },
        { "CurrentMultiplier", 0, () => PlayerData.CurrentMultiplier, 1 },
        { "CurrentMultiplier", 3, () => PlayerData.CurrentMultiplier, 3 },
        { "PlayerLevel", 0, () => PlayerData.PlayerLevel, 1 },
        { "PlayerLevel", int.MaxValue, () => PlayerData.PlayerLevel, 1 },
        { "PlayerLevel", PlayerState.HighestLevel, () => PlayerData.PlayerLevel, PlayerState.HighestLevel },
        { "PlayerSessionLevel", -2, () => PlayerData.PlayerSessionLevel, 1 },
        { "LastThrowingBall", int.MaxValue, () => PlayerData.LastThrowingBall, 1 },
        { "LastThrowingBall", BallLabels.HighestNumber + 1, () => PlayerData.LastThrowingBall, 1 },
        { "LastThrowingBall", -1, () => PlayerData.LastThrowingBall, -1 },
        { "LastThrowingBallType", 7, () => (int)PlayerData.LastThrowingBallType, 0 },
        { "CoinAmount", -1, () => PlayerData.CoinAmount, 80 },
        { "UndoFreeUsages", -3, () => PlayerData.UndoFreeUsages, 0 },
        { "PopOneFreeUsages", int.MinValue, () => PlayerData.PopOneFreeUsages, 0 },
        { "RainbowBallFreeUsages", 0, () => PlayerData.RainbowBallFreeUsages, 0 },
        { "NextShuffleCheckLevel", -10, () => PlayerData.NextShuffleCheckLevel, 5 },
    };

    [Theory]
    [MemberData(nameof(StoredNumbersAgainstTheirRange))]
    public void Stored_numbers_out_of_their_range_give_defaults_and_are_kept_aside(string key, int stored, Func<int> read, int expected)
    {
        var store = new InMemoryKeyValueStore();
        using var game = TestGame.Start();
        StandInContext.Create(store: store);
        store.SetInt(key, stored);

        // The first read decides whether the stored number is accepted and sets a bad one aside.
        // The second read below must agree with it, so the outcome doesn't depend on how often the
        // value is read.
        var isKept = read() == stored;

        Assert.Equal(expected, read());
        if (isKept)
        {
            // A valid number must leave no backup behind.
            Assert.False(store.HasKey(key + StoredText.BackupSuffix));
        }
        else
        {
            Assert.Equal(stored.ToString(CultureInfo.InvariantCulture), store.GetString(key + StoredText.BackupSuffix));
            Assert.Contains(game.Log, l => l.Contains($"'{key}'") && l.StartsWith("Error", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each ring breaks one rule: far too many balls, slightly too many, a number above the highest
    /// label, or a number below 1. One bad ball is enough to refuse the whole ring.
    /// </summary>
    public static TheoryData<string, int[]> RingsNoGameCouldHaveStored => new()
    {
        { "800 balls", Enumerable.Repeat(3, 800).ToArray() },
        { "one ball past the longest ring", Enumerable.Range(1, BallSortingController.LongestRing + 1).ToArray() },
        { "a ball with no label", [3, 4, int.MaxValue, 5] },
        { "a ball number of 0", [3, 0, 5] },
    };

    [Theory]
    [MemberData(nameof(RingsNoGameCouldHaveStored))]
    public void A_stored_ring_no_game_could_have_made_is_kept_aside_and_a_first_ring_is_played(string what, int[] ring)
    {
        using var game = TestGame.Start(ring: ring);

        // The replacement ring must itself be valid: not empty, shorter than LongestRing and made
        // of balls that have labels.
        Assert.InRange(game.Numbers.Length, 1, BallSortingController.LongestRing - 1);
        Assert.All(game.Numbers, number => Assert.InRange(number, 1, BallLabels.HighestNumber));
        // The first three numbers are enough to show that the backup holds the refused ring and
        // not its replacement.
        Assert.Contains(string.Join(",", ring.Take(3)), game.Store.GetString("Balls" + StoredText.BackupSuffix), StringComparison.Ordinal);
        // One throw and its merges show that the game can be played on, not merely started.
        game.Throw(number: 7, angle: 10f);
        game.Settle();
        Assert.DoesNotContain(game.Log, l => l.Contains("Unhandled", StringComparison.Ordinal) || l.Contains("exception", StringComparison.OrdinalIgnoreCase));
        Assert.True(game.Numbers.Length > 0, what);
    }

    [Fact]
    public void A_ring_as_long_as_any_limit_allows_is_played_as_stored()
    {
        // The numbers 1, 2, 3 and so on are all different, so no two neighbours can merge and the
        // ring must come back exactly as stored.
        var ring = Enumerable.Range(1, BallSortingController.LongestRing - 1).ToArray();

        using var game = TestGame.Start(ring: ring);

        Assert.Equal(ring, game.Numbers);
        Assert.False(game.Store.HasKey("Balls" + StoredText.BackupSuffix));
    }

    [Fact]
    public void A_stored_multiplier_below_one_never_makes_points_negative()
    {
        var store = new InMemoryKeyValueStore();
        store.SetInt("CurrentMultiplier", -5);

        using var game = TestGame.Start(ring: [3, 5, 7, 9], store: store);
        // The thrown 3 meets the 3 in the ring, so at least one merge pays points. Multiplied by
        // the stored -5 they would be negative; the multiplier reads as 1 instead.
        game.Throw(number: 3, angle: 0f);
        game.Settle();

        Assert.Equal(1, PlayerData.CurrentMultiplier);
        Assert.True(PlayerData.Score > ScientificFloat.Zero, $"score {PlayerData.Score}");
    }

    [Fact]
    public void Times_are_written_invariant_and_older_culture_text_still_reads()
    {
        var when = new DateTime(2026, 12, 23, 17, 45, 10, DateTimeKind.Utc);
        // The culture outlives the test body, so it is put back in the finally block even when an
        // assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German text puts the day first and uses dots, so a write that followed the current
            // culture would show up here.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = StoredText.WriteTime(when);
            Assert.Equal("2026-12-23T17:45:10.0000000Z", text);
            Assert.Equal(when, StoredText.ReadTime(text)!.Value.ToUniversalTime());
            Assert.Equal(new DateTime(2026, 12, 23, 17, 45, 10), StoredText.ReadTime("23.12.2026 17:45:10"));
            // Text that isn't a time, and empty text, give null instead of an exception.
            Assert.Null(StoredText.ReadTime("soon"));
            Assert.Null(StoredText.ReadTime(""));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    // Older saves hold the machine's culture text: that culture is tried before the invariant one,
    // which reads every slash date month-first.
    [Theory]
    [InlineData("en-GB", "03/04/2026 10:00:00", "2026-04-03T10:00:00")]
    [InlineData("fr-FR", "03/04/2026 10:00:00", "2026-04-03T10:00:00")]
    [InlineData("en-US", "04/03/2026 10:00:00", "2026-04-03T10:00:00")]
    [InlineData("de-DE", "23.12.2026 17:45:10", "2026-12-23T17:45:10")]
    [InlineData("de-DE", "12/23/2026 17:45:10", "2026-12-23T17:45:10")]
    [InlineData("en-GB", "2026-04-03T10:00:00.0000000Z", "2026-04-03T10:00:00Z")]
    public void Older_time_text_is_read_in_the_machine_culture_before_the_invariant_one(string culture, string text, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // "03/04/2026" is 3 April under en-GB, though the invariant culture would read 4
            // March. "12/23/2026" under de-DE has no month 23, so the invariant reading takes
            // over. DateTime equality compares the clock value and ignores the kind, so the row
            // ending in Z also requires that 10:00 isn't shifted to local time.
            Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), StoredText.ReadTime(text));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
