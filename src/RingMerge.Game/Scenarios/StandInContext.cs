using RingMerge.Engine.Core;
using RingMerge.Engine.Platform;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads;
using RingMerge.Game.Marketing;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Progress;
using RingMerge.Game.ServiceClient.Reporting;
using RingMerge.Game.ServiceClient.Tracking;
using RingMerge.Game.ServiceClient.Tuning;
using RingMerge.Platform.Devices;
using RingMerge.Platform.Haptics;

namespace RingMerge.Game.Scenarios;

/// <summary>
/// A game context for tests, benchmarks and simulations: what the caller passes, and for the rest
/// an in-memory store, a recording stand-in device, the scene's navigation, no service, and the
/// no-op form of every seam. The context it makes is current.
/// </summary>
public static class StandInContext
{
    public static GameContext Create(
        GameHost? host = null,
        IKeyValueStore? store = null,
        IGameNavigation? navigation = null,
        IAppServices? app = null,
        IServiceLifecycle? lifecycle = null,
        Random? random = null,
        IHapticsBridge? haptics = null,
        IAdPolicy? ads = null,
        IPendingRewards? pendingRewards = null,
        IAdWatchReporting? adWatch = null)
    {
        var gameStore = store ?? host?.Store ?? new InMemoryKeyValueStore();
        return new GameContext
        {
            Host = host,
            Store = gameStore,
            Navigation = navigation ?? new SceneNavigation(),
            App = app ?? new RecordingAppServices(),
            Lifecycle = lifecycle ?? new OfflineServiceLifecycle(),
            Random = random ?? new Random(1),
            Haptics = haptics ?? new SimulatedHaptics(),
            Ads = ads ?? new NoAds(),
            Progress = new NoProgressTracking(),
            FirstLevel = new NoFirstLevelReporting(),
            AdWatch = adWatch ?? new NoAdWatchReporting(),
            ReviewPrompt = new NoReviewPrompt(),
            TrackingPrompt = new NoTrackingPrompt(),
            PendingRewards = pendingRewards ?? new TalRewardsController(gameStore),
            LiveTuning = new NoLiveTuning(),
        }.MakeCurrent();
    }
}
