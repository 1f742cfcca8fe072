using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>
/// The league list the climb plays on: the rows in rank order with an empty entry (null) standing
/// for each zone separator. The promotion separator follows the last promoted row; the relegation
/// separator stands just before the row of the relegation rank, whether or not a promotion
/// separator comes before it.
/// </summary>
public static class ProgressStandings
{
    /// <summary>The list index of the promotion separator, −1 when the league has none.</summary>
    public static int PromotionSeparatorIndex(int promotionRank, int rowCount) =>
        promotionRank > 0 && promotionRank < rowCount ? promotionRank : -1;

    /// <summary>The list index of the relegation separator, −1 when the league has none.</summary>
    public static int RelegationSeparatorIndex(int promotionRank, int relegationRank, int rowCount)
    {
        var firstRelegatedRow = relegationRank - 1;
        if (relegationRank <= 1 || firstRelegatedRow >= rowCount) return -1;
        var promotion = PromotionSeparatorIndex(promotionRank, rowCount);
        return promotion != -1 && promotion <= firstRelegatedRow ? firstRelegatedRow + 1 : firstRelegatedRow;
    }

    /// <summary>Where the row at <paramref name="rowIndex"/> stands once the separators are in the list.</summary>
    public static int RowToListIndex(int rowIndex, int promotionRank, int relegationRank, int rowCount)
    {
        var index = rowIndex;
        if (PromotionSeparatorIndex(promotionRank, rowCount) != -1 && rowIndex >= promotionRank) index++;
        if (RelegationSeparatorIndex(promotionRank, relegationRank, rowCount) != -1 && rowIndex >= relegationRank - 1) index++;
        return index;
    }

    /// <summary>Puts the separators into <paramref name="list"/> (rows only) and returns their indices.</summary>
    public static (int Promotion, int Relegation) InsertSeparators(List<LeaderboardEntryModel?> list, int promotionRank, int relegationRank)
    {
        ArgumentNullException.ThrowIfNull(list);
        var rowCount = list.Count;
        var promotion = PromotionSeparatorIndex(promotionRank, rowCount);
        var relegation = RelegationSeparatorIndex(promotionRank, relegationRank, rowCount);
        if (promotion != -1) list.Insert(promotion, null);
        if (relegation != -1) list.Insert(relegation, null);
        return (promotion, relegation);
    }

    /// <summary>
    /// Takes the row at <paramref name="oldIndex"/> out and puts it at <paramref name="newIndex"/>
    /// (at the end when that is past it), then numbers the rows in list order from the rank the
    /// first row held before the move, so a row moving to or from the top keeps the numbering.
    /// </summary>
    public static void SwapPlayerRank(List<LeaderboardEntryModel?> list, int oldIndex, int newIndex)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (oldIndex < 0 || oldIndex >= list.Count) return;
        var firstRank = list.FirstOrDefault(e => e is not null)?.PlayerRank ?? 1;
        var row = list[oldIndex];
        list.RemoveAt(oldIndex);
        if (newIndex >= list.Count) list.Add(row);
        else list.Insert(Math.Max(newIndex, 0), row);
        var position = 0u;
        foreach (var entry in list)
        {
            if (entry is null) continue;
            entry.PlayerRank = firstRank + position++;
        }
    }

    /// <summary>
    /// Puts each separator back at its own index after a row moved from <paramref name="oldIndex"/>
    /// to <paramref name="newIndex"/> and pushed it one place along.
    /// </summary>
    public static void SwapPromotionAreas(List<LeaderboardEntryModel?> list, int oldIndex, int newIndex, int promotionIndex, int relegationIndex)
    {
        ArgumentNullException.ThrowIfNull(list);
        Span<int> separators = [promotionIndex, relegationIndex];
        // A row that moved down pushed the separators between its places up by one…
        foreach (var z in separators)
            if (z > 0 && z < oldIndex && newIndex < z) Move(list, z - 1, z);
        // …and a row that moved up pushed them down by one.
        foreach (var z in separators)
            if (z >= 0 && oldIndex < z && z < newIndex && z + 1 < list.Count) Move(list, z + 1, z);
    }

    private static void Move(List<LeaderboardEntryModel?> list, int from, int to)
    {
        var entry = list[from];
        list.RemoveAt(from);
        list.Insert(to, entry);
    }
}
