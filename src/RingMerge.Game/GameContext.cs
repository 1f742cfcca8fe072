using RingMerge.Engine.Core;
using RingMerge.Engine.Platform;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Haptics;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Marketing;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.Screens.Hud;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Lifecycle;
using RingMerge.Game.ServiceClient.Progress;
using RingMerge.Game.ServiceClient.Reporting;
using RingMerge.Game.ServiceClient.Tracking;
using RingMerge.Game.ServiceClient.Tuning;
using RingMerge.Platform.Haptics;

namespace RingMerge.Game;

/// <summary>
/// One game's whole state: the services it was built with and the state behind the game's static
/// surfaces (player data, the ring's flags and notices, the service client, routines, singletons).
/// The static surfaces forward to <see cref="Current"/>, which flows with the code running it, so
/// every test (and every thread it starts) sees only its own game. A new game is a new context:
/// nothing is ever reset by hand.
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> Ambient = new();

    /// <summary>The context of the code running now; one must have been made current first.</summary>
    public static GameContext Current =>
        Ambient.Value ?? throw new InvalidOperationException("No game context is current: build one and call MakeCurrent first.");

    // The services the game is built with: the composition root passes its real ones, tests their stand-ins.
    /// <summary>The frame loop this game runs on; none for a test of a part that needs no frames.</summary>
    public GameHost? Host { get; init; }
    public required IKeyValueStore Store { get; init; }
    public required IGameNavigation Navigation { get; init; }
    public required IAppServices App { get; init; }
    public required IServiceLifecycle Lifecycle { get; init; }
    /// <summary>Set once more when real ads are installed into the context (they need it current to be made).</summary>
    public required IAdPolicy Ads { get; set; }
    /// <summary>The phone's vibrator and view haptics.</summary>
    public required IHapticsBridge Haptics { get; init; }
    /// <summary>Seeds the game's dice; tests fix it to make runs repeatable.</summary>
    public required Random Random { get; init; }
    public required IProgressTracking Progress { get; init; }
    public required IFirstLevelReporting FirstLevel { get; init; }
    public required IAdWatchReporting AdWatch { get; init; }
    public required IReviewPrompt ReviewPrompt { get; init; }
    public required ITrackingPrompt TrackingPrompt { get; init; }
    public required IPendingRewards PendingRewards { get; init; }
    public required ILiveTuning LiveTuning { get; init; }

    /// <summary>False when the player's data cannot be written this session: the HUD then says progress will not be saved.</summary>
    public bool SavesProgress { get; set; } = true;

    // The game's state, one owner each: most of it behind the static surfaces.
    /// <summary>The level tables in play: the built-in ones until the game's data loads, then rebuilt at each settings receipt.</summary>
    public GameData Levels { get; set; } = GameData.BuiltIn;
    internal PlayerState Player => _player ??= new PlayerState(Store);
    internal RingState Ring { get; } = new();
    internal ThrowerState Thrower { get; } = new();
    internal VibrationState Vibration { get; } = new();
    internal GameFlowState Flow { get; } = new();
    internal ScoreNotices Score { get; } = new();
    internal LevelNotices LevelNotices { get; } = new();
    internal HudNotices Hud { get; } = new();
    internal NavigationNotices NavigationNotices { get; } = new();
    internal RoutineRegistry Routines => _routines ??= new RoutineRegistry(this);
    internal SingletonRegistry Singletons { get; } = new();
    internal ServiceClientState ServiceClient { get; } = new();
    internal LifecycleNotices LifecycleNotices { get; } = new();
    internal ConnectivityState Connectivity { get; } = new();
    internal LeaderboardControllerState Leaderboards { get; } = new();
    internal LeaderboardIdentityState LeaderboardIdentity => _leaderboardIdentity ??= new LeaderboardIdentityState(Store);

    private PlayerState? _player;
    private RoutineRegistry? _routines;
    private LeaderboardIdentityState? _leaderboardIdentity;

    /// <summary>Makes this the context of the code running now and of everything it goes on to start.</summary>
    public GameContext MakeCurrent()
    {
        Ambient.Value = this;
        return this;
    }
}
