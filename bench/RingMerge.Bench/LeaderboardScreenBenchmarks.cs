/*
 * Measures the cost of frames in which the league list of the boards popup coasts after a swipe,
 * inside a headless game. Setup runs once: it starts the game on an in-memory store and a bench
 * board service, waits for the boards, opens the popup and keeps the list's scroll rect. Before
 * each measured iteration Fling recentres and swipes the list, and CoastingFrame then only steps
 * frames. It relies on the motion Fling has just left in the shared _list.
 */
using System.Numerics;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Screens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Bench;

/// <summary>
/// The boards popup open over a full ring on a league of 100 rows, its list flung and coasting:
/// update, layout and the draw into the recording renderer of each frame while the rows recycle.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LeaderboardScreenBenchmarks
{
    private const int Rows = BenchBoardService.Rows;
    private const long PlayerId = BenchBoardService.PlayerId;
    /// <summary>
    /// Also passed as OperationsPerInvoke, so the reported figures are per frame. A larger number
    /// needs a swipe that coasts longer, or the check in CoastingFrame throws.
    /// </summary>
    private const int CoastFrames = 60;

    private HeadlessHost _host = null!;
    private ScrollRect _list = null!;
    private bool _upwards;

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.SetSink(static (_, _) => { });
        var store = new InMemoryKeyValueStore();
        store.SetInt("IsTutorial", 0);
        store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = Enumerable.Range(1, 19).ToList() }));
        _host = new HeadlessHost(store);
        var client = GameSetup.CreateServiceClient(_host, new ServiceConnection("http://127.0.0.1:9/tracker", 7, "bench-only-secret", new BenchBoardService(_host, level: 2, leagueZones: (10, 80))));
        var controller = GameSetup.Build(StandInContext.Create(_host, store, new SceneNavigation(), lifecycle: client));
        // Frames are stepped until the ring and all the boards are ready, so no loading work falls
        // into the measured frames.
        if (!_host.StepUntil(() => controller.CurrentLevel?.BallSortingController?.IsInitialized == true && LeaderboardControllerQX.IsInitialized
                && LeaderboardControllerQX.Instance!.Leaderboards.All(b => b.RankingState == RankingState.Updated), 30))
            throw new InvalidOperationException("The game or its boards never loaded.");
        _host.StepFrames(240, BenchScenes.FrameTime);
        Nav.RegisterPopup(ContentTypes.LeaderboardPopup, stackOrder: true);
        if (!_host.StepUntil(() => Nav.Popup?.ActiveView is LeaderboardPopup { IsOpened: true }, 30))
            throw new InvalidOperationException("The boards popup never opened.");
        var popup = (LeaderboardPopup)Nav.Popup!.ActiveView!;
        var league = popup.TabsElement!.SelectedView!;
        // Another tab or a shorter list would still scroll, but its figures would mean something
        // else, so setup stops here.
        if (league.Data?.Mode != (int)LeaderboardMode.League || league.ScrollerController!.Count < Rows)
            throw new InvalidOperationException("The league tab is not showing its 100 rows.");
        _list = league.ScrollerController.Scroll!;
        _host.StepFrames(120, BenchScenes.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>From the middle of the list, a quick swipe, alternately up and down, and its release.</summary>
    [IterationSetup(Target = nameof(CoastingFrame))]
    public void Fling()
    {
        // Starting halfway leaves the same room to coast in either direction.
        _list.VerticalNormalizedPosition = 0.5f;
        _host.Step(BenchScenes.FrameTime);
        var at = _list.Viewport.ScreenRect.Center;
        // The 40 units are scaled to screen pixels, so the swipe covers the same part of the list
        // at any viewport scale.
        var step = new Vector2(0f, _upwards ? -40f : 40f) * _list.Viewport.ScreenScale.Y;
        _upwards = !_upwards;
        _host.Script.PointerPosition = at;
        _host.Script.PointerHeld = true;
        for (var i = 0; i < 6; i++)
        {
            // Stepping before moving lets the first frame see the press at the centre. The next
            // five each see a move of 40 units, and the sixth move arrives in the release frame
            // below, 240 units from the start.
            _host.Step(BenchScenes.FrameTime);
            _host.Script.PointerPosition += step;
        }
        _host.Script.PointerHeld = false;
        _host.Step(BenchScenes.FrameTime);
    }

    /// <summary>A frame of the list coasting on its own.</summary>
    [Benchmark(OperationsPerInvoke = CoastFrames)]
    [InvocationCount(1)]
    public void CoastingFrame()
    {
        // The iteration setup runs once per iteration, not per call, so the single invocation is
        // what gives these frames a fresh fling.
        for (var i = 0; i < CoastFrames; i++) _host.Step(BenchScenes.FrameTime);
        // Frames of a list at rest would pull the average down unnoticed, so a stopped list fails
        // the run.
        if (MathF.Abs(_list.Velocity.Y) < 1f) throw new InvalidOperationException("The list stopped before the frames were up.");
    }
}
