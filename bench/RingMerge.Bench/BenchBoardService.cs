/*
 * Stands in for the leaderboard server by answering form posts from memory, with no network
 * involved. The ranking and score replies are serialized once at construction and reused, while
 * the initialize reply is built per call because its expiry counts from the current time. A
 * request is matched on its URL path alone, and its completion runs either through the host's
 * main-thread queue or inside the call.
 */
using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Net;

namespace RingMerge.Bench;

/// <summary>
/// Registers the player with three week-long boards (ids 11, 12 and 13, the league last) of 100
/// rows, the player last on each, and answers the ranking and score calls with them.
/// </summary>
public sealed class BenchBoardService(HeadlessHost host, int level = 1, (int Promotion, int Relegation)? leagueZones = null) : IHttpTransport
{
    public const int Rows = 100;
    public const long PlayerId = 42;
    public const int LeagueId = 13;

    private readonly string _rankings = JsonSerializer.Serialize(new[] { 11, 12, LeagueId }.Select(id => new { leaderboardId = id, players = Players() }));
    private readonly string _increase = JsonSerializer.Serialize(new[] { new { leaderboardId = LeagueId, previousRank = Rows, players = Players() } });

    /// <summary>Answers inside the call instead of at the next frame's start.</summary>
    public bool AnswerInline { get; set; }

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        // The form fields and timeout are ignored; an unlisted path still gets status 200, with an
        // empty JSON object.
        var body = new Uri(url).AbsolutePath switch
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

    private string Initialize()
    {
        var expiresOn = DateTimeOffset.UtcNow.AddDays(7).ToUnixTimeMilliseconds();
        var boards = JsonSerializer.Serialize(new[] { 0, 1, 2 }.Select(mode =>
        {
            // Modes 0, 1 and 2 give ids 11, 12 and 13, so mode 2 must keep matching LeagueId.
            var board = new Dictionary<string, object> { ["id"] = 11 + mode, ["mode"] = mode, ["expiresOn"] = expiresOn, ["level"] = level, ["region"] = mode == 1 ? "TR" : "" };
            if (leagueZones is { } zones)
            {
                // Only mode 2 carries real zones; without leagueZones both keys are absent rather
                // than -1.
                board["promotionRank"] = mode == 2 ? zones.Promotion : -1;
                board["relegationRank"] = mode == 2 ? zones.Relegation : -1;
            }
            return board;
        }));
        // The boards go in as already serialized text, so the reader must parse that value a
        // second time.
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
        // Rank 1 gets id 1001 and score 100000; rank 100 gets PlayerId and 1000. Rival ids start
        // at 1001, so none equals 42.
        playerId = rank == Rows ? PlayerId : 1000 + rank,
        rank,
        score = (Rows - rank + 1) * 1000,
        playerData = JsonSerializer.Serialize(new { playerName = "Rival" + rank, playerLevel = 0, region = "DE", profilePicture = rank % 12 }),
    }).ToArray();
}
