/*
 * Holds what the leaderboard tests share: a clock they can move, records for boards and rows, and
 * the calls with their forms and readers. A test usually begins with JoinAsync, which registers a
 * device and returns its boards sorted by mode, and passes those ids to RankingsAsync or
 * IncreaseAsync. These helpers assert status 200, so a test that expects a refusal posts a form
 * itself. The readers turn the JSON, including documents nested as strings, into records that
 * compare by value.
 */
using System.Globalization;
using System.Text.Json;
using RingMerge.Service.Leaderboards;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>A clock the test moves; the service reads nothing else.</summary>
internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// UTC ticks in a single long, read and written through Interlocked, because the service's
    /// threads read the time while a test moves it.
    /// </summary>
    private long _ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    /// <summary>
    /// Jumps to a given moment, earlier or later, whereas Advance adds to the current one.
    /// GetTimestamp and timers are not overridden and keep real time.
    /// </summary>
    public void Set(DateTimeOffset at) => Interlocked.Exchange(ref _ticks, at.UtcTicks);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>One board as announced, and one row as ranked.</summary>
internal sealed record AnnouncedBoard(int Id, long ExpiresOn, int Level, int Mode, string Region, int Soft, int Rewarded, int Promotion, int Relegation);

/// <summary>
/// As records these compare member by member, so a test can check a whole row, or an array of
/// boards, with one Assert.Equal.
/// </summary>
internal sealed record Row(long PlayerId, long Rank, long Score, string Name, int Level, string Region, int Picture);

/// <summary>The game's leaderboard calls, with the client's forms in its field order.</summary>
internal static class LeaderboardCalls
{
    public const string Refresh = "/leaderboard/refreshLeaderboardData";
    public const string Ranking = "/leaderboard/getRankingList";
    public const string Increase = "/leaderboard/increaseScore";

    /// <summary>
    /// With two dollar signs a hole needs double braces and a single brace is plain text. The name
    /// goes through the serializer, so quotes and control characters are escaped; the region is
    /// inserted as it is and must not contain a quote.
    /// </summary>
    public static string Profile(string name = "Ann", int picture = 3, int level = 0, string region = "NaN") =>
        $$"""{"playerName":{{JsonSerializer.Serialize(name)}},"playerLevel":{{level}},"region":"{{region}}","profilePicture":{{picture}}}""";

