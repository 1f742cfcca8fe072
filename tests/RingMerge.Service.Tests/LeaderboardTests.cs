/*
 * Follows the weekly world, regional and league boards through joining, gaining, reading, closing
 * and starting again. A test starts one or two services with a ManualClock, joins players through
 * LeaderboardCalls and compares the answers with ranks and scores worked out beforehand. Moving
 * the clock past the week's end and then refreshing is what brings a player onto new boards. Where
 * two services run, they share one store and one clock, so differences come from what each of them
 * holds in memory. The theories run once per store kind.
 */
using RingMerge.Naming;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Storage;
using Xunit;
using static RingMerge.Service.Tests.LeaderboardCalls;

namespace RingMerge.Service.Tests;

/// <summary>The boards over loopback on both stores, with a clock the test moves.</summary>
public sealed class LeaderboardTests
{
    // A Wednesday: the week's boards end on Monday 2026-03-09 00:00 UTC.
    private static readonly DateTimeOffset _wednesday = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Lies 4 days and 14 hours after the start. Boards announce exactly this moment as expiresOn,
    /// and tests that need a closed board set the clock past it.
    /// </summary>
    private static readonly DateTimeOffset _weekEnd = new(2026, 3, 9, 0, 0, 0, TimeSpan.Zero);

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_new_player_gets_three_boards_the_services_country_and_a_row_on_each(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_wednesday);
        await using var service = await TestService.StartAsync(kind, options => options with { Clock = clock, Leaderboards = Rules() });

        var body = await service.RegisterAsync("device-new");
        Assert.Equal("TR", body.GetProperty("countryCode").GetString());
        var playerId = body.GetProperty("playerId").GetInt64();
        var boards = Boards(body);
        // The ids are copied from the reply, so this compares everything but them: only the league
        // starts at level 1, pays a reward and has promotion and relegation ranks, and -1 stands
        // in for those ranks elsewhere.
        Assert.Equal(
            [
                new AnnouncedBoard(boards[0].Id, _weekEnd.ToUnixTimeMilliseconds(), 0, 0, "", 0, 0, -1, -1),
                new AnnouncedBoard(boards[1].Id, _weekEnd.ToUnixTimeMilliseconds(), 0, 1, "TR", 0, 0, -1, -1),
                new AnnouncedBoard(boards[2].Id, _weekEnd.ToUnixTimeMilliseconds(), 1, 2, "", 1000, 10, 5, 26),
            ], boards);
        // The comparison above would accept one id used three times, so they are counted here.
        Assert.Equal(3, boards.Select(board => board.Id).Distinct().Count());

        // A second start, and a refresh, find the same boards.
        Assert.Equal(boards, Boards(await service.RegisterAsync("device-new")));
        // Boards compare by value, ids included. The refresh also sends the "Ann" profile that the
        // rows below are expected to show.
        Assert.Equal(boards, await service.RefreshAsync(playerId));

