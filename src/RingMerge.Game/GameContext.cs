using RingMerge.Engine.Core;
using RingMerge.Engine.Platform;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads;
using RingMerge.Game.Marketing;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game;

/// <summary>
/// The process-wide state behind the game's static surfaces (player data, the ring's flags and
/// notices, the routine registry). The composition root builds it once; every test builds it
/// afresh, so no test sees another's leftovers.
/// </summary>
public sealed class GameContext
{
    private static GameContext _current = new();
    private static readonly List<Action> ResetActions = new();

    public static GameContext Current => _current;

    public IKeyValueStore Store { get; init; } = new InMemoryKeyValueStore();
    public IGameNavigation Navigation { get; init; } = new SceneNavigation();
    public IAdPolicy Ads { get; init; } = new NoAds();
    public IServiceLifecycle Lifecycle { get; init; } = new OfflineServiceLifecycle();
    public IHaptics Haptics { get; init; } = new NoHaptics();
    public IGameReporting Reporting { get; init; } = new NoReporting();
    /// <summary>The machine's services; the stand-in opens nothing, reports the network reachable and answers pings at once.</summary>
    public IAppServices App { get; init; } = new RecordingAppServices();
    /// <summary>Seeds the game's dice; tests fix it to make runs repeatable.</summary>
    public Random Random { get; init; } = new();
    /// <summary>The level tables in play: the built-in ones until the game's data loads, then rebuilt at each settings receipt.</summary>
    public Gameplay.GameData Levels { get; set; } = Gameplay.GameData.BuiltIn;

    /// <summary>Registers how a static surface clears itself; called by that surface's static constructor.</summary>
    public static void OnReset(Action reset)
    {
        lock (ResetActions) ResetActions.Add(reset);
    }

    /// <summary>Clears every static surface and makes <paramref name="context"/> the current one.</summary>
    public static void Reset(GameContext context)
    {
        Action[] actions;
        lock (ResetActions) actions = ResetActions.ToArray();
        foreach (var reset in actions) reset();
        Foundation.CoroutineController.Reset();
        Foundation.SingletonRegistry.ResetAll();
        Foundation.KesLog.Reset();
        _current = context;
    }

    /// <summary>A context on the host's own store.</summary>
    public static GameContext ForHost(GameHost host) => new() { Store = host.Store ?? new InMemoryKeyValueStore() };
}
