/*
 * Starts a complete headless game against a fake leaderboard service and gives tests its
 * controllers, recorded services and log lines. Start fills the store, registers the boards,
 * replaces the global context, log sink and clock, then builds the game and steps it until the
 * ring, and normally the boards, are ready. Afterwards tests should advance time through Step,
 * StepSeconds or RunUntil here, because stepping Host directly leaves the device clock behind.
 * Dispose is needed to detach the log sink.
 */
using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.Tests.ServiceClient;
using RingMerge.Platform.Devices;

namespace RingMerge.Game.Tests.Leaderboards.Client;

/// <summary>
/// The whole headless game registered with a <see cref="FakeLeaderboardService"/>, on the manual
/// clock, its device clock fixed at <see cref="Start"/>'s time, with every log line kept.
/// </summary>
public sealed class LeaderboardGame : IDisposable
{
    /// <summary>
    /// In UTC, and the base for the boards' expiry, so a test can work out remaining times from it.
    /// </summary>
    public static readonly DateTime StartTime = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Utc);

    private LeaderboardGame(HeadlessHost host, FakeLeaderboardService service, RecordingAppServices app, GameController controller,
        SettableClock clock, List<(LogSeverity Severity, string Line)> lines)
    {
        Host = host;
        Service = service;
        App = app;
        Game = controller;
        Clock = clock;
        Lines = lines;
    }

    public HeadlessHost Host { get; }
    public FakeLeaderboardService Service { get; }
    public RecordingAppServices App { get; }
    public GameController Game { get; }
    public SettableClock Clock { get; }
    /// <summary>
    /// Filled by Start's object initializer and not by the constructor, hence the null-forgiving
    /// default.
    /// </summary>
    public RecordingRewards Rewards { get; private init; } = null!;
    /// <summary>The popups registered, when the game runs without real screens.</summary>
    public List<string> RegisteredPopups => ((LoggingNavigation)GameContext.Current.Navigation).RegisteredPopups;
    public List<(LogSeverity Severity, string Line)> Lines { get; }
    /// <summary>
    /// Evaluated on each enumeration, so it also includes errors logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line);

    /// <summary>
    /// Usable once the leaderboard controller exists; a test that starts without waiting for the
    /// boards must make sure of that first.
    /// </summary>
    public LeaderboardController Controller => (LeaderboardController)LeaderboardControllerQX.Instance!;
    public Leaderboard Board(LeaderboardMode mode) => Controller.GetLeaderboardByMode((int)mode)!;
    public BallSortingController Ring => Game.CurrentLevel!.BallSortingController!;

    /// <summary>Three boards a week long (ids 11, 12, 13: world, regional, league), unless <paramref name="script"/> says otherwise.</summary>
    public static LeaderboardGame Start(Action<FakeLeaderboardService>? script = null, int[]? ring = null, bool realScreens = false,
        bool waitForBoards = true)
    {
        var store = new InMemoryKeyValueStore();
        // The store is filled before the host is created on it. The default ring, 1, 2, 3 and 9,
        // has no equal pair to merge.
        store.SetInt("IsTutorial", 0);
        store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = (ring ?? [1, 2, 3, 9]).ToList() }));
        var host = new HeadlessHost(store);
        var service = new FakeLeaderboardService(host);
        foreach (var (id, mode) in new[] { (11, 0), (12, 1), (13, 2) }) service.Boards.Add(new FakeBoard(id, mode, StartTime.AddDays(7)));
        // Runs after the default boards are added and before the client exists, so a script can
        // change or clear them and set answers in time for the first request.
        script?.Invoke(service);

        var app = new RecordingAppServices();
        // The fake service is passed as the transport, so requests go to it and not out to the
        // address.
        var client = GameSetup.CreateServiceClient(host, new ServiceConnection("http://127.0.0.1:9/tracker", 7, "secret", service));
        var rewards = new RecordingRewards();
        var context = StandInContext.Create(host, store, realScreens ? new SceneNavigation() : new LoggingNavigation(), app, client,
            pendingRewards: rewards);
        var lines = new List<(LogSeverity Severity, string Line)>();
        // Sink and clock are set before Build, so lines logged during the build are kept and the
        // game sees the fixed time from the outset.
        PlatformLog.SetSink((severity, line) => lines.Add((severity, line)));
        var clock = new SettableClock(StartTime);
        KesGm.Clock = clock;
        var controller = GameSetup.Build(context, debugLines: true);
        controller.LevelTemplate = static scene => LevelTemplate.Create(scene, withThrower: false);
        var game = new LeaderboardGame(host, service, app, controller, clock, lines) { Rewards = rewards };
        // Steps the host alone, so the device clock stands still at StartTime while the ring is
        // built; the wait for the boards below moves both.
        if (!host.StepUntil(() => controller.CurrentLevel?.BallSortingController?.IsInitialized == true, 30))
            throw new InvalidOperationException("The ring was never built.");
        // Ready means that no board is pending and every ranking has arrived. With no boards at
        // all this holds as soon as the controller is initialized. Pass waitForBoards as false
        // when the script holds back or fails the answers, or this wait would time out and throw.
        if (waitForBoards && !game.RunUntil(() => LeaderboardControllerQX.IsInitialized
                && game.Controller.Leaderboards.All(b => !b.Pending && b.RankingState == RankingState.Updated)))
            throw new InvalidOperationException("The boards were never loaded.");
        return game;
    }

    /// <summary>Steps frames; the device clock moves with the manual clock.</summary>
    public void Step(float seconds = HeadlessHost.DefaultFrameTime)
    {
        // The clock moves first, so the frame already sees the new time.
        Clock.UtcNow = Clock.UtcNow.AddSeconds(seconds);
        Host.Step(seconds);
    }

    public void StepSeconds(float seconds, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        // Stopping half a frame short absorbs float drift in the sum: 1 second in frames of 0.25
        // gives four steps, even if the sum ends slightly below 1.
        for (var passed = 0f; passed < seconds - frameTime / 2; passed += frameTime) Step(frameTime);
    }

    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        // The condition is tested before each step, so one that already holds costs no frame, and
        // once more after the last step.
        for (var passed = 0f; passed < timeoutSeconds; passed += HeadlessHost.DefaultFrameTime)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        // Detached before the host goes, so nothing logged during its disposal reaches this game's
        // list.
        PlatformLog.SetSink(null);
        Host.Dispose();
    }
}

/// <summary>The pending-rewards seam, keeping the texts handed to it.</summary>
public sealed class RecordingRewards : IPendingRewards
{
    /// <summary>
    /// Holds the reward texts unparsed and in the order they were pushed.
    /// </summary>
    public List<string> Pushed { get; } = new();
    public void CheckPendingRewards() { }
    public void PushRewardData(string rewardsData) => Pushed.Add(rewardsData);
}
