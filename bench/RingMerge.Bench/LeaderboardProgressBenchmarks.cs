using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Core;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Leaderboards.Progress;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;

namespace RingMerge.Bench;

/// <summary>
/// The league climb over a full ring, with every screen of the game: the frames while the
/// player's row slides up a 30-player league and the rows it passes slide down (update, layout
/// and drawing into the recording renderer). "close" climbs from 11th to 3rd inside the window;
/// "far" from 28th, the stand-alone row rising from below it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LeaderboardProgressBenchmarks
{
    private const int ClimbFrames = 40;

    private HeadlessGame _game = null!;
    private LeaderboardProgressElement? _element;

    [Params("close", "far")]
    public string Distance { get; set; } = "close";

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(19);
        if (!_game.Host.StepUntil(() => !_game.Controller.LoadingViewShown, 30f)) throw new InvalidOperationException("The game never started.");
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    /// <summary>Opens a fresh climb and lets it run to where the rows are moving.</summary>
    [IterationSetup]
    public void OpenClimb()
    {
        var host = _game.Host;
        if (Nav.Popup!.ActiveView is not null) Nav.Popup.CloseNow();
        host.StepFrames(30, BenchScenes.FrameTime);
        Nav.RegisterPopup(ContentTypes.LeaderboardProgressPopup, stackOrder: true, new LeaderboardProgressPopupParams(League(Distance == "close" ? 11 : 28)));
        if (!host.StepUntil(() => Nav.Popup.ActiveView is LeaderboardProgressPopupQX { Element.IsAnimating: true }, 5f))
            throw new InvalidOperationException("The climb never started.");
        _element = ((LeaderboardProgressPopupQX)Nav.Popup.ActiveView!).Element;
        // Past the wait and the lift: the slide itself.
        host.StepFrames(54, BenchScenes.FrameTime);
    }

    /// <summary>A frame of the slide.</summary>
    [Benchmark(OperationsPerInvoke = ClimbFrames)]
    [InvocationCount(1)]
    public void ClimbFrame()
    {
        for (var i = 0; i < ClimbFrames; i++) _game.Host.Step(BenchScenes.FrameTime);
        if (_element is not { IsAnimating: true }) throw new InvalidOperationException("The climb ended early.");
    }

    private static LeaderboardParams League(int previousRank)
    {
        var rows = Enumerable.Range(0, 30)
            .Select(i => (LeaderboardEntryModel)new LeaderboardEntryModelQX { PlayerId = 500 + i, PlayerName = "Player " + i, PlayerRank = (uint)(i + 1), PlayerScore = 90_000 - i * 2_500 })
            .ToList();
        return new LeaderboardParams
        {
            Mode = (int)LeaderboardMode.League, State = LeaderboardState.Live, RankingState = RankingState.Updated, LeagueLevel = 4,
            ExpireDateTime = DateTime.UtcNow.AddHours(3), LeaderboardEntryData = rows, PlayerIndex = 2, PlayerPreviousRank = previousRank,
            PromotionRank = 5, RelegationRank = 25,
        };
    }
}