    /// <summary>
    /// A list of pairs rather than a dictionary keeps the field order. The default profile goes
    /// along, so after a refresh the player's row reads "Ann" with picture 3.
    /// </summary>
    public static List<KeyValuePair<string, string>> RefreshForm(long playerId, params int[] ids)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("playerId", Text(playerId)), new("gameId", Text(TestService.GameId)), new("countryCode", "NaN"), new("lbPlayerData", Profile()),
        };
        // Without ids the field is left out altogether instead of being sent empty.
        if (ids.Length > 0)
            form.Add(new("leaderboards", Ids(ids)));
        return form;
    }

    public static List<KeyValuePair<string, string>> RankingForm(long playerId, params int[] ids) =>
        [new("playerId", Text(playerId)), new("gameId", Text(TestService.GameId)), new("leaderboards", Ids(ids))];

    /// <summary>
    /// The default profile travels with the gain too. The delta is written as given, zero or
    /// negative included, so the service has to judge it.
    /// </summary>
    public static List<KeyValuePair<string, string>> IncreaseForm(long playerId, long delta, params int[] ids) =>
        [new("playerId", Text(playerId)), new("gameId", Text(TestService.GameId)), new("leaderboards", Ids(ids)), new("playerData", Profile()), new("deltaScore", Text(delta))];

    /// <summary>Registers a device and gives its id and announced boards (world, regional, league).</summary>
    public static async Task<(long PlayerId, AnnouncedBoard[] Boards)> JoinAsync(this TestService service, string device)
    {
        var body = await service.RegisterAsync(device);
        // Boards sorts by mode, which is why callers can take index 0 as world, 1 as regional and
        // 2 as league.
        return (body.GetProperty("playerId").GetInt64(), Boards(body));
    }

    public static async Task<AnnouncedBoard[]> RefreshAsync(this TestService service, long playerId)
    {
        var (status, body) = await service.PostAsync(Refresh, new FormUrlEncodedContent(RefreshForm(playerId)));
        Assert.Equal(200, status);
        return Boards(body);
    }

    /// <summary>
    /// A board the service leaves out of its answer has no key here, so indexing it throws, and a
    /// reply without boards gives an empty dictionary.
    /// </summary>
    public static async Task<Dictionary<int, Row[]>> RankingsAsync(this TestService service, long playerId, params int[] ids)
    {
        var (status, body) = await service.PostAsync(Ranking, new FormUrlEncodedContent(RankingForm(playerId, ids)));
        Assert.Equal(200, status);
        return Rankings(body);
    }

    public static async Task<Dictionary<int, (Row[] Rows, int PreviousRank)>> IncreaseAsync(this TestService service, long playerId, long delta, params int[] ids)
    {
        var (status, body) = await service.PostAsync(Increase, new FormUrlEncodedContent(IncreaseForm(playerId, delta, ids)));
        Assert.Equal(200, status);
        // ToDictionary throws on a repeated key, so a reply that lists one board twice fails the
        // test.
        return body.EnumerateArray().ToDictionary(
            ranking => ranking.GetProperty("leaderboardId").GetInt32(),
            ranking => (RowsOf(ranking), ranking.GetProperty("previousRank").GetInt32()));
    }

    /// <summary>Announced boards by mode, read as the client does: a JSON string holding the array.</summary>
    public static AnnouncedBoard[] Boards(JsonElement reply)
    {
        // The member is a string, so it is parsed a second time. The result is a finished array
        // before the document is disposed, as its elements can't be read afterwards.
        using var document = JsonDocument.Parse(reply.GetProperty("leaderboards").GetString()!);
        return [.. document.RootElement.EnumerateArray().Select(board =>
        {
            // The reward is one more document inside a string, parsed per board; its number is
            // copied out before it is disposed.
            using var reward = JsonDocument.Parse(board.GetProperty("totalReward").GetString()!);
            return new AnnouncedBoard(board.GetProperty("id").GetInt32(), board.GetProperty("expiresOn").GetInt64(), board.GetProperty("level").GetInt32(),
                board.GetProperty("mode").GetInt32(), board.GetProperty("region").GetString()!, reward.RootElement.GetProperty("soft").GetInt32(),
                board.GetProperty("rewardedPlayerCount").GetInt32(), board.GetProperty("promotionRank").GetInt32(), board.GetProperty("relegationRank").GetInt32());
        }).OrderBy(board => board.Mode)];
    }

    public static Dictionary<int, Row[]> Rankings(JsonElement reply) =>
        reply.EnumerateArray().ToDictionary(ranking => ranking.GetProperty("leaderboardId").GetInt32(), RowsOf);

    /// <summary>Every row's profile must decode with the four keys in the client's order.</summary>
    private static Row[] RowsOf(JsonElement ranking) => [.. ranking.GetProperty("players").EnumerateArray().Select(row =>
    {
        using var profile = JsonDocument.Parse(row.GetProperty("playerData").GetString()!);
        // EnumerateObject follows the order of the text, so the comparison below catches a
        // swapped, missing or extra key.
        var members = profile.RootElement.EnumerateObject().Select(member => member.Name).ToArray();
        Assert.Equal(["playerName", "playerLevel", "region", "profilePicture"], members);
        var p = profile.RootElement;
        return new Row(row.GetProperty("playerId").GetInt64(), row.GetProperty("rank").GetInt64(), row.GetProperty("score").GetInt64(),
            p.GetProperty("playerName").GetString()!, p.GetProperty("playerLevel").GetInt32(), p.GetProperty("region").GetString()!,
            p.GetProperty("profilePicture").GetInt32());
    })];

    /// <summary>Ranks run 1, 2, … (from the window's first) without gaps, scores never rise down the list.</summary>
    public static void AssertRanked(Row[] rows)
    {
        // Starts at the second row, as each is compared with the one before; an empty list or a
        // single row passes. The first rank isn't checked here because a window may begin at, say,
        // 52.
        for (var i = 1; i < rows.Length; i++)
        {
            Assert.Equal(rows[i - 1].Rank + 1, rows[i].Rank);
            Assert.True(rows[i - 1].Score >= rows[i].Score, $"rank {rows[i].Rank} scores above the row before it");
        }
        // A player listed twice could still have gapless ranks, so ids are counted separately.
        Assert.Equal(rows.Length, rows.Select(row => row.PlayerId).Distinct().Count());
    }

    private static string Ids(int[] ids) => string.Join(",", ids.Select(id => Text(id)));

    /// <summary>
    /// The invariant culture keeps numbers the same on a machine with other regional settings.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the rules the tests share. A test passes a function that returns a changed copy, such
    /// as one with LeagueTiers = 2, and the remaining values stay as they are here.
    /// </summary>
    public static LeaderboardOptions Rules(Func<LeaderboardOptions, LeaderboardOptions>? adjust = null)
    {
        var rules = new LeaderboardOptions { CountryCode = "TR", RivalPointsPerHour = 100 };
        return adjust?.Invoke(rules) ?? rules;
    }
}
