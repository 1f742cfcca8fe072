using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.StoreCrashChild;

/// <summary>
/// The game played by the autoplayer on a store file until it is killed. Before each frame's
/// commit it prints the ring and the score the game holds (when they changed), so a test that
/// kills it can tell whether what the file holds afterwards is a pair the game really held.
/// </summary>
public static class GameCrashRun
{
    // A few times faster than a person's frame rate: kills still land inside chains.
    private const int FramePauseMs = 2;

    public static int Play(string storeFile)
    {
        var giveUpAt = DateTime.UtcNow.AddMinutes(2);
        using var store = SqliteKeyValueStore.Open(storeFile);
        using var host = new HeadlessHost(store);
        var controller = GameSetup.Build(StandInContext.Create(host));
        var player = new AutoPlayer(host, seed: Environment.ProcessId);

        // What the file held at start ended a frame of the session before, perhaps inside a chain.
        Console.Out.WriteLine($"held at-start ring={string.Join(',', PlayerData.Balls)} score={PlayerData.Score.ToJson()}");
        var last = "";
        host.EndOfFrame += () =>
        {
            if (controller.CurrentLevel?.BallSortingController is not { IsInitialized: true } ring) return;
            var line = $"held merging={BallSortingController.Merging} ring={string.Join(',', ring.Balls.Select(b => b.Number))} score={PlayerData.Score.ToJson()}";
            if (line == last) return;
            last = line;
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        };

        while (DateTime.UtcNow < giveUpAt)
        {
            player.BeforeFrame();
            host.Step(1 / 120f);
            Thread.Sleep(FramePauseMs);
        }
        return 0;
    }
}
