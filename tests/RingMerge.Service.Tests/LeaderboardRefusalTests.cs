/*
 * Checks what the leaderboard calls refuse, cut down or clean up. A table of bent forms is posted
 * one by one, and the scores are read afterwards to show that nothing was credited. A second test
 * uses up the minute's points and then its calls, moving the clock in between. The last one needs
 * no service and compares Profiles.Clean with the expected text. Context carries the ids of the
 * honest player, from which the table builds its forms.
 */
using System.Text;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Storage;
using Xunit;
using static RingMerge.Service.Tests.LeaderboardCalls;

namespace RingMerge.Service.Tests;

/// <summary>These calls carry no secret, so every bound is checked; a refused call changes no score.</summary>
public sealed class LeaderboardRefusalTests
{
    /// <summary>
    /// The middle of a week, so no board ends during a test. The clock stands still until it is
    /// moved, which puts a run of calls in the same minute of the budget.
    /// </summary>
    private static readonly DateTimeOffset _now = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);

    /// <summary>A forged or malformed call: which path, how the honest form is bent, the answer and the field it names.</summary>
    private static readonly (string Path, Func<Context, List<KeyValuePair<string, string>>> Form, int Status, string? Field)[] _calls =
    [
        (Increase, c => c.Gain().With("gameId", "999"), 403, null),
        (Ranking, c => c.Read().With("gameId", "12x"), 400, "gameId"),
        (Increase, c => c.Gain().With("playerId", "987654321"), 403, null),
        (Refresh, c => RefreshForm(987654321), 403, null),
        (Ranking, c => c.Read().With("playerId", "-4"), 400, "playerId"),
        (Increase, c => c.Gain().With("playerId", null), 400, "playerId"),
        (Increase, c => c.Gain().With("leaderboards", "1,2,3,4"), 400, "leaderboards"),
        (Ranking, c => c.Read().With("leaderboards", "1;2"), 400, "leaderboards"),
        (Ranking, c => c.Read().With("leaderboards", "99999999999"), 400, "leaderboards"),
        (Ranking, c => c.Read().With("leaderboards", null), 400, "leaderboards"),
        (Increase, c => c.Gain().With("deltaScore", "0"), 400, "deltaScore"),
        (Increase, c => c.Gain().With("deltaScore", "-3"), 400, "deltaScore"),
        (Increase, c => c.Gain().With("deltaScore", "1.5"), 400, "deltaScore"),
        (Increase, c => c.Gain().With("deltaScore", "99999999999999999999"), 400, "deltaScore"),
        (Increase, c => c.Gain().With("playerData", "not a profile"), 400, "playerData"),
        (Increase, c => c.Gain().With("playerData", "[1,2]"), 400, "playerData"),
        (Increase, c => c.Gain().With("playerData", Profile(new string('x', 2000))), 400, "playerData"),
        (Refresh, c => RefreshForm(c.Player).With("countryCode", "TUR"), 400, "countryCode"),
        (Refresh, c => RefreshForm(c.Player).With("countryCode", "T1"), 400, "countryCode"),
        (Refresh, c => RefreshForm(c.Player).With("lbPlayerData", null), 400, "lbPlayerData"),
        // Another player's board is left out, never credited.
        (Increase, c => IncreaseForm(c.Player, 50, c.OtherLeague), 200, null),
    ];

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Forged_and_malformed_calls_are_answered_by_their_check_and_change_no_score(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_now);
        await using var service = await TestService.StartAsync(kind, options => options with { Clock = clock, Leaderboards = Rules() });
        var (player, boards) = await service.JoinAsync("device-honest");
        var (other, otherBoards) = await service.JoinAsync("device-other");
        // Index 2 is the league board, which these two players don't share, so it serves as the
        // board that isn't the caller's.
        var context = new Context(player, [.. boards.Select(board => board.Id)], otherBoards[2].Id);

        foreach (var (path, form, status, field) in _calls)
        {
            // The form is built anew for the call, so a field bent for one case can't leak into
            // the next.
            var (answered, body) = await service.PostAsync(path, new FormUrlEncodedContent(form(context)));
            // Assert.True is used for its message: with this many cases in one loop, a bare pair
            // of status codes wouldn't tell which one failed.
            Assert.True(status == answered, $"{path} {string.Join("&", form(context))}: {answered} {body}");
            if (status == 200)
            {
                // An accepted call answers with an array of boards, and here it must be empty. The
                // checks below read an object, so the loop has to move on first.
                Assert.Equal(0, body.GetArrayLength());
                continue;
            }
            Assert.NotEqual(0, body.GetProperty("ServerReturnCode").GetInt32());
            // The 403 cases name no field, so for them the status and a non-zero return code are
            // enough.
            if (field is not null)
                Assert.Equal(field, body.GetProperty("field").GetString());
        }
        // The body is written like a form but declared as plain text, and must be refused for
        // that.
        using (var plain = new StringContent("playerId=1&gameId=4242", Encoding.UTF8, "text/plain"))
            Assert.Equal(400, (await service.PostAsync(Increase, plain)).Status);

        // The honest forms gain 10 points on the player's three boards, so a bent call that got
        // through would show up as a score other than 0.
        var mine = await service.RankingsAsync(player, context.Boards);
        Assert.All(mine.Values, rows => Assert.Equal(0, rows.Single(row => row.PlayerId == player).Score));
        // Read as the other player, since the first one isn't shown this board, as the last check
        // confirms.
        var theirs = await service.RankingsAsync(other, context.OtherLeague);
        Assert.Equal(0, theirs[context.OtherLeague].Single(row => row.PlayerId == other).Score);
        // Nor does a player read another's board.
        Assert.Empty(await service.RankingsAsync(player, context.OtherLeague));
    }

    [Theory]
    [MemberData(nameof(TestStore.Kinds), MemberType = typeof(TestStore))]
    public async Task Gains_are_cut_to_the_ceiling_and_a_player_past_the_minutes_budget_is_answered_429_and_credited_nothing(ServiceStoreKind kind)
    {
        var clock = new ManualClock(_now);
        await using var service = await TestService.StartAsync(kind, options => options with { Clock = clock, Leaderboards = Rules() });
        var (player, boards) = await service.JoinAsync("device-greedy");
        var world = boards[0].Id;

        // Ten calls fill the 10,000,000 points of a minute, each cut to 1,000,000.
        for (var i = 0; i < 10; i++)
            Assert.Equal((i + 1) * 1_000_000L, (await service.IncreaseAsync(player, 5_000_000, world))[world].Rows.Single(row => row.PlayerId == player).Score);
        // Only ten of the minute's 60 calls are used by now, so it is the full points budget that
        // refuses this single point.
        Assert.Equal(429, (await service.PostAsync(Increase, new FormUrlEncodedContent(IncreaseForm(player, 1, world)))).Status);

        // The next minute has a fresh budget: 60 calls, then 429.
        clock.Advance(TimeSpan.FromMinutes(1));
        for (var i = 0; i < 60; i++)
            await service.IncreaseAsync(player, 1, world);
        // These 60 calls brought 60 points, far below the points budget, so this time the number
        // of calls is the limit.
        Assert.Equal(429, (await service.PostAsync(Increase, new FormUrlEncodedContent(IncreaseForm(player, 1, world)))).Status);

        // 10 x 1,000,000 from the first minute and 60 x 1 from the second make 10,000,060; either
        // refused call would have added one more.
        var rows = (await service.RankingsAsync(player, world))[world];
        Assert.Equal(10_000_060, rows.Single(row => row.PlayerId == player).Score);
    }

    [Fact]
    public void A_profile_is_cleaned_never_refused_for_its_content()
    {
        // Names lose outer blanks and invisible characters and are cut to 24 UTF-16 units. With 23
        // letters and an emoji of two units the cut would split the emoji, so it is dropped whole
        // and 23 remain. Picture 12 becomes -1 while 11 stays, level -5 becomes 0, and the region
        // becomes the one passed in. If no usable name is left, the generated profile is expected.
        var cases = new (string Sent, string Kept)[]
        {
            (Profile("  Ann  ", 3, 7, "XX"), Profile("Ann", 3, 7, "TR")),
            (Profile("A\u0000n\u200Bn\u0007", 11), Profile("Ann", 11, 0, "TR")),
            (Profile(new string('z', 30) + "😀"), Profile(new string('z', 24), 3, 0, "TR")),
            (Profile(new string('z', 23) + "😀y"), Profile(new string('z', 23), 3, 0, "TR")),
            (Profile("Ann", 12, -5), Profile("Ann", -1, 0, "TR")),
            (Profile("Ann", -1), Profile("Ann", -1, 0, "TR")),
            ("""{"playerName":5,"playerLevel":"high","profilePicture":2.5,"extra":[1]}""", Profiles.Generated(77, "TR")),
            (Profile(" \u0001 ", -1), Profiles.Generated(77, "TR")),
        };
        // 77 is the player id in both Clean and Generated, so a replaced profile has to match the
        // one that belongs to that id.
        foreach (var (sent, kept) in cases)
            Assert.Equal(kept, Profiles.Clean("playerData", sent, 77, "TR"));
    }

    /// <summary>
    /// Gain and Read return a new, valid form on every call, and the table then spoils one field of
    /// it.
    /// </summary>
    private sealed record Context(long Player, int[] Boards, int OtherLeague)
    {
        public List<KeyValuePair<string, string>> Gain() => IncreaseForm(Player, 10, Boards);

        public List<KeyValuePair<string, string>> Read() => RankingForm(Player, Boards);
    }
}
