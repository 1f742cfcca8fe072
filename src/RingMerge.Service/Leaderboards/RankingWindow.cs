using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// Ranks a board's real rows and its rivals together: score descending, a rival before a real
/// player of equal score, real players of equal score in the order they joined. Ranks run 1, 2, …
/// without gaps.
/// </summary>
public static class RankingWindow
{
    public const int MaxRows = 100;

    /// <summary>Ranks 1–100 when the player is among them, else 100 ranks centred on the player, kept inside the board.</summary>
    public static (long First, long Last) Bounds(long playerRank, long total)
    {
        if (playerRank <= MaxRows)
            return (1, Math.Min(total, MaxRows));
        var last = Math.Min(total, playerRank + MaxRows / 2);
        return (Math.Max(1, last - MaxRows + 1), last);
    }

    /// <summary>Rivals placed ahead of a real row with this score.</summary>
    public static int RivalsAhead(RivalRow[] rivals, long score)
    {
        var count = 0;
        while (count < rivals.Length && rivals[count].Score >= score)
            count++;
        return count;
    }

    /// <summary>
    /// The rows ranked <paramref name="first"/> … <paramref name="last"/> of <paramref name="board"/>,
    /// given its rivals (best first) and its real rows in rank order from real index
    /// <paramref name="firstIndex"/> on, at least up to index <paramref name="last"/> − 1 or the
    /// board's end. Unless it is the board's first real row, the one at <paramref name="firstIndex"/>
    /// must rank before <paramref name="first"/>: only from a known real row on is the order of
    /// real rows and rivals known.
    /// </summary>
    public static List<RankedRow> Merge(
        Board board, RivalRow[] rivals, IReadOnlyList<StoredRow> real, long firstIndex, long first, long last,
        Func<long, PreEncodedString> missingProfile, Func<int, PreEncodedString> rivalProfile)
    {
        var rows = new List<RankedRow>((int)Math.Clamp(last - first + 1, 0, MaxRows));
        // Rivals ahead of the first known real row: placed from rank 1 on when it is the board's
        // first, else all ahead of the window.
        var rival = real.Count == 0 ? 0 : RivalsAhead(rivals, real[0].Score);
        long rank = firstIndex + 1 + rival;
        if (firstIndex == 0 || real.Count == 0)
        {
            rank = 1;
            rival = 0;
        }

        var next = 0;
        for (; rank <= last && (next < real.Count || rival < rivals.Length); rank++)
        {
            if (next < real.Count && (rival >= rivals.Length || rivals[rival].Score < real[next].Score))
            {
                var row = real[next++];
                if (rank >= first)
                    rows.Add(new RankedRow(row.PlayerId, (uint)rank, Saturate(row.Score), row.Profile ?? missingProfile(row.PlayerId)));
            }
            else
            {
                var slot = rivals[rival++];
                if (rank >= first)
                    rows.Add(new RankedRow(Rivals.IdOf(board.Id, slot.Slot), (uint)rank, slot.Score, rivalProfile(slot.Slot)));
            }
        }
        return rows;
    }

    public static uint Saturate(long score) => score <= 0 ? 0 : score >= uint.MaxValue ? uint.MaxValue : (uint)score;
}
