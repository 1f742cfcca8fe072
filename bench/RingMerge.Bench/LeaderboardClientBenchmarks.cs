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
    private const int Rows = 100;
    private const long PlayerId = 42;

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
        var service = new BoardService(_host);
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

    /// <summary>Registers the player with three week-long boards of 100 rows, the player last on each.</summary>
    private sealed class BoardService(HeadlessHost host) : IHttpTransport
    {
        private readonly string _rankings = JsonSerializer.Serialize(new[] { 11, 12, 13 }.Select(id => new { leaderboardId = id, players = Players() }));
        private readonly string _increase = JsonSerializer.Serialize(new[] { new { leaderboardId = 13, previousRank = Rows, players = Players() } });

        public bool AnswerInline { get; set; }

        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
        {
            var path = new Uri(url).AbsolutePath;
            var body = path switch
            {
                "/tracker/initialize" => Initialize(),
                "/leaderboard/getRankingList" => _rankings,
                "/leaderboard/increaseScore" => _increase,
                _ => "{}",
            };
            var result = new HttpResult(200, null, body);
            if (AnswerInline) onComplete(result);
            else host.MainThread.Post(() => onComplete(result));
        }

        private static string Initialize()
        {
            var expiresOn = DateTimeOffset.UtcNow.AddDays(7).ToUnixTimeMilliseconds();
            var boards = JsonSerializer.Serialize(new[] { 0, 1, 2 }.Select(mode => new { id = 11 + mode, mode, expiresOn, level = 1, region = mode == 1 ? "TR" : "" }));
            return JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["ServerReturnCode"] = 0,
                ["playerId"] = PlayerId,
                ["gameSettings"] = "{\"leaderboardEnabled\":true}",
                ["settings"] = "{}",
                ["leaderboards"] = boards,
                ["countryCode"] = "TR",
            });
        }

        private static object[] Players() => Enumerable.Range(1, Rows).Select(rank => (object)new
        {
            playerId = rank == Rows ? PlayerId : 1000 + rank,
            rank,
            score = (Rows - rank + 1) * 1000,
            playerData = JsonSerializer.Serialize(new { playerName = "Rival" + rank, playerLevel = 0, region = "DE", profilePicture = rank % 12 }),
        }).ToArray();
    }
}
