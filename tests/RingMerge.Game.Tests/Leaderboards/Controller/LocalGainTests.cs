/*
 * Checks the score increase that is applied to a board in memory, without a service call. Board
 * builds a ranking from short strings, IncreaseScoreLocal changes it in place, and Read turns it
 * back into strings with the rank added, so a case is compared as a whole.
 */
using RingMerge.Engine.Core;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests.Leaderboards.Controller;

public sealed class LocalGainTests : IDisposable
{
    private const long Me = 7;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates the class anew for each case, so each one gets its own host and context.
    /// </summary>
    public LocalGainTests() => StandInContext.Create(_host);

    /// <summary>Rows as "id:score", "-" for an empty row; ranks 1, 2, … by place.</summary>
    private static Leaderboard Board(params string[] rows)
    {
        var players = rows.Select((row, i) =>
        {
            if (row == "-") return null;
            var parts = row.Split(':');
            // The rank comes from the place, empty rows included: in "-", "1:50" the second row
            // has rank 2.
            return (LeaderboardProfile?)new LeaderboardProfileQX { PlayerId = long.Parse(parts[0]), Score = uint.Parse(parts[1]), Rank = (uint)(i + 1) };
        }).ToArray();
        var board = new Leaderboard(new LeaderboardInfo { Id = 1, Mode = 2, ExpiresOn = DateTime.MaxValue });
        board.UpdateRanking(new LeaderboardRankingData { Id = 1, Players = players });
        return board;
    }

    private static string[] Read(Leaderboard board) =>
        board.RankingData!.Players.Select(p => p is null ? "-" : $"{p.PlayerId}:{p.Score}#{p.Rank}").ToArray();

    /// <summary>
    /// 40 plus 10 only ties with 50, and a tie does not pass the row above. 40 minus 45 stops at 0
    /// and sinks a place, and 10 plus 5,000,000,000 stops at 4294967295, the largest uint.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1:50", "2:40", "3:30", "7:20" }, 100L, new[] { "7:120#1", "1:50#2", "2:40#3", "3:30#4" })]
    [InlineData(new[] { "1:50", "7:40", "3:40" }, 10L, new[] { "1:50#1", "7:50#2", "3:40#3" })]
    [InlineData(new[] { "1:50", "7:40", "3:30" }, -45L, new[] { "1:50#1", "3:30#2", "7:0#3" })]
    [InlineData(new[] { "-", "1:50", "-", "7:20" }, 100L, new[] { "-", "7:120#2", "-", "1:50#4" })]
    [InlineData(new[] { "1:4294967000", "7:10" }, 5_000_000_000L, new[] { "7:4294967295#1", "1:4294967000#2" })]
    public void A_local_gain_moves_the_players_row_up_and_ranks_stay_with_their_places(string[] rows, long delta, string[] expected)
    {
        var board = Board(rows);

        TalLeaderboardController<LeaderboardControllerQX>.IncreaseScoreLocal(board, delta, Me);

        Assert.Equal(expected, Read(board));
    }

    [Fact]
    public void Empty_rows_are_stepped_over_and_still_count_as_places()
    {
        var board = Board("-", "3:90", "-", "7:20");

        // The index is zero-based and counts empty rows. An unknown id gives -1, and a gain for it
        // changes nothing.
        Assert.Equal(3, board.GetPlayerIndexById(Me));
        Assert.Equal(-1, board.GetPlayerIndexById(99));
        TalLeaderboardController<LeaderboardControllerQX>.IncreaseScoreLocal(board, 5, 99);
        Assert.Equal(["-", "3:90#2", "-", "7:20#4"], Read(board));
    }

    public void Dispose() => _host.Dispose();
}
