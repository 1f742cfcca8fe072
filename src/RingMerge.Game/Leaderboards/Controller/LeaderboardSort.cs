using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>
/// Puts a board's rows in score order, highest first, after a local gain. Rows with equal scores
/// keep their order, and a rank belongs to its place: the row that lands at a place takes the rank
/// that place showed. Empty rows (a profile that could not be read) keep their places and are
/// stepped over.
/// </summary>
public static class LeaderboardSort
{
    public static void Sort(LeaderboardProfile?[] players)
    {
        ArgumentNullException.ThrowIfNull(players);
        // An insertion sort: stable, allocation-free, and a single climbing row (the usual gain)
        // costs one pass.
        for (var i = 0; i < players.Length; i++)
        {
            if (players[i] is null) continue;
            var current = i;
            for (var previous = PreviousRow(players, current); previous >= 0; previous = PreviousRow(players, current))
            {
                if (players[previous]!.Score >= players[current]!.Score) break;
                SwapKeepingRanks(players, previous, current);
                current = previous;
            }
        }
    }

    private static int PreviousRow(LeaderboardProfile?[] players, int index)
    {
        for (var i = index - 1; i >= 0; i--)
            if (players[i] is not null) return i;
        return -1;
    }

    private static void SwapKeepingRanks(LeaderboardProfile?[] players, int a, int b)
    {
        var first = players[a]!;
        var second = players[b]!;
        (first.Rank, second.Rank) = (second.Rank, first.Rank);
        players[a] = second;
        players[b] = first;
    }
}
