/*
 * Parses the command line, claims the data folder and runs the game, either headless or in a
 * window, returning the exit code: 2 for bad options, 3 for a folder in use, 1 for a failed
 * windowed run, 0 otherwise. Play opens the store, starts the local service when one is wanted,
 * opens the window and fills it with a test card, the identity sheet or the game. Its finally
 * block then closes the game, the store and the service, in that order.
 */
using RingMerge.Desktop;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Input;
using RingMerge.Engine.Raylib;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Service;

var (options, error) = DesktopOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

AppDomain.CurrentDomain.UnhandledException += (_, e) => PlatformLog.Error($"Unhandled exception: {e.ExceptionObject}");
// Play and HeadlessRun work out this path again with the same expression; all three must agree, or
// the lock would guard a different folder from the one holding player.db.
var dataFolder = Path.GetFullPath(options.DataDir ?? KeyValueStorePaths.DefaultDataFolder("RingMerge"));
if (!DataFolderLock.TryTake(dataFolder, out var folderLock))
{
    PlatformLog.Error($"Another RingMerge game is already running on the data folder '{dataFolder}'. Close it first, or give this one another folder with --data-dir.");
    return 3;
}
// The lock is released only after the run has returned, when the store is already closed.
using (folderLock) return options.Headless ? HeadlessRun.Play(options) : Play(options);

static int Play(DesktopOptions options)
{
    var dataDir = Path.GetFullPath(options.DataDir ?? KeyValueStorePaths.DefaultDataFolder("RingMerge"));
    var store = SqliteKeyValueStore.Open(Path.Combine(dataDir, "player.db"));
    PlatformLog.Info($"Player data is kept in {dataDir}");

    // The local service starts alongside the window, so it is listening before the first request.
    var settings = DesktopServiceSettings.FromEnvironment();
    // Task.Run lets the service start while this thread opens the window.
    var service = options.RendererTest || options.IdentitySheet || options.Offline || options.ServiceUrl is not null
        ? null
        : Task.Run(() => EmbeddedService.TryStartAsync(Path.Combine(dataDir, "service"), settings));
    WindowHost? host = null;
    RunningService? running = null;
    try
    {
        host = new WindowHost(store, new WindowSettings { Multisampling = options.Multisampling, Uncapped = options.Uncapped });
        // Unregistered on leaving the try block, before the finally block disposes the host.
        using var signals = QuitSignals.Watch(host);
        // The cards of shapes build no game, so there is no start-up of the game to time.
        var startup = options.Frames is null || options.RendererTest || options.IdentitySheet ? null : StartupTimer.Watch(host);
        if (options.RendererTest) RendererTestCard.AddTo(host);
        else if (options.IdentitySheet) IdentitySheet.AddTo(host);
        else
        {
            // Waits for the service to be up or to have failed; a failure gives null, and so no
            // URL.
            running = service?.GetAwaiter().GetResult();
            var url = options.ServiceUrl ?? running?.BaseUrl;
            var context = DesktopContext.Create(host, url, settings, launchUrls: true, options.AdNetwork);
            context.SavesProgress = store.IsBackedByFile;
            GameSetup.Build(context, options.WritesDebugLog);
        }
        if (options.OpenScreen is { } screen) GameSetup.OpenWhenReady(screen);
        if (options.ScreenshotPath is not null) host.SaveScreenshotAfterFrame(options.Frames!.Value, options.ScreenshotPath);

        host.Run(options.Frames);

        if (options.Frames is not null) Console.WriteLine(host.FrameTimes.Summarize());
        if (startup is not null) Console.WriteLine(startup.Summarize());
        // Anything but true counts as failure, so a script can rely on the exit code.
        if (options.ScreenshotPath is not null && host.ScreenshotSaved != true)
        {
            PlatformLog.Error($"No screenshot was saved to {options.ScreenshotPath}.");
            return 1;
        }
        return 0;
    }
    catch (WindowUnavailableException e)
    {
        PlatformLog.Error(e.Message);
        return 1;
    }
    catch (Exception e)
    {
        PlatformLog.Error($"The game stopped on an unhandled error: {e}");
        return 1;
    }
    finally
    {
        // The host goes first because quitting still writes to the store.
        ShutDown(host, store);
        running?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

// Quitting tells the game and commits; if the game fails while quitting, the store is still
// committed and closed, so nothing the player did is lost.
static void ShutDown(WindowHost? host, IKeyValueStore store)
{
    try
    {
        host?.Dispose();
    }
    catch (Exception e)
    {
        PlatformLog.Error($"Quitting the game failed: {e}");
    }
    try
    {
        store.Dispose();
    }
    catch (Exception e)
    {
        PlatformLog.Error($"Closing the player's data failed: {e}");
    }
}
