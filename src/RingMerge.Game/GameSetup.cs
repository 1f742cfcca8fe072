using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Engine.Platform;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Hud;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Lifecycle;

namespace RingMerge.Game;

/// <summary>Where the game-management service is and how the game identifies itself to it.</summary>
public sealed record ServiceConnection(string BaseUrl, int GameId, string SecretKey, IHttpTransport Transport)
{
    // The secret stays out of logs and exception texts, whatever prints this record.
    public override string ToString() => $"ServiceConnection {{ BaseUrl = {BaseUrl}, GameId = {GameId} }}";
}

/// <summary>Builds the game's first scene on a host.</summary>
public static class GameSetup
{
    /// <summary>Makes a fresh game context on the host's store and builds the scene.</summary>
    public static GameController Build(GameHost host, GameContext? context = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        context ??= GameContext.ForHost(host);
        GameContext.Reset(context);
        KesLog.IsDebugModeOn = true;
        // A service client made before the reset wakes now, on the fresh context.
        if (context.Lifecycle is KesGmController { GameObject.ActiveSelf: false } client) client.GameObject.SetActive(true);

        var backdrop = host.Scene.Create("PlayFieldBackdrop");
        backdrop.AddComponent<PlayFieldBackdrop>(b => b.SortingOrder = -100);

        host.Scene.Create("ScoreController").AddComponent<ScoreController>();
        HudTemplate.Create(host.Scene);

        var controllerObject = host.Scene.CreateInactive("GameController");
        var cursor = host.Scene.CreateInactive("FakeCursor").AddComponent<FakeCursor>(c => c.SortingOrder = 100_000);
        var controller = controllerObject.AddComponent<GameController>(c => c.Cursor = cursor);
        // The screens exist before the controller starts, as it opens the main menu first thing.
        if (context.Navigation is SceneNavigation sceneNavigation)
        {
            var navigation = NavigationTemplate.Create(host.Scene, sceneNavigation);
            ScreenTemplates.Register(host.Scene, navigation, slider => controller.Slider = slider);
        }
        else
        {
            // Without screens a lost run is claimed by a click anywhere.
            host.Scene.Create("RunOverPrompt").AddComponent<RunOverPrompt>();
        }
        controllerObject.SetActive(true);

        // No service to register with yet: the settings come from the stored copy (or the built-in
        // defaults), and the game counts as initialized once the settings store says so.
        if (context.Lifecycle is OfflineServiceLifecycle offline)
        {
            KesGm.RemoteSettings.DoAfterInitialized(offline.MarkInitialized);
            KesGm.RemoteSettings.InitializeInOfflineMode();
        }
        return controller;
    }

    /// <summary>
    /// Builds the game registered with a game-management service: the service client is the
    /// lifecycle the game waits for, and the settings come with its reply (or the stored copy offline).
    /// </summary>
    public static GameController BuildWithService(GameHost host, ServiceConnection service, IAppServices? app = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(service);
        var client = host.Scene.CreateInactive("KesGmController").AddComponent<KesGmController>(c =>
        {
            c.GameId = service.GameId;
            c.SecretKey = service.SecretKey;
            c.Transport = service.Transport;
            c.TrackerUrl = service.BaseUrl;
        });
        var context = new GameContext
        {
            Store = host.Store ?? new Engine.Storage.InMemoryKeyValueStore(),
            App = app ?? new RecordingAppServices(),
            Lifecycle = client,
        };
        return Build(host, context);
    }

    /// <summary>Opens a popup or overlay by content type once the game's data is loaded (a developer's look at a screen).</summary>
    public static void OpenWhenReady(string contentType) => GameController.DoAfterDataLoaded(() =>
    {
        // Content types name their kind: overlays end in "Overlay", everything else here is a popup.
        if (contentType.EndsWith("Overlay", StringComparison.Ordinal)) Nav.Overlay?.Open(contentType);
        else Nav.RegisterPopup(contentType, stackOrder: true);
    });
}
