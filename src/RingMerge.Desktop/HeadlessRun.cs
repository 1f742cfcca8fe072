using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Desktop;

/// <summary>
/// The game with no window, on the player's real store, stepped as fast as the machine allows.
/// Simulations and crash tests use it: with --trace-saves each frame that changed the stored ring
/// prints one line after its commit, so a watcher knows what the file holds.
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 120f;

    public static int Play(DesktopOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? KeyValueStorePaths.DefaultDataFolder("RingMerge"));
        using var store = SqliteKeyValueStore.Open(Path.Combine(dataDir, "player.db"));
        using var host = new HeadlessHost(store);
        using var signals = QuitSignals.Watch(host);
        // No window and no service: the machine's services are still the real ones, but links stay closed.
        GameSetup.Build(DesktopContext.Create(host, serviceUrl: null, DesktopServiceSettings.FromEnvironment(), launchUrls: false, options.AdNetwork), options.WritesDebugLog);

        var lastSaved = store.GetString("Balls", "");
        var wasMerging = false;
        var player = options.Autoplay ? new AutoPlayer(host, seed: Environment.TickCount) : null;
        for (var frame = 1; (options.Frames is not { } limit || frame <= limit) && !host.QuitRequested; frame++)
        {
            player?.BeforeFrame();
            host.Step(FrameTime);
            if (!options.TraceSaves) continue;

            var saved = store.GetString("Balls", "");
            var merging = BallSortingController.Merging;
            if (saved == lastSaved && merging == wasMerging) continue;
            lastSaved = saved;
            wasMerging = merging;
            Console.Out.WriteLine($"frame {frame} merging={merging} balls={saved}");
            Console.Out.Flush();
        }
        PlatformLog.Info("Headless run finished");
        return 0;
    }
}