        var rankings = await service.RankingsAsync(playerId, [.. boards.Select(board => board.Id)]);
        // World and regional hold 50 rivals and the player; the league has 30 places, so 29 rivals
        // and the player.
        Assert.Equal([51, 51, 30], boards.Select(board => rankings[board.Id].Length));
        // The id is cut to its low 32 bits without an overflow check. The name is needed for the
        // last assertion: if it happened to be "Ann", the row couldn't show that the sent profile
        // was used.
        var generated = NameGenerator.GenerateName(17, unchecked((int)playerId));
        foreach (var board in boards)
        {
            var rows = rankings[board.Id];
            AssertRanked(rows);
            Assert.Equal(1, rows[0].Rank);
            // Single fails on a missing row as well as on a double one. The rank is taken from the
            // row itself, because where a score of 0 lands depends on the rivals.
            var own = Assert.Single(rows, row => row.PlayerId == playerId);
            // The refresh sent the client's profile; the region is the service's.
            Assert.Equal(new Row(playerId, own.Rank, 0, "Ann", 0, "TR", 3), own);
            Assert.All(rows.Where(row => row.PlayerId != playerId), rival =>
            {
                Assert.InRange(rival.Picture, 0, 11);
                Assert.Contains(rival.Region, board.Mode == 1 ? ["TR"] : Leaderboards.Rivals.Countries);
                Assert.InRange(rival.Name.Length, 6, 16);
            });
        }
        Assert.NotEqual("Ann", generated);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Gains_reach_exactly_the_named_boards_and_saturate_at_the_largest_score(ServiceStoreKind kind)
    {
        // The limits are raised below, as the usual cut of 1,000,000 a call and the minute's
        // budget would keep the score far from the 32-bit limit.
        var clock = new ManualClock(_wednesday);
        await using var service = await TestService.StartAsync(kind, options => options with
        {
            Clock = clock,
            Leaderboards = Rules(rules => rules with { MaxGainPerCall = 3_000_000_000, PointsPerMinute = long.MaxValue / 4 }),
        });
        var (playerId, boards) = await service.JoinAsync("device-gains");
        var (world, regional, league) = (boards[0].Id, boards[1].Id, boards[2].Id);

        var answer = await service.IncreaseAsync(playerId, 123, world, league);
        // Order sorts the ids, so this also expects the world board's id to be the lower one. The
        // regional board wasn't named and must be missing.
        Assert.Equal([world, league], answer.Keys.Order());
        Assert.All(answer.Values, board => Assert.Equal(123, Assert.Single(board.Rows, row => row.PlayerId == playerId).Score));
        await service.IncreaseAsync(playerId, 7, world, regional, league);

        var rankings = await service.RankingsAsync(playerId, world, regional, league);
        // 123 + 7 = 130 on the two boards named twice, and 7 on the regional one, which was named
        // once.
        Assert.Equal([130L, 7L, 130L], new[] { world, regional, league }.Select(id => rankings[id].Single(row => row.PlayerId == playerId).Score));

        // Scores are 32-bit: the sum stops at the largest one.
        await service.IncreaseAsync(playerId, 3_000_000_000, world);
        // The first large gain makes 3,000,000,130, which still fits. The second would make
        // 6,000,000,130, so the score stops at 4,294,967,295 instead of wrapping round to a small
        // number.
        var full = await service.IncreaseAsync(playerId, 3_000_000_000, world);
        Assert.Equal(uint.MaxValue, full[world].Rows.Single(row => row.PlayerId == playerId).Score);
        Assert.Equal(1, full[world].Rows.Single(row => row.PlayerId == playerId).Rank);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_board_of_more_than_100_shows_a_window_of_100_around_the_player(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_wednesday);
        await using var service = await TestService.StartAsync(kind, options => options with { Clock = clock, Leaderboards = Rules() });
        var players = new List<(long Id, int World)>();
        // Integer division gives players in pairs the same gain: 1 for the first two, 301 for the
        // next two, up to 19,201 for the last two.
        for (var i = 0; i < 130; i++)
        {
            var (id, boards) = await service.JoinAsync($"device-window-{i}");
            // Spread over the rivals' scores, with ties.
            await service.IncreaseAsync(id, 1 + (i / 2) * 300, boards[0].Id);
            players.Add((id, boards[0].Id));
        }
        // The 130 players and the world board's 50 rivals.
        var total = 130 + 50;

        var firsts = new HashSet<long>();
        // Every fifth player, 26 in all, is enough to cover the top, the middle and the end. They
        // all read the first player's world board, since that board is shared.
        foreach (var (player, _) in players.Where((_, index) => index % 5 == 0))
        {
            var rows = (await service.RankingsAsync(player, players[0].World))[players[0].World];
            Assert.Equal(100, rows.Length);
            AssertRanked(rows);
            // With 180 rows, rank 80 gives a window from 1, rank 120 one from min(170, 180) - 99 =
            // 71, and rank 150 one from min(200, 180) - 99 = 81. The cap keeps the last window at
            // 100 rows instead of running past the end.
            var own = Assert.Single(rows, row => row.PlayerId == player).Rank;
            // Ranks 1-100 while the player is among them, else centred on them inside the board.
            Assert.Equal(own <= 100 ? 1 : Math.Min(own + 50, total) - 99, rows[0].Rank);
            firsts.Add(rows[0].Rank);
        }
        // All three kinds of window must have occurred, or the formula above would have been
        // tested on part of its cases only.
        Assert.Contains(1, firsts);
        Assert.Contains(total - 99, firsts);
        Assert.Contains(firsts, first => first is > 1 and < 81);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_period_end_closes_once_across_two_services_with_new_ids_and_rivals_that_moved_and_never_fell(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_wednesday);
        // One store for both services, so they can compete for the same work.
        await using var where = await TestStore.CreateAsync(kind);
        await using var first = await TestService.StartAsync(where, options => options with { Clock = clock, Leaderboards = Rules() });
        await using var second = await TestService.StartAsync(where, options => options with { Clock = clock, Leaderboards = Rules() });
        var services = new[] { first, second };
        var players = new List<(TestService Service, long Id, AnnouncedBoard[] Boards)>();
        // Players join alternately through the two services, three through each, so neither
        // service alone has registered them all.
        for (var i = 0; i < 6; i++)
        {
            var service = services[i % 2];
            var (id, boards) = await service.JoinAsync($"device-close-{i}");
            players.Add((service, id, boards));
        }
        // The first player serves as the reader of the old boards. With 50 rivals and six players
        // at most, these boards fit in one window and no rival is hidden.
        var (_, watcher, old) = (players[0].Service, players[0].Id, players[0].Boards);
        var oldIds = old.Select(board => board.Id).ToArray();

        // Rivals rise while nobody plays, and never fall.
        var seen = new List<Dictionary<long, long>>();
        foreach (var at in new[] { TimeSpan.Zero, TimeSpan.FromMinutes(1), TimeSpan.FromHours(5), TimeSpan.FromDays(2) })
        {
            // Set from the same start each time, so the steps don't add up: the last reading is on
            // Friday at 10:00.
            clock.Set(_wednesday + at);
            seen.Add(RivalScores(await first.RankingsAsync(watcher, oldIds)));
        }
        // The week is over but nobody has refreshed yet, so the old ids are still asked for. These
        // scores are the reference for the frozen standings further down.
        clock.Set(_weekEnd + TimeSpan.FromMinutes(3));
        var atEnd = RivalScores(await first.RankingsAsync(watcher, oldIds));
        seen.Add(atEnd);
        // Looking up the earlier score throws if a rival wasn't there before, so the line-up is
        // checked along with the scores.
        for (var i = 1; i < seen.Count; i++)
            Assert.All(seen[i], rival => Assert.True(rival.Value >= seen[i - 1][rival.Key], "a rival's score fell"));
        // Scores that never moved would pass the loop above, so more than half must have strictly
        // risen.
        Assert.True(atEnd.Count(rival => rival.Value > seen[0][rival.Key]) > atEnd.Count / 2, "most rivals should have moved");

        // Everybody comes back at once, through both services.
        var refreshed = await Task.WhenAll(players.SelectMany(player => services.Select(service => service.RefreshAsync(player.Id))));
        foreach (var (player, index) in players.Select((player, index) => (player, index)))
        {
            var mine = refreshed.Skip(index * 2).Take(2).ToArray();
            // Both services must announce the same new boards, although they raced to close the
            // old ones.
            Assert.Equal(mine[0], mine[1]);
            Assert.All(mine[0], board => Assert.DoesNotContain(board.Id, player.Boards.Select(before => before.Id)));
            Assert.All(mine[0], board => Assert.True(board.ExpiresOn > clock.GetUtcNow().ToUnixTimeMilliseconds()));
        }
        // Index 0 is the world board: one for all six players, not one per service.
        Assert.Single(refreshed.Select(boards => boards[0].Id).Distinct());

        var closes = new List<string>();
        await where.QueryAsync("SELECT work_key FROM work_claims WHERE work_key LIKE 'leaderboard-close:%';", row => closes.Add(row.GetString(0)));
        // Three claims, as many as the boards a player holds, however many refreshes asked for the
        // close.
        Assert.Equal(3, closes.Count);
        // The claims alone wouldn't reveal work that ran twice, so the log lines of both services
        // are added up as well.
        Assert.Equal(3, services.Sum(service => service.Logs.Lines.Count(line => line.Contains("Closed the", StringComparison.Ordinal))));

        // The old standings stay readable, frozen at the period's end.
        clock.Advance(TimeSpan.FromDays(1));
        // Read a day later and through the other service, yet equal to the first reading after the
        // end: rivals have stopped rising on a closed board.
        Assert.Equal(atEnd, RivalScores(await second.RankingsAsync(watcher, oldIds)));
        // A gain on closed boards is answered with 200 and an empty list, not with an error.
        var gain = await second.IncreaseAsync(watcher, 50, oldIds);
        Assert.Empty(gain);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task A_league_end_promotes_keeps_and_relegates_and_none_fall_below_level_one(ServiceStoreKind kind)
    {
        // Two tiers are set below, so level 2 is already the top and a single promotion reaches
        // it.
        var clock = new ManualClock(_wednesday);
        await using var service = await TestService.StartAsync(kind, options => options with
        {
            Clock = clock,
            Leaderboards = Rules(rules => rules with { LeagueTiers = 2 }),
        });
        var (top, topBoards) = await service.JoinAsync("device-top");
        var (middle, middleBoards) = await service.JoinAsync("device-middle");
        var (bottom, bottomBoards) = await service.JoinAsync("device-bottom");

        // A million points is meant to put this player among the first five, while one point
        // leaves the bottom player in the relegation ranks.
        await service.IncreaseAsync(top, 1_000_000, topBoards[2].Id);
        await service.IncreaseAsync(bottom, 1, bottomBoards[2].Id);
        // Just under the rival at rank 15 a second before the end: kept.
        clock.Set(_weekEnd - TimeSpan.FromSeconds(1));
        // Read a second before the end because rivals keep rising, and a score taken earlier would
        // have slipped down by then. Index 14 is rank 15; matching that score lands next to the
        // rival, well between promotion at 5 and relegation at 26.
        var middleLeague = (await service.RankingsAsync(middle, middleBoards[2].Id))[middleBoards[2].Id];
        await service.IncreaseAsync(middle, middleLeague[14].Score, middleBoards[2].Id);

        clock.Set(_weekEnd + TimeSpan.FromHours(1));
        var topNext = (await service.RefreshAsync(top))[2];
        var middleNext = (await service.RefreshAsync(middle))[2];
        var bottomNext = (await service.RefreshAsync(bottom))[2];
        // On the top tier there is no promotion rank left, so it reads -1, and the reward has
        // doubled from 1000 to 2000.
        Assert.Equal((2, -1, 2000), (topNext.Level, topNext.Promotion, topNext.Soft));
        Assert.Equal((1, 5), (middleNext.Level, middleNext.Promotion));
        // Relegation from level 1 has nowhere to go, so the level stays.
        Assert.Equal(1, bottomNext.Level);
        // Those who played are grouped together by level, the rest of the group rivals.
        Assert.Equal(middleNext.Id, bottomNext.Id);
        var group = (await service.RankingsAsync(middle, middleNext.Id))[middleNext.Id];
        Assert.Equal(30, group.Length);
        // Both remaining players are in this group of 30, which leaves 28 places for rivals.
        Assert.Equal(2, group.Count(row => row.PlayerId == middle || row.PlayerId == bottom));

        // The next season: the top player drops back, the middle one climbs.
        await service.IncreaseAsync(top, 1, topNext.Id);
        await service.IncreaseAsync(middle, 1_000_000, middleNext.Id);
        // A full week and an hour past the first end, so the second season is over too.
        clock.Set(_weekEnd + TimeSpan.FromDays(7) + TimeSpan.FromHours(1));
        Assert.Equal(1, (await service.RefreshAsync(top))[2].Level);
        Assert.Equal(2, (await service.RefreshAsync(middle))[2].Level);
        // The bottom player gained nothing in this season and still can't fall below level 1.
        Assert.Equal(1, (await service.RefreshAsync(bottom))[2].Level);
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Two_services_on_one_database_rank_each_others_gains_once_their_copy_of_the_board_is_read_again(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_wednesday);
        // The clock is never moved in this test, so the lazy service's ten minutes don't run out.
        await using var where = await TestStore.CreateAsync(kind);
        // One reads the boards again on every call, the other only every ten minutes.
        await using var eager = await TestService.StartAsync(where, options => options with
        {
            Clock = clock,
            Leaderboards = Rules(rules => rules with { RanksRefreshInterval = TimeSpan.Zero }),
        });
        await using var lazy = await TestService.StartAsync(where, options => options with
        {
            Clock = clock,
            Leaderboards = Rules(rules => rules with { RanksRefreshInterval = TimeSpan.FromMinutes(10) }),
        });
        var (reader, boards) = await eager.JoinAsync("device-reader");
        var world = boards[0].Id;
        // This read makes the lazy service take its copy of the board while the reader is the only
        // real player on it. It has to come before the gains, or there would be no older copy to
        // compare with.
        Assert.Single((await lazy.RankingsAsync(reader, world))[world], row => !Leaderboards.Rivals.IsRival(row.PlayerId));
        Assert.Single((await eager.RankingsAsync(reader, world))[world], row => !Leaderboards.Rivals.IsRival(row.PlayerId));

        // A newcomer through the lazy service: their own row is there at once, wherever they ask.
        var (player, _) = await lazy.JoinAsync("device-player");
        await lazy.IncreaseAsync(player, 1_000_000, world);
        Assert.Equal(1_000_000, (await eager.RankingsAsync(player, world))[world].Single(row => row.PlayerId == player).Score);
        // Asked as the reader this time: the newcomer's gain was made through the other service
        // and still shows, as the eager one reads the board again.
        Assert.Equal(1_000_000, (await eager.RankingsAsync(reader, world))[world].Single(row => row.PlayerId == player).Score);
        Assert.Equal(1, (await eager.RankingsAsync(reader, world))[world].Single(row => row.PlayerId == player).Rank);

        // A gain through the eager service reaches the lazy one's copy only when it reads the board again.
        // (An equal score: the reader, on the board first, goes ahead.)
        await eager.IncreaseAsync(reader, 1_000_000, world);
        // The lazy copy still lacks the reader's gain, so the newcomer stays first there; the
        // eager service already ranks the reader ahead.
        Assert.Equal(1, (await lazy.RankingsAsync(player, world))[world].Single(row => row.PlayerId == player).Rank);
        Assert.Equal(1, (await eager.RankingsAsync(player, world))[world].Single(row => row.PlayerId == reader).Rank);
    }

    /// <summary>
    /// Joins the rivals of all given boards in one dictionary and leaves real players out.
    /// ToDictionary throws on a repeated key, so this relies on a rival's id occurring on one board
    /// only.
    /// </summary>
    private static Dictionary<long, long> RivalScores(Dictionary<int, Row[]> rankings) =>
        rankings.Values.SelectMany(rows => rows).Where(row => Leaderboards.Rivals.IsRival(row.PlayerId)).ToDictionary(row => row.PlayerId, row => row.Score);
}
