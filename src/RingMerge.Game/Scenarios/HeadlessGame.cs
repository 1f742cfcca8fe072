using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Scenarios;

/// <summary>How a headless game starts: the stored ring, tutorial, level, dice and configuration.</summary>
public sealed record HeadlessGameOptions
{
    public int[]? Ring { get; init; }
    public bool Tutorial { get; init; }
    public int Level { get; init; } = 1;
    public int Seed { get; init; } = 1;
    /// <summary>Remote settings the game starts with (as the stored copy of an earlier run).</summary>
    public IReadOnlyDictionary<string, object>? Settings { get; init; }
    /// <summary>The store to play on; a fresh in-memory one when none is given.</summary>
    public IKeyValueStore? Store { get; init; }
    public IRenderer? Renderer { get; init; }
    /// <summary>Without the thrower the ring only moves when a test throws.</summary>
    public bool WithThrower { get; init; } = true;
    /// <summary>With the real screens (menu, defeat panel, overlays); otherwise navigation only logs.</summary>
    public bool RealScreens { get; init; } = true;
}

/// <summary>
/// The whole game on a headless host with a fresh context: tests, benchmarks and simulations drive
/// it frame by frame, faster than real time.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(HeadlessHost host, GameContext context, IGameNavigation navigation)
    {
        Host = host;
        Context = context;
        Navigation = navigation;
    }

    public HeadlessHost Host { get; }
    public GameContext Context { get; }
    public IGameNavigation Navigation { get; }
    public IKeyValueStore Store => Context.Store;
    public GameController Controller { get; private set; } = null!;

    public BallSortingController Ring => Controller.CurrentLevel!.BallSortingController!;

    /// <summary>Starts the game and runs until the ring is built.</summary>
    public static HeadlessGame Start(HeadlessGameOptions options)
    {
        var store = options.Store ?? new InMemoryKeyValueStore();
        store.SetInt("IsTutorial", options.Tutorial ? 1 : 0);
        store.SetInt("PlayerLevel", options.Level);
        if (options.Settings is { } settings) store.SetString("settings", JsonSerializer.Serialize(settings));
        if (options.Ring is { } ring)
            store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = ring.ToList() }));

        var host = new HeadlessHost(store, options.Renderer);
        IGameNavigation navigation = options.RealScreens ? new SceneNavigation() : new LoggingNavigation();
        var context = StandInContext.Create(host, store, navigation, random: new Random(options.Seed));
        var game = new HeadlessGame(host, context, navigation);
        game.Controller = GameSetup.Build(context);
        if (!options.WithThrower) game.Controller.LevelTemplate = static scene => LevelTemplate.Create(scene, withThrower: false);
        if (!game.RunUntil(() => game.Controller.CurrentLevel?.BallSortingController?.IsInitialized == true))
            throw new InvalidOperationException("The ring was never built.");
        return game;
    }

    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f) => Host.StepUntil(condition, timeoutSeconds);

    /// <summary>Runs until the ring has settled: no sort or merge under way and no ball in flight.</summary>
    public void Settle(float timeoutSeconds = 30f)
    {
        Host.StepFrames(2);
        if (!RunUntil(IsIdle, timeoutSeconds))
            throw new TimeoutException("The ring never settled.");
    }

    private readonly List<BallBehaviour> _ballsBuffer = new();

    public bool IsIdle()
    {
        if (BallSortingController.Merging) return false;
        _ballsBuffer.Clear();
        Host.Scene.FindObjectsOfType(_ballsBuffer);
        foreach (var ball in _ballsBuffer)
            if (ball.IsMoving) return false;
        return true;
    }

    public BallBehaviour Throw(int number, float angle) => Throw(EBallType.Normal, angle, number);

    /// <summary>Throws a ball of a kind at an angle, as the thrower does.</summary>
    public BallBehaviour Throw(EBallType type, float angle, int number = 0)
    {
        var ball = BallTemplates.Create(Host.Scene, type, Ring.Transform.Parent);
        ball.Number = number;
        ball.Transform.Position = Ring.Transform.Position;
        ThrowingBallBehaviour.RaiseBallThrown(ball, angle);
        return ball;
    }

    public void Dispose() => Host.Dispose();
}
