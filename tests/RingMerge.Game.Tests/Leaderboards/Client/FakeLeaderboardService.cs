using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Game.Tests.ServiceClient;

namespace RingMerge.Game.Tests.Leaderboards.Client;

/// <summary>One board as the fake service announces it.</summary>
public sealed record FakeBoard(int Id, int Mode, DateTime ExpiresOn, int PromotionRank = 5, int RelegationRank = 26, int Level = 1);

/// <summary>
/// The game-management service as the leaderboard client sees it, on the host's main-thread queue:
/// it registers the player, announces its boards and answers rankings and increases from a small
/// model of the boards (the player's score climbs by each delta). Any path can be given its own
/// answer; an answer of null keeps the request open until <see cref="ReleaseHeld"/>.
/// </summary>
public sealed class FakeLeaderboardService(HeadlessHost host) : IHttpTransport
{
    public const long PlayerId = 42;
    public const string Initialize = "/tracker/initialize";
    public const string Refresh = "/leaderboard/refreshLeaderboardData";
    public const string Rankings = "/leaderboard/getRankingList";
    public const string Increase = "/leaderboard/increaseScore";

    private readonly Dictionary<string, Func<SentRequest, HttpResult?>> _answers = new(StringComparer.Ordinal);
    private readonly List<Action> _held = new();

    public List<SentRequest> Requests { get; } = new();
    public List<FakeBoard> Boards { get; } = new();
    /// <summary>Rival rows of each board by id: (player id, score), in rank order; the player's own row is added by score.</summary>
    public Dictionary<int, List<(long Id, uint Score)>> Rivals { get; } = new();
    public uint PlayerScore { get; set; }
    /// <summary>Profile pictures players send, by id; 1 for anyone not listed.</summary>
    public Dictionary<long, int> Pictures { get; } = new();
    /// <summary>Extra members of the initialize reply, as JSON values.</summary>
    public Dictionary<string, object?> InitializeMembers { get; } = new() { ["countryCode"] = "TR", ["settings"] = "{}" };
    public bool LeaderboardsOnService { get; set; } = true;
    public bool AnnouncesBoardsAtInitialize { get; set; } = true;

    public IEnumerable<SentRequest> To(string path) => Requests.Where(r => r.Url.EndsWith(path, StringComparison.Ordinal));

    public void Answer(string path, Func<SentRequest, HttpResult?> answer) => _answers[path] = answer;

    public void Answer(string path, int status, string body) => Answer(path, _ => new HttpResult(status, null, body));

    /// <summary>Answers every request kept open so far as the model would.</summary>
    public void ReleaseHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var answer in held) answer();
    }

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        var request = new SentRequest(url, fields.ToArray(), timeout);
        Requests.Add(request);
        var path = new Uri(url).AbsolutePath;
        var answer = _answers.TryGetValue(path, out var custom) ? custom(request) : ModelAnswer(path, request);
        if (answer is { } result) host.MainThread.Post(() => onComplete(result));
        else _held.Add(() => host.MainThread.Post(() => onComplete(ModelAnswer(path, request))));
    }

    public string BoardsJson() => JsonSerializer.Serialize(Boards.Select(b => new Dictionary<string, object>
    {
        ["id"] = b.Id,
        ["expiresOn"] = new DateTimeOffset(b.ExpiresOn).ToUnixTimeMilliseconds(),
        ["level"] = b.Level,
        ["gameId"] = 7,
        ["mode"] = b.Mode,
        ["region"] = b.Mode == 1 ? "TR" : "",
        ["totalReward"] = b.Mode == 2 ? "{\"soft\":1000}" : "",
        ["rewardedPlayerCount"] = b.Mode == 2 ? 10 : 0,
        ["promotionRank"] = b.PromotionRank,
        ["relegationRank"] = b.RelegationRank,
    }));

    public static string Profile(string name, int picture = 1, string region = "DE") =>
        JsonSerializer.Serialize(new { playerName = name, playerLevel = 0, region, profilePicture = picture });

    /// <summary>The rows of a board: rivals and the player ranked by score, ties to the rival.</summary>
    public List<Dictionary<string, object>> Rows(int boardId)
    {
        var rows = (Rivals.TryGetValue(boardId, out var rivals) ? rivals : [])
            .Append((PlayerId, PlayerScore))
            .OrderByDescending(r => r.Item2)
            .ToList();
        return rows.Select((r, i) => new Dictionary<string, object>
        {
            ["playerId"] = r.Item1,
            ["rank"] = i + 1,
            ["score"] = r.Item2,
            ["playerData"] = Profile(r.Item1 == PlayerId ? "Me" : "Rival" + r.Item1, Pictures.GetValueOrDefault(r.Item1, 1)),
        }).ToList();
    }

    public int PlayerRankOn(int boardId) => Rows(boardId).FindIndex(r => (long)r["playerId"] == PlayerId) + 1;

    private HttpResult ModelAnswer(string path, SentRequest request)
    {
        var ids = (request.Field("leaderboards") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        switch (path)
        {
            case Initialize:
                var reply = new Dictionary<string, object?>(InitializeMembers)
                {
                    ["ServerReturnCode"] = 0,
                    ["playerId"] = PlayerId,
                    ["gameSettings"] = JsonSerializer.Serialize(new { leaderboardEnabled = LeaderboardsOnService }),
                };
                if (AnnouncesBoardsAtInitialize) reply["leaderboards"] = BoardsJson();
                return Ok(JsonSerializer.Serialize(reply));
            case Refresh:
                return Ok(JsonSerializer.Serialize(new { leaderboards = BoardsJson() }));
            case Rankings:
                return Ok(JsonSerializer.Serialize(ids.Select(id => new { leaderboardId = id, players = Rows(id) })));
            case Increase:
                var before = ids.ToDictionary(id => id, PlayerRankOn);
                PlayerScore += uint.Parse(request.Field("deltaScore")!);
                return Ok(JsonSerializer.Serialize(ids.Select(id => new { leaderboardId = id, players = Rows(id), previousRank = before[id] })));
            default:
                return new HttpResult(404, null, "");
        }
    }

    private static HttpResult Ok(string body) => new(200, null, body);
}
