using RingMerge.Service.Leaderboards;
using RingMerge.Service.Storage;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>A board's order held in memory, against the plain sort it stands for.</summary>
public sealed class BoardOrderTests
{
    private static readonly Board _board = new(7, LeaderboardMode.General, 0, "", 0, 0, 1, 0, 0, false);

    [Fact]
    public void Gains_and_snapshots_in_any_order_give_the_rows_and_ranks_of_the_highest_scores_sorted()
    {
        var random = new Random(11);
        // Players join in seq order; each gain raises a score, often onto another's (ties by seq).
        var history = new List<Standing>();
        var truth = new Dictionary<long, Standing>();
        for (var step = 0; step < 3000; step++)
        {
            var player = random.Next(1, 300);
            var seen = truth.TryGetValue(player, out var known);
            var order = seen ? known.Order : 1000 + player;
            var score = (seen ? known.Score : 0) + random.Next(3) * random.Next(1, 40);
            var row = new Standing(player, score, order);
            truth[player] = row;
            history.Add(row);
        }
        var sorted = truth.Values.OrderByDescending(row => row.Score).ThenBy(row => row.Order).ToList();

        // The same changes reach the order shuffled: some alone, some as snapshots of an older moment.
        var target = new BoardOrder(_board);
        foreach (var chunk in history.OrderBy(_ => random.Next()).Chunk(97))
        {
            if (random.Next(2) == 0)
            {
                foreach (var row in chunk)
                    target.Merge(row);
            }
            else
            {
                target.MergeAll([.. chunk.GroupBy(row => row.PlayerId).Select(group => group.MaxBy(row => row.Score))
                    .OrderByDescending(row => row.Score).ThenBy(row => row.Order).Select(row => new SnapshotRow(row, null))]);
            }
        }

        foreach (var (row, index) in sorted.Select((row, index) => (row, index)))
        {
            Assert.Equal(row, target.PlaceOf(row.PlayerId));
            Assert.Equal(index, target.CountBefore(row.Score, row.Order));
        }
        // No rivals: the window holds ranks 1-100 for the leaders, else 100 rows centred on the player.
        foreach (var (row, index) in sorted.Select((row, index) => (row, index)).Where(pair => pair.index % 37 == 0))
        {
            var (found, rows) = target.ReadWindow(row.PlayerId, []);
            var read = found!.Value;
            var (first, last) = RankingWindow.Bounds(index + 1, sorted.Count);
            Assert.Equal((first, last), (read.First, read.Last));
            Assert.Equal(sorted.Skip((int)read.FirstIndex).Take((int)(last - read.FirstIndex)).Select(stand => stand.PlayerId), rows!.Select(stored => stored.PlayerId));
        }
        Assert.Null(target.ReadWindow(12345, []).Read);
    }
}
