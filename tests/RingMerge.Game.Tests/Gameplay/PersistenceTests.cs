/*
 * Plays whole games without a window and checks what their stores hold when a session ends
 * cleanly, is killed or stops in the middle of a merge. Most tests start a game through
 * HeadlessGame, drive it by AutoPlayer or by direct throws, then start a second game on the same
 * store or read the stored ring and score themselves. PlayerData, CurrentBall and the BallMerged
 * event are static, so values of a first game must be copied before a second one starts. Log lines
 * are collected through a process-wide sink that Dispose takes away again.
 */
using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests.Gameplay;

public sealed class PersistenceTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test instance, so database files from different cases can't
    /// meet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("ringmerge-persist-").FullName;
    private readonly List<string> _log = new();

    public PersistenceTests() => PlatformLog.SetSink((severity, line) => _log.Add($"{severity}: {line}"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reopened_game_comes_back_to_the_run_it_left(bool quitCleanly)
    {
        var path = Path.Combine(_folder, "player.db");
        int[] ring;
        int waiting, level;
        ScientificFloat score;

        // The two sessions use different seeds, 5 and 6, so an equal ring in the second one can't
        // come from repeating the same random sequence.
        var first = HeadlessGame.Start(new HeadlessGameOptions { Store = SqliteKeyValueStore.Open(path), Seed = 5 });
        var player = new AutoPlayer(first.Host, seed: 5);
        while (player.Throws < 25)
        {
            player.BeforeFrame();
            first.Host.Step(1 / 120f);
        }
        // Merges still running would change the ring after it was read. Settling first, then
        // stepping 30 more frames, gives a resting state to compare.
        first.Settle();
        first.Host.StepFrames(30, 1 / 120f);
        ring = first.Ring.Balls.Select(b => b.Number).ToArray();
        // Copied now, since these static members show the second game's state once that has
        // started.
        waiting = ThrowingBallBehaviour.CurrentBall!.Number;
        (score, level) = (PlayerData.Score, PlayerData.PlayerLevel);
        if (quitCleanly) first.Dispose();

        // Without a clean quit the first game is simply abandoned, as a killed process would be.
        using var second = HeadlessGame.Start(new HeadlessGameOptions { Store = SqliteKeyValueStore.Open(path), Seed = 6, Tutorial = false });
        second.Host.StepSeconds(1);

        Assert.Equal(ring, second.Ring.Balls.Select(b => b.Number).ToArray());
        Assert.Equal(waiting, ThrowingBallBehaviour.CurrentBall!.Number);
        Assert.Equal(score, PlayerData.Score);
        Assert.Equal(level, PlayerData.PlayerLevel);
    }

    [Fact]
    public void Hundred_runs_to_defeat_leave_no_errors_and_a_consistent_store()
    {
        using var game = HeadlessGame.Start(new HeadlessGameOptions { Seed = 11 });
        var player = new AutoPlayer(game.Host, seed: 11, AutoPlayStyle.Random);

        // The frame limit stops the loop if the player gets stuck. The check for exactly 100 lost
        // runs below then fails, so reaching the limit can't pass unnoticed.
        for (var frame = 0; player.RunsLost < 100 && frame < 2_000_000; frame++)
        {
            player.BeforeFrame();
            game.Host.Step(1 / 120f);
        }
        game.Host.StepFrames(60, 1 / 120f);

        Assert.Equal(100, player.RunsLost);
        // Popups whose screens come later are reported missing; nothing else may fail.
        Assert.DoesNotContain(_log, l => (l.StartsWith("Error", StringComparison.Ordinal) && !l.Contains("Content Definition", StringComparison.Ordinal))
                                         || l.StartsWith("Exception", StringComparison.Ordinal));
        // The lost run is gone from the store; what lasts across runs is still there.
        Assert.Empty(game.Ring.Balls);
        Assert.False(game.Store.HasKey("Balls"));
        Assert.Equal(-1, PlayerData.LastThrowingBall);
        // Losing a run doesn't set the score back, so after a hundred runs the running score is
        // also the highest.
        Assert.Equal(PlayerData.Score, PlayerData.HighScore);
        Assert.True(PlayerData.PlayerLevel >= 1);
    }

    /// <summary>
    /// Guards against a store that mixes two moments, such as a merged ring with the score from
    /// before the merge. Each frame's ring and score are recorded as one text, and the stored pair
    /// must be among those recorded. An older pair is allowed, because the store may lag behind; a
    /// pair that never existed is not.
    /// </summary>
    [Fact]
    public void Stored_ring_and_score_are_always_a_pair_the_game_held_at_a_frame_end()
    {
        using var game = HeadlessGame.Start(new HeadlessGameOptions { Seed = 7 });
        var player = new AutoPlayer(game.Host, seed: 7);
        // What the store held when the game started ends an earlier session's frame: no ring yet, so a fresh one.
        var held = new HashSet<string> { Pair(StoredRing(game.Store), StoredScore(game.Store)) };
        var neverHeld = new List<string>();
        // Before the commit, so what is checked is exactly what a kill right after would leave.
        game.Host.EndOfFrame += () =>
        {
            // Without an initialised ring there is no pair to record, so such frames are skipped.
            if (game.Controller.CurrentLevel?.BallSortingController is not { IsInitialized: true } ring) return;
            // The current pair is added before the store is checked, so a store already up to date
            // with this frame passes.
            held.Add(Pair(ring.Balls.Select(b => b.Number), PlayerData.Score));
            var stored = Pair(StoredRing(game.Store), StoredScore(game.Store));
            if (!held.Contains(stored)) neverHeld.Add($"frame {game.Host.Time.FrameCount}: {stored}");
        };

        for (var frame = 0; player.Throws < 400 && frame < 500_000; frame++)
        {
            player.BeforeFrame();
            game.Host.Step(1 / 120f);
        }

        // Proves that the loop ended by reaching 400 throws and not by running out of frames.
        Assert.True(player.Throws >= 400);
        Assert.Empty(neverHeld);
    }

    /// <summary>
    /// The ring 2,2,3,5 becomes 3,3,5 after one merge and is abandoned there. The second game must
    /// find the remaining pair by itself and reach 4,5, without paying for the first merge again.
    /// </summary>
    [Fact]
    public void Ring_stored_in_the_middle_of_a_chain_finishes_it_after_the_next_start_and_pays_each_merge_once()
    {
        var store = new InMemoryKeyValueStore();
        var first = HeadlessGame.Start(new HeadlessGameOptions { Store = store, Ring = [2, 2, 3, 5], WithThrower = false });
        var merges = 0;
        BallSortingController.BallMerged += (_, _) => merges++;
        first.Ring.SortBalls(first.Ring.TryMerge);
        first.RunUntil(() => merges == 1);
        // Lets one more whole frame pass after the merge before the game is left.
        first.Host.Step();
        // Abandoned right after its first merge, as a killed process would be.

        using var second = HeadlessGame.Start(new HeadlessGameOptions { Store = store, WithThrower = false });
        second.Settle();

        Assert.Equal(new[] { 4, 5 }, second.Ring.Balls.Select(b => b.Number));
        // 2 for the first merge; the second merge, in the new session, starts a new combo: 3.
        Assert.Equal(5.0, (double)PlayerData.Score, 3);
        Assert.Equal("4,5", string.Join(',', StoredRing(store)));
    }

    [Fact]
    public void Quit_during_the_sort_after_a_throw_keeps_the_thrown_ball_in_the_ring_only()
    {
        var store = new InMemoryKeyValueStore();
        var first = HeadlessGame.Start(new HeadlessGameOptions { Store = store, Ring = [3, 5, 6] });
        first.Host.StepSeconds(0.5f);
        // Throwing a 5 into 3,5,6 gives 3,5,5,6. Once merging is allowed to finish, the two fives
        // make a 6, which then joins the other 6 to make 7, leaving 3,7.
        ThrowingBallBehaviour.CurrentBall!.Number = 5;
        first.Host.FindThrower().Throw(ThrowAngle.ToDirection(0f));
        first.Host.StepFrames(3);
        // Makes sure that the quit really falls inside the sort; after it, the test would prove
        // nothing.
        Assert.True(BallSortingController.Merging);

        first.Host.SendApplicationQuit();

        Assert.Equal("3,5,5,6", string.Join(',', StoredRing(store)));
        // The thrown ball now belongs to the ring. If it were also stored as the waiting ball, the
        // next start would give the player a second copy.
        Assert.NotEqual(5, PlayerData.LastThrowingBall);
        using var second = HeadlessGame.Start(new HeadlessGameOptions { Store = store });
        second.Settle();
        Assert.Equal(new[] { 3, 7 }, second.Ring.Balls.Select(b => b.Number));
        Assert.NotNull(ThrowingBallBehaviour.CurrentBall);
    }

    [Fact]
    public void Special_ball_spent_on_the_ring_is_not_stored_as_the_ball_waiting()
    {
        using var game = HeadlessGame.Start(new HeadlessGameOptions { Ring = [3, 5, 6] });
        var thrower = game.Host.FindThrower();
        thrower.OnPowerUpBallUsed(EBallType.Rainbow);
        game.Host.StepSeconds(0.5f);
        var merged = false;
        BallSortingController.BallMerged += (_, _) => merged = true;

        // The rainbow ball merges with the 3 and turns it into a 4, so 3,5,6 becomes 4,5,6.
        thrower.Throw(ThrowAngle.ToDirection(0f));
        game.RunUntil(() => merged);

        // The rainbow's work is in the stored ring from this frame on; a kill now must not hand it out again.
        Assert.Equal("4,5,6", string.Join(',', StoredRing(game.Store)));
        Assert.Equal(EBallType.Normal, PlayerData.LastThrowingBallType);
    }

    /// <summary>
    /// Joins ring and score into one text so that a HashSet can compare pairs by value, for example
    /// "4,5" before the bar and the score's JSON after it.
    /// </summary>
    private static string Pair(IEnumerable<int> ring, ScientificFloat score) => string.Join(',', ring) + " | " + score.ToJson();

    /// <summary>
    /// A store without the "Balls" key counts as an empty ring, which is also its state after a
    /// lost run.
    /// </summary>
    private static List<int> StoredRing(IKeyValueStore store) =>
        store.HasKey("Balls") ? JsonSerializer.Deserialize<BallStates>(store.GetString("Balls", ""))!.BallNumbers : [];

    /// <summary>
    /// Missing or unreadable text counts as a score of zero, so a fresh store can still form a
    /// pair.
    /// </summary>
    private static ScientificFloat StoredScore(IKeyValueStore store) =>
        ScientificFloat.TryParseJson(store.GetString("Score", ""), out var score) ? score : ScientificFloat.Zero;

    public void Dispose()
    {
        PlatformLog.SetSink(null);
        // Pooled SQLite connections can keep the database file open after use, so the pools are
        // emptied before the folder is deleted. A file that is still held, for instance by the
        // abandoned first game, raises an IOException; it is swallowed so that cleanup can't fail
        // a test that has passed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
