using System.Collections;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Client;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Bench;

/// <summary>
/// The leaderboards of a registered game: applying the reply to a score gain on a league of 100
/// rows (decode, map, the local gain and its sort), and a steady frame while three boards count down.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardClientBenchmarks
{
    private const int Rows = BenchBoardService.Rows;
    private const long PlayerId = BenchBoardService.PlayerId;

    private HeadlessHost _host = null!;
    private Leaderboard _league = null!;
    private ObjectMapper<IncreaseScoreDTO, LeaderboardRankingData> _mapper = null!;
    private Action<IncreaseScoreDTO[]?> _applyReply = null!;
    private readonly int[] _leagueIds = [13];

    [GlobalSetup]
    public void Setup()
    {
        PlatformLog.SetSink(static (_, _) => { });
        var store = new InMemoryKeyValueStore();
        store.SetInt("IsTutorial", 0);
        _host = new HeadlessHost(store);
        var service = new BenchBoardService(_host);
        var client = GameSetup.CreateServiceClient(_host, new ServiceConnection("http://127.0.0.1:9/tracker", 7, "bench-only-secret", service));
        GameSetup.Build(StandInContext.Create(_host, store, lifecycle: client));
        if (!_host.StepUntil(() => LeaderboardControllerQX.IsInitialized
                && LeaderboardControllerQX.Instance!.Leaderboards.All(b => b.RankingState == RankingState.Updated), 30))
            throw new InvalidOperationException("The boards were never loaded.");
        _league = LeaderboardControllerQX.Instance!.GetLeaderboardByMode((int)LeaderboardMode.League)!;
        _mapper = TalTypeMapper.GetMapper<IncreaseScoreDTO, LeaderboardRankingData>()!;
        _applyReply = ApplyReply;
        service.AnswerInline = true;
        _host.StepFrames(240, BenchScenes.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>The increase call's routine run to its end on an answer already there, and the reply applied as the controller does.</summary>
    [Benchmark]
    public void ApplyIncreaseReplyOf100Rows()
    {
        IEnumerator routine = TalGmLeaderboard.Instance.IncreaseScore(_applyReply, 1, _leagueIds);
        while (routine.MoveNext()) { }
    }

    [Benchmark]
    public void SteadyFrameWithThreeBoardsCountingDown() => _host.Step(BenchScenes.FrameTime);

    private void ApplyReply(IncreaseScoreDTO[]? increases)
    {
        _league.UpdateRanking(_mapper.Map(increases![0]));
        TalLeaderboardController<LeaderboardControllerQX>.IncreaseScoreLocal(_league, 1_000_000, PlayerId);
    }
}
