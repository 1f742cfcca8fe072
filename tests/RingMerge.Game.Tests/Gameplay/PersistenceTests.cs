using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests.Gameplay;

public sealed class PersistenceTests : IDisposable
{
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

        var first = HeadlessGame.Start(new HeadlessGameOptions { Store = SqliteKeyValueStore.Open(path), Seed = 5 });
        var player = new AutoPlayer(first.Host, seed: 5);
        while (player.Throws < 25)
        {
            player.BeforeFrame();
            first.Host.Step(1 / 120f);
        }
        first.Settle();
        first.Host.StepFrames(30, 1 / 120f);
        ring = first.Ring.Balls.Select(b => b.Number).ToArray();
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

        for (var frame = 0; player.RunsLost < 100 && frame < 2_000_000; frame++)
        {
            player.BeforeFrame();
            game.Host.Step(1 / 120f);
        }
        game.Host.StepFrames(60, 1 / 120f);

        Assert.Equal(100, player.RunsLost);
        // Popups whose screens come later (level-up, multiply) are reported missing; nothing else may fail.
        Assert.DoesNotContain(_log, l => (l.StartsWith("Error", StringComparison.Ordinal) && !l.Contains("Content Definition", StringComparison.Ordinal))
                                         || l.StartsWith("Exception", StringComparison.Ordinal));
        // The lost run is gone from the store; what lasts across runs is still there.
        Assert.Empty(game.Ring.Balls);
        Assert.False(game.Store.HasKey("Balls"));
        Assert.Equal(-1, PlayerData.LastThrowingBall);
        Assert.Equal(PlayerData.Score, PlayerData.HighScore);
        Assert.True(PlayerData.PlayerLevel >= 1);
    }

    public void Dispose()
    {
        PlatformLog.SetSink(null);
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
