/*
 * Starts a headless game with a chosen ring, seed, level and settings, and gives a test direct
 * access to its host, context, controllers and stored values. Start is the way in, since the
 * constructor is private: it installs a log sink, starts the game and wraps both. Throwing,
 * settling and waiting pass straight on to the wrapped game. The sink is static state, so a test
 * has to dispose the object when it is done.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests;

/// <summary>A headless game for one test, with the log lines it wrote.</summary>
public sealed class TestGame : IDisposable
{
    private readonly List<string> _log;

    private TestGame(HeadlessGame game, List<string> log)
    {
        Game = game;
        _log = log;
    }

    public HeadlessGame Game { get; }
    public IReadOnlyList<string> Log => _log;
    public Engine.Core.HeadlessHost Host => Game.Host;
    public InMemoryKeyValueStore Store => (InMemoryKeyValueStore)Game.Store;
    public GameContext Context => Game.Context;
    public Navigation.LoggingNavigation Navigation => (Navigation.LoggingNavigation)Game.Navigation;
    public GameController Controller => Game.Controller;
    public BallSortingController Ring => Game.Ring;
    public int[] Numbers => Ring.Balls.Select(b => b.Number).ToArray();

    public static TestGame Start(int[]? ring = null, bool tutorial = false, int seed = 1,
        IReadOnlyDictionary<string, object>? settings = null, int level = 1, bool withThrower = false, bool realScreens = false,
        InMemoryKeyValueStore? store = null)
    {
        var log = new List<string>();
        // Installed before the game starts, so that lines logged during start-up reach the list
        // too.
        PlatformLog.SetSink((severity, line) => log.Add($"{severity}: {line}"));
        var game = HeadlessGame.Start(new HeadlessGameOptions
        {
            Ring = ring, Tutorial = tutorial, Seed = seed, Settings = settings, Level = level, WithThrower = withThrower, RealScreens = realScreens, Store = store,
        });
        return new TestGame(game, log);
    }

    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f) => Game.RunUntil(condition, timeoutSeconds);
    public void Settle(float timeoutSeconds = 30f) => Game.Settle(timeoutSeconds);
    public BallBehaviour Throw(int number, float angle) => Game.Throw(number, angle);
    public BallBehaviour Throw(EBallType type, float angle, int number = 0) => Game.Throw(type, angle, number);

    public void Dispose()
    {
        // The game goes first, so that lines it logs while shutting down still reach the list.
        Game.Dispose();
        PlatformLog.SetSink(null);
    }
}
