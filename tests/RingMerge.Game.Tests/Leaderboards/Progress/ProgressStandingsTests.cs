/*
 * Checks the list work behind the climb animation, where a null entry stands for a zone line. The
 * list is first put back to the old standings with SwapPlayerRank, and InsertSeparators then adds
 * the lines. After the player's row is moved to its new place, SwapPromotionAreas returns the
 * lines to their indices. Shape writes the list as text, so that one comparison covers order,
 * ranks and lines.
 */
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Progress;

namespace RingMerge.Game.Tests.Leaderboards.Progress;

public sealed class ProgressStandingsTests
{
    /// <summary>
    /// Row i has id 100 + i and rank i + 1, so an id tells where a row started even after it has
    /// moved.
    /// </summary>
    private static List<LeaderboardEntryModel?> Rows(int count) =>
        Enumerable.Range(0, count).Select(i => (LeaderboardEntryModel?)new LeaderboardEntryModel { PlayerId = 100 + i, PlayerRank = (uint)(i + 1) }).ToList();

    /// <summary>
    /// "2:9" is the row that started at index 2 and now has rank 9, and "|" is a line.
    /// </summary>
    private static string Shape(List<LeaderboardEntryModel?> list) =>
        string.Join(",", list.Select(e => e is null ? "|" : $"{e.PlayerId - 100}:{e.PlayerRank}"));

    /// <summary>Rows, promotion rank, relegation rank → the separators' list indices.</summary>
    public static TheoryData<int, int, int, int, int> Separators => new()
    {
        // Rows 1–3, promotion line, rows 4–7, relegation line, rows 8–10.
        { 10, 3, 8, 3, 8 },
        // No promotion line: the relegation line still stands just before the row of rank 8.
        { 10, -1, 8, -1, 7 },
        // League level 1 has no relegation line.
        { 10, 3, -1, 3, -1 },
        // Ranks past the rows draw no line.
        { 5, 5, 8, -1, -1 },
        // Both zones touch: the two lines stand side by side.
        { 10, 3, 4, 3, 4 },
    };

    [Theory]
    [MemberData(nameof(Separators))]
    public void Separators_stand_after_the_promoted_rows_and_just_before_the_row_of_the_relegation_rank(
        int rows, int promotion, int relegation, int promotionIndex, int relegationIndex)
    {
        var list = Rows(rows);

        // The list is changed in place. The returned indices already count the lines themselves,
        // and -1 means that no line was added.
        var indices = ProgressStandings.InsertSeparators(list, promotion, relegation);

        Assert.Equal((promotionIndex, relegationIndex), indices);
        Assert.Equal(rows + (promotionIndex < 0 ? 0 : 1) + (relegationIndex < 0 ? 0 : 1), list.Count);
        if (promotionIndex >= 0) Assert.Null(list[promotionIndex]);
        if (relegationIndex >= 0)
        {
            Assert.Null(list[relegationIndex]);
            Assert.Equal((uint)relegation, list[relegationIndex + 1]!.PlayerRank);
        }
        // RowToListIndex gets the ranks and the row count, not the list, and must agree with the
        // insertion. With lines at 3 and 8, row 3 is at index 4 and row 7 at index 9.
        for (var row = 0; row < rows; row++)
            Assert.Equal(100 + row, list[ProgressStandings.RowToListIndex(row, promotion, relegation, rows)]!.PlayerId);
    }

    [Fact]
    public void A_climb_to_the_top_and_back_numbers_the_rows_from_one()
    {
        var list = Rows(5);

        // One row is moved and those between shift by one, with ranks numbered anew. The two rows
        // are not simply exchanged.
        ProgressStandings.SwapPlayerRank(list, 4, 0);
        Assert.Equal("4:1,0:2,1:3,2:4,3:5", Shape(list));
        ProgressStandings.SwapPlayerRank(list, 0, 4);
        Assert.Equal("0:1,1:2,2:3,3:4,4:5", Shape(list));
    }

    [Fact]
    public void Moving_the_row_back_over_both_lines_puts_each_line_back_at_its_index()
    {
        // Standings before the gain: the player (8) ninth, below the relegation line.
        var list = Rows(10);
        ProgressStandings.SwapPlayerRank(list, 2, 8);
        var (promotion, relegation) = ProgressStandings.InsertSeparators(list, 3, 8);
        Assert.Equal("0:1,1:2,3:3,|,4:4,5:5,6:6,7:7,|,8:8,2:9,9:10", Shape(list));

        // The indices now include the lines: the player, ninth, is at 10 because two lines stand
        // above. Moving that row to 2 pushes both lines down by one, to 4 and 9.
        ProgressStandings.SwapPlayerRank(list, 10, 2);
        // Takes the new index before the old one, along with the line indices from the insertion,
        // and brings the lines back to 3 and 8.
        ProgressStandings.SwapPromotionAreas(list, 2, 10, promotion, relegation);

        Assert.Equal("0:1,1:2,2:3,|,3:4,4:5,5:6,6:7,|,7:8,8:9,9:10", Shape(list));
    }

    [Fact]
    public void A_fall_over_a_line_puts_the_line_back_too()
    {
        var list = Rows(6);
        var (promotion, relegation) = ProgressStandings.InsertSeparators(list, 3, -1);
        ProgressStandings.SwapPlayerRank(list, 1, 5);
        // A fall shifts the other way: taking row 1 out from above the line pulls the line up to
        // index 2, and it must return to 3. The missing relegation line, passed as -1, must not
        // appear in the list.
        ProgressStandings.SwapPromotionAreas(list, 5, 1, promotion, relegation);

        Assert.Equal("0:1,2:2,3:3,|,4:4,1:5,5:6", Shape(list));
    }
}
