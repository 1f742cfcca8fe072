using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Balloons;
using RingMerge.Game.Gameplay.Multipliers;
using RingMerge.Game.Leaderboards.Client;
using RingMerge.Game.Leaderboards.Controller;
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

/// <summary>Builds the game's first scene on its context's host.</summary>
public static class GameSetup
{
    /// <summary>Makes <paramref name="context"/> current and builds the scene on its host.</summary>
    /// <param name="debugLines">Whether the game's Debug-level log lines are written (a developer's setting; off for players).</param>
    public static GameController Build(GameContext context, bool debugLines = false)
    {
        ArgumentNullException.ThrowIfNull(context);
        var host = context.Host ?? throw new ArgumentException("The game is built on its context's host; this context has none.", nameof(context));
        context.MakeCurrent();
        KesLog.IsDebugModeOn = true;
        KesLog.AreDebugLinesOn = debugLines;
        // A service client waits inactive until its game is current; it wakes on it now.
        if (context.Lifecycle is KesGmController { GameObject.ActiveSelf: false } client) client.GameObject.SetActive(true);

        var backdrop = host.Scene.Create("PlayFieldBackdrop");
        backdrop.AddComponent<PlayFieldBackdrop>(b => b.SortingOrder = -100);

        host.Scene.Create("ScoreController").AddComponent<ScoreController>();
        host.Scene.Create("MultiplierController").AddComponent<MultiplierController>();
        Screens.Medals.MedalTemplates.CreateController(host.Scene);
        // After the score controller, whose gains it collects; the client listens for the service's reply from here on.
        host.Scene.Create("LeaderboardController").AddComponent<LeaderboardController>();
        _ = TalGmLeaderboard.Instance;
        HudTemplate.Create(host.Scene);
        Screens.Feedback.FeedbackTemplate.Create(host.Scene);
        BalloonTemplates.Create(host.Scene);
        host.Scene.Create("ShuffleController").AddComponent<Gameplay.Shuffle.ShuffleController>();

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

        // No service to register with: the settings come from the stored copy (or the built-in
        // defaults), and the game counts as initialized once the settings store says so.
        if (context.Lifecycle is OfflineServiceLifecycle offline)
        {
            KesGm.RemoteSettings.DoAfterInitialized(offline.MarkInitialized);
            KesGm.RemoteSettings.InitializeInOfflineMode();
        }
        return controller;
    }

    /// <summary>
    /// The service client for a game registered with a game-management service: it becomes the
    /// lifecycle the game waits for, and the settings come with its reply (or the stored copy
    /// offline). It stays inactive until <see cref="Build"/> makes its game current.
    /// </summary>
    public static KesGmController CreateServiceClient(GameHost host, ServiceConnection service)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(service);
        return host.Scene.CreateInactive("KesGmController").AddComponent<KesGmController>(c =>
        {
            c.GameId = service.GameId;
            c.SecretKey = service.SecretKey;
            c.Transport = service.Transport;
            c.TrackerUrl = service.BaseUrl;
        });
    }

    /// <summary>Opens a popup or overlay by content type once the game's data is loaded (a developer's look at a screen).</summary>
    public static void OpenWhenReady(string contentType) => GameController.DoAfterDataLoaded(() =>
    {
        // Content types name their kind: overlays end in "Overlay", everything else here is a popup.
        // The start-up loading cover may still be up; an overlay waits for it to go, as only one shows.
        if (contentType.EndsWith("Overlay", StringComparison.Ordinal))
            CoroutineController.DoAfterCondition(() => Nav.Overlay is not { ActiveView: not null }, () => Nav.Overlay?.Open(contentType));
        else Nav.RegisterPopup(contentType, stackOrder: true);
    });
}
