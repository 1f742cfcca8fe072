using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Platform;
using RingMerge.Game;
using RingMerge.Game.Ads;
using RingMerge.Game.Marketing;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Progress;
using RingMerge.Game.ServiceClient.Reporting;
using RingMerge.Game.ServiceClient.Tracking;
using RingMerge.Game.ServiceClient.Tuning;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Haptics;

namespace RingMerge.Desktop;

/// <summary>
/// The desktop game's context: the machine's real services on every path (offline too), the
/// service client when there is a service to register with, ads over the simulated network, and
/// the subsystems the desktop does not have yet in their quiet forms.
/// </summary>
public static class DesktopContext
{
    /// <param name="serviceUrl">The game-management service to register with; none plays offline.</param>
    /// <param name="adNetwork">How the simulated ad network in the window behaves.</param>
    public static GameContext Create(GameHost host, string? serviceUrl, DesktopServiceSettings settings, bool launchUrls, AdNetworkSettings adNetwork)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        var app = new DesktopAppServices(host.MainThread, new DesktopAppSettings
        {
            BundleId = DesktopServiceSettings.BundleId,
            Version = DesktopServiceSettings.AppVersion,
            LaunchUrls = launchUrls,
        });
        app.QuitRequested += host.RequestQuit;

        IServiceLifecycle lifecycle = new OfflineServiceLifecycle();
        if (serviceUrl is not null)
        {
            PlatformLog.Info("Registering with the game-management service");
            lifecycle = GameSetup.CreateServiceClient(host,
                new ServiceConnection(serviceUrl, settings.GameId, settings.SecretKey, new HttpClientTransport(host.MainThread)));
        }

        // No vibrator here: each pulse shakes the picture a little instead.
        var haptics = new SimulatedHaptics();
        haptics.Attach(host);

        var store = host.Store ?? throw new ArgumentException("The desktop game keeps the player's data in its host's store.", nameof(host));
        var context = new GameContext
        {
            Host = host,
            Store = store,
            Navigation = new SceneNavigation(),
            App = app,
            Lifecycle = lifecycle,
            Random = new Random(),
            Ads = new NoAds(),
            Haptics = haptics,
            Progress = new NoProgressTracking(),
            FirstLevel = new NoFirstLevelReporting(),
            AdWatch = new NoAdWatchReporting(),
            ReviewPrompt = new NoReviewPrompt(),
            TrackingPrompt = new NoTrackingPrompt(),
            PendingRewards = new TalRewardsController(store),
            LiveTuning = new NoLiveTuning(),
        };
        DesktopAds.Install(context, adNetwork);
        return context;
    }
}
