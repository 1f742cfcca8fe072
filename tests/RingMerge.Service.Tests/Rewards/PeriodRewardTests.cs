/*
 * Plays weekly leaderboards past their end on a clock the test sets, then reads the rewards out of
 * the initialize and refresh replies. Players must join and score before the clock passes the
 * week's end; the first replies after it are expected to carry the rewards already. RewardsOf
 * turns each reply into Paid records and checks its shape on the way, so every test that reads
 * rewards also checks the wire format. Source ids are not known in advance, so they are set to 0
 * where amounts are compared and kept where two replies must show the same records.
 */
using System.Text.Json;
using RingMerge.Service.Storage;
using Xunit;
using static RingMerge.Service.Tests.LeaderboardCalls;

namespace RingMerge.Service.Tests.Rewards;

/// <summary>The rewards a closing period pays, over loopback on both stores, with a clock the test moves.</summary>
public sealed class PeriodRewardTests
{
    // A Wednesday: the week's boards end on Monday 2026-03-09 00:00 UTC.
    private static readonly DateTimeOffset _wednesday = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);
    private static readonly DateTimeOffset _weekEnd = new(2026, 3, 9, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Record equality compares all four values, which lets whole arrays be checked with
    /// Assert.Equal.
    /// </summary>
    private sealed record Paid(int SourceId, int Mode, int Rank, int Soft);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_period_closed_by_two_services_at_once_pays_each_real_player_at_a_rewarded_rank_once(ServiceStoreKind kind)
    {
        // Both services are given this one clock, so a single Set takes them past the week's end
        // together.
        var clock = new ManualClock(_wednesday);
        await using var where = await TestStore.CreateAsync(kind);
        // The world board has a pool as well; the regional one has none.
        ServiceOptions Adjust(ServiceOptions options) => options with
        {
            Clock = clock,
            Leaderboards = Rules(rules => rules with { WorldPool = 1000, WorldRewardedCount = 10 }),
        };
        await using var first = await TestService.StartAsync(where, Adjust);
        await using var second = await TestService.StartAsync(where, Adjust);
        var (top, topBoards) = await first.JoinAsync("device-top");
        var (runnerUp, runnerUpBoards) = await second.JoinAsync("device-runner-up");
        var (idle, _) = await first.JoinAsync("device-idle");

        // One large score puts this player first on board 0 and board 2, which come back below as
        // modes 0 and 2.
        await first.IncreaseAsync(top, 1_000_000, topBoards[0].Id, topBoards[2].Id);
        // Just past the league's second rival at the very end: second behind a rival, who is paid nothing.
        clock.Set(_weekEnd - TimeSpan.FromMilliseconds(1));
        var league = runnerUpBoards[2].Id;
        // Read at the same clock time as the increase that follows. One point more than the second
        // row takes second place, and the rank check below confirms the first row is still ahead.
        var rivals = (await second.RankingsAsync(runnerUp, league))[league];
        var gain = await second.IncreaseAsync(runnerUp, rivals[1].Score + 1, league);
        Assert.Equal(2, gain[league].Rows.Single(row => row.PlayerId == runnerUp).Rank);

        clock.Set(_weekEnd + TimeSpan.FromHours(1));
        var players = new[] { top, runnerUp, idle };
        // Six requests race to close the period. The replies come in pairs, first service then
        // second, for each player: 0 and 1 are top, 2 and 3 runnerUp, 4 and 5 idle.
        var replies = await Task.WhenAll(players.SelectMany(player => new[] { first, second }.Select(service => RefreshRewardsAsync(service, player))));
        // 190 and 140 are what ranks 1 and 2 get from a pool of 1000 shared over ten ranks.
        Assert.Equal([new Paid(0, 0, 1, 190), new Paid(0, 2, 1, 190)], WithoutIds(replies[0]));
        Assert.Equal([new Paid(0, 2, 2, 140)], WithoutIds(replies[2]));
        // Joining without scoring earns nothing, and the reply then has no rewards member at all.
        Assert.Null(replies[4]);
        // Both services answer the same records.
        for (var i = 0; i < replies.Length; i += 2)
            Assert.Equal(replies[i] ?? [], replies[i + 1] ?? []);

        // Two rewards for top and one for runnerUp. A second payout by the other service, or one
        // to a rival, would raise the count.
        var kept = 0L;
        await where.QueryAsync("SELECT COUNT(*) FROM lb_rewards;", row => kept = row.GetInt64(0));
        Assert.Equal(3, kept);
        // Either service may have done the paying, so both logs are searched together. Sorting
        // puts "Paid 1" before "Paid 2", whichever was written first.
        var paidLines = first.Logs.Lines.Concat(second.Logs.Lines).Where(line => line.Contains("period-end rewards", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(2, paidLines.Length);
        Assert.StartsWith("Information: Paid 1 period-end rewards for the General boards of period ", paidLines[0], StringComparison.Ordinal);
        Assert.StartsWith("Information: Paid 2 period-end rewards for the League boards of period ", paidLines[1], StringComparison.Ordinal);
        // The frozen board agrees with what was paid.
        Assert.Equal(2, (await first.RankingsAsync(runnerUp, league))[league].Single(row => row.PlayerId == runnerUp).Rank);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_reward_rides_in_every_initialize_and_refresh_until_its_retention_ends_and_no_id_comes_back_after_a_restart(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_wednesday);
        await using var where = await TestStore.CreateAsync(kind);
        ServiceOptions Adjust(ServiceOptions options) => options with { Clock = clock, Leaderboards = Rules() };
        const string device = "device-kept";
        // Retention is counted from this closing time, not from the week's end an hour earlier, as
        // the checks at the end show.
        var closedAt = _weekEnd + TimeSpan.FromHours(1);
        Paid[] firstPaid;
        await using (var service = await TestService.StartAsync(where, Adjust))
        {
            var (player, boards) = await service.JoinAsync(device);
            await service.IncreaseAsync(player, 1_000_000, boards[2].Id);
            clock.Set(closedAt);
            firstPaid = Some(await InitializeRewardsAsync(service, device));
            Assert.Equal([new Paid(0, 2, 1, 190)], WithoutIds(firstPaid));
            Assert.Equal(firstPaid, Some(await RefreshRewardsAsync(service, player)));

            // The promoted player wins the next league as well, closed after the restart.
            var next = (await service.RefreshAsync(player))[2];
            Assert.Equal(2, next.Level);
            await service.IncreaseAsync(player, 1_000_000, next.Id);
        }

        await using var restarted = await TestService.StartAsync(where, Adjust);
        // Seven days on is Monday 16 March 01:00, an hour after the second week's boards end.
        var secondClose = closedAt + TimeSpan.FromDays(7);
        clock.Set(secondClose);
        var both = Some(await InitializeRewardsAsync(restarted, device));
        Assert.Equal(firstPaid[0], both[0]);
        // First place in the level 2 league pays twice the 190 of the league before.
        Assert.Equal(new Paid(0, 2, 1, 380), both[1] with { SourceId = 0 });
        // An id numbering that began again at the restart would repeat the first reward's id here.
        Assert.NotEqual(firstPaid[0].SourceId, both[1].SourceId);

        var playerId = (await restarted.RegisterAsync(device)).GetProperty("playerId").GetInt64();
        var retention = TimeSpan.FromDays(14);
        // The first reward runs out on 23 March at 01:00 and the second on 30 March at 01:00. Each
        // is still sent a minute before its end and gone at the exact moment. Weeks that end in
        // between add nothing, as the player no longer scores.
        foreach (var (at, expected) in new[]
        {
            (closedAt + retention - TimeSpan.FromMinutes(1), both),
            (closedAt + retention, both[1..]),
            (secondClose + retention - TimeSpan.FromMinutes(1), both[1..]),
        })
        {
            clock.Set(at);
            Assert.Equal(expected, Some(await InitializeRewardsAsync(restarted, device)));
            Assert.Equal(expected, Some(await RefreshRewardsAsync(restarted, playerId)));
        }
        clock.Set(secondClose + retention);
        Assert.Null(await InitializeRewardsAsync(restarted, device));
        Assert.Null(await RefreshRewardsAsync(restarted, playerId));
    }

    private static async Task<Paid[]?> InitializeRewardsAsync(TestService service, string device) =>
        RewardsOf(await service.RegisterAsync(device));

    private static async Task<Paid[]?> RefreshRewardsAsync(TestService service, long playerId)
    {
        var (status, body) = await service.PostAsync(Refresh, new FormUrlEncodedContent(RefreshForm(playerId)));
        Assert.Equal(200, status);
        return RewardsOf(body);
    }

    /// <summary>The reply's rewards read as the client reads them: a JSON string holding the records; null when left out.</summary>
    private static Paid[]? RewardsOf(JsonElement reply)
    {
        // A missing member is the one accepted way to say there are no rewards; an empty string or
        // an empty list fails below.
        if (!reply.TryGetProperty("rewards", out var member))
            return null;
        var text = member.GetString();
        Assert.False(string.IsNullOrEmpty(text), "an empty rewards member is sent");
        using var records = JsonDocument.Parse(text);
        // The records are JSON inside a string, and each one's reward is a JSON string again.
        // ToArray reads them all while the parsed document is still open.
        var paid = records.RootElement.EnumerateArray().Select(record =>
        {
            // The names are compared as a sequence, so an extra, missing or reordered field fails.
            Assert.Equal(["sourceType", "sourceId", "reward"], record.EnumerateObject().Select(field => field.Name));
            Assert.Equal(1, record.GetProperty("sourceType").GetInt32());
            using var reward = JsonDocument.Parse(record.GetProperty("reward").GetString()!);
            var r = reward.RootElement;
            Assert.Equal(["mode", "rank", "soft"], r.EnumerateObject().Select(field => field.Name));
            return new Paid(record.GetProperty("sourceId").GetInt32(), r.GetProperty("mode").GetInt32(), r.GetProperty("rank").GetInt32(), r.GetProperty("soft").GetInt32());
        }).ToArray();
        Assert.NotEmpty(paid);
        Assert.Equal(paid.Length, paid.Select(reward => reward.SourceId).Distinct().Count());
        return paid;
    }

    private static Paid[] WithoutIds(Paid[]? paid) => [.. Some(paid).Select(reward => reward with { SourceId = 0 })];

    /// <summary>
    /// IsType fails on null, so a reply without rewards stops the test here.
    /// </summary>
    private static Paid[] Some(Paid[]? paid) => Assert.IsType<Paid[]>(paid);
}
