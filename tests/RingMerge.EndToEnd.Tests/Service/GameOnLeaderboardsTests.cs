/*
 * Plays the game against the service's boards with both reading one test clock, so that periods of
 * minutes pass as fast as frames can be stepped. StartServiceAsync hands the clock to the service;
 * StartGame hands it to the game and moves it on at the end of each frame. WaitForRankings then
 * brings a test to its starting point, three loaded boards. From there the tests check the first
 * rows, the points of real throws, and the change of period, both while the game runs and while it
 * is closed.
 */
using System.Globalization;
using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using LeaderboardOptions = RingMerge.Service.Leaderboards.LeaderboardOptions;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The headless game on the service's real boards, both on one test clock.</summary>
public sealed class GameOnLeaderboardsTests : IDisposable
{
    /// <summary>
    /// A fixed start turns period ends into plain sums, whatever the day the tests run on.
    /// </summary>
    private static readonly DateTimeOffset _start = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Must match the start of the game's log line exactly, because all that follows it is parsed
    /// as a number.
    /// </summary>
    private const string SendingScore = "Sending leaderboard score: ";
    /// <summary>
    /// The test clock moves by this much per frame, so a minute stepped on the host is a minute for
    /// the service too.
    /// </summary>
    private static readonly TimeSpan _frame = TimeSpan.FromSeconds(HeadlessHost.DefaultFrameTime);

    private readonly string _dataDir = LocalService.NewDataDir();
    private readonly TestClock _clock = new(_start);

    [Fact]
    public async Task A_new_player_gets_a_world_board_a_board_of_the_services_country_and_a_league_with_a_row_on_each()
    {
        await using var service = await StartServiceAsync(new LeaderboardOptions { CountryCode = "TR" });
        using var game = StartGame(service, new InMemoryKeyValueStore());

        var controller = WaitForRankings(game);

        Assert.Equal("TR", LeaderboardData.Instance.Region);
        // Sorting puts the boards in enum order, so the order in which they were delivered does
        // not matter.
        Assert.Equal([LeaderboardMode.General, LeaderboardMode.Regional, LeaderboardMode.League],
            controller.Leaderboards.Select(board => (LeaderboardMode)board.Data.Mode).Order());
        Assert.Equal("TR", controller.GetLeaderboardByMode((int)LeaderboardMode.Regional)!.Data.Region);
        foreach (var board in controller.Leaderboards)
        {
            var row = PlayerRow(board);
            Assert.Equal(0u, row.Score);
            Assert.True(board.RankingData!.Players.Length > 1, $"board {board.LeaderboardId} has no rivals");
        }
    }

    [Fact]
    public async Task The_points_of_real_throws_reach_all_three_boards_exactly_and_the_local_rows_match_the_service()
    {
        await using var service = await StartServiceAsync(new LeaderboardOptions { CountryCode = "DE" });
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = StartGame(service, store);
        var controller = WaitForRankings(game);
        var player = new AutoPlayer(game.Host, seed: 11);
        // A concurrent queue accepts lines from whichever thread writes the log.
        var sent = new System.Collections.Concurrent.ConcurrentQueue<long>();
        // The log shows each gain as it is sent, which gives the test a sum that depends on
        // neither the boards nor the service.
        PlatformLog.SetSink((_, line) =>
        {
            if (line.StartsWith(SendingScore, StringComparison.Ordinal))
                sent.Enqueue(long.Parse(line[SendingScore.Length..], CultureInfo.InvariantCulture));
        });

        // One throw at a time: the next waits until the last gain has been answered.
        Assert.True(game.StepUntil(() =>
        {
            // The player is driven only while no call is waiting, so gains cannot overlap. The
            // wait ends once twelve throws are made, merging has stopped and the boards are
            // settled; ending it sooner could miss points still on their way.
            if (!game.Transport.IsWaiting) player.BeforeFrame();
            return player.Throws >= 12 && !BallSortingController.Merging && !game.Transport.IsWaiting
                && controller.Leaderboards.All(board => !board.Pending);
        }, maxHostSeconds: 600), $"only {player.Throws} throws were made and answered");

        // Each throw sends its whole points; the fractions a throw's merges leave are not sent.
        var points = sent.Sum();
        Assert.True(points > 0, "the throws gained no points");
        // Each send can leave out less than one point. Three throws of 2.5 points score 7.5 but
        // send 2 + 2 + 2 = 6, so the score may run ahead of the sum by up to one per send, and
        // never fall behind it.
        Assert.InRange(LeaderboardController.ToScoreDelta(PlayerData.Score) - points, 0, sent.Count);
        // The service is asked directly, so a local row the game added up by itself cannot hide a
        // gain that never arrived.
        var onService = await ServiceScoresAsync(service, controller);
        foreach (var board in controller.Leaderboards)
        {
            Assert.Equal((uint)points, PlayerRow(board).Score);
            Assert.Equal(points, onService[board.LeaderboardId]);
        }
    }

    [Fact]
    public async Task A_period_end_expires_each_board_once_and_one_refresh_brings_new_boards_also_after_time_closed()
    {
        // Periods of ten minutes, the current one ending five minutes after the start.
        var options = new LeaderboardOptions
        {
            CountryCode = "JP",
            FirstPeriodStart = _start - TimeSpan.FromMinutes(5),
            WorldPeriod = TimeSpan.FromMinutes(10),
            RegionalPeriod = TimeSpan.FromMinutes(10),
            LeaguePeriod = TimeSpan.FromMinutes(10),
        };
        await using var service = await StartServiceAsync(options);
        var store = new InMemoryKeyValueStore();
        // Ids of the first period, kept beyond the first game's life to show that neither the
        // refresh nor the later start brings one of them back.
        var firstIds = new HashSet<int>();
        using (var game = StartGame(service, store))
        {
            var controller = WaitForRankings(game);
            firstIds.UnionWith(controller.Leaderboards.Select(board => board.LeaderboardId));
            var rivalsBefore = RivalScores(controller);

            // Rivals move while the period runs, and never back.
            game.StepHostSeconds(4 * 60);
            controller.UpdateRankingList(firstIds);
            Assert.True(game.StepUntil(() => controller.Leaderboards.All(board => board.RankingState == RankingState.Updated && !board.Pending)));
            var rivalsLater = RivalScores(controller);
            Assert.All(rivalsBefore, pair => Assert.True(rivalsLater[pair.Key] >= pair.Value, $"rival {pair.Key} fell from {pair.Value} to {rivalsLater[pair.Key]}"));
            // Rivals that stand still would pass the check above, so at least one must have risen.
            Assert.Contains(rivalsBefore, pair => rivalsLater[pair.Key] > pair.Value);

            var expired = new List<int>();
            var refreshed = 0;
            // Ids go into a list and not a set, so a board announced twice adds a second entry and
            // fails the comparison with the first ids.
            LeaderboardControllerQX.LeaderboardExpired += board => expired.Add(board.LeaderboardId);
            LeaderboardControllerQX.LeaderboardsRefreshed += () => refreshed++;
            // Counting from here leaves out refresh calls made before the period's end.
            var refreshesBefore = game.Transport.SentTo("/leaderboard/refreshLeaderboardData");

            // A little over four of the five minutes have passed, so the period ends within about
            // one minute; 90 seconds leave room for the refresh call as well.
            Assert.True(game.StepUntil(() => refreshed > 0, maxHostSeconds: 90), "no refresh came back after the period's end");
            // Five more seconds give a second refresh or a repeated expiry time to show up.
            game.StepHostSeconds(5);

            Assert.Equal(firstIds.Order(), expired.Order());
            Assert.Equal(1, game.Transport.SentTo("/leaderboard/refreshLeaderboardData") - refreshesBefore);
            Assert.All(controller.Leaderboards, board =>
            {
                Assert.Equal(LeaderboardState.Live, board.State);
                Assert.DoesNotContain(board.LeaderboardId, firstIds);
            });
        }

        // Closed through the next period's end: the next start announces that period's boards at once.
        _clock.Advance(TimeSpan.FromMinutes(12));
        // The clock now stands some 17 minutes after the start, past the period end at 15 and
        // short of the one at 25. The new boards have between seven and eight minutes left, within
        // the 1 to 600 seconds checked below.
        using var later = StartGame(service, store);
        var laterController = WaitForRankings(later);
        Assert.All(laterController.Leaderboards, board =>
        {
            Assert.Equal(LeaderboardState.Live, board.State);
            Assert.DoesNotContain(board.LeaderboardId, firstIds);
            Assert.InRange(board.RemainingSeconds, 1, 10 * 60);
        });
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>
    /// Only the clock and the board options are replaced. The service must share the game's clock,
    /// or a period would end on one side and not on the other.
    /// </summary>
    private Task<LocalService> StartServiceAsync(LeaderboardOptions leaderboards) =>
        LocalService.StartAsync(_dataDir, adjust: options => options with { Clock = _clock, Leaderboards = leaderboards });

    /// <summary>The game on the shared clock: every frame moves it as far as the host's time.</summary>
    private ServiceGame StartGame(LocalService service, IKeyValueStore store)
    {
        var game = new ServiceGame(service.BaseUrl, store);
        // Set before a test steps the game, so that the frames leading to registration already
        // read the test clock.
        KesGm.Clock = _clock;
        game.Host.EndOfFrame += () => _clock.Advance(_frame);
        return game;
    }

    /// <summary>
    /// Returns only when three boards have loaded rankings and no call pending, which is why the
    /// tests go on to read RankingData without a null check.
    /// </summary>
    private static LeaderboardController WaitForRankings(ServiceGame game)
    {
        LeaderboardController? controller = null;
        Assert.True(game.StepUntil(() =>
        {
            controller ??= game.Host.Scene.FindObjectOfType<LeaderboardController>();
            return controller is { Leaderboards.Count: 3 } && controller.Leaderboards.All(board => board.RankingState == RankingState.Updated && !board.Pending);
        }), "the boards never loaded: " + KesGm.Status);
        return controller!;
    }

    /// <summary>
    /// Exactly one row must be the player's; none or two fail the test right here. The pattern also
    /// passes over null rows.
    /// </summary>
    private static LeaderboardProfile PlayerRow(Leaderboard board) =>
        Assert.Single(board.RankingData!.Players, row => row is { IsPlayer: true })!;

    /// <summary>
    /// A rival may stand on more than one board, and ToDictionary would throw on the repeated id.
    /// Grouping keeps the highest score, so 40 on one board and 55 on another give 55. OfType drops
    /// null rows.
    /// </summary>
    private static Dictionary<long, uint> RivalScores(LeaderboardController controller) => controller.Leaderboards
        .SelectMany(board => board.RankingData!.Players.OfType<LeaderboardProfile>().Where(row => !row.IsPlayer))
        .GroupBy(row => row.PlayerId)
        .ToDictionary(group => group.Key, group => group.Max(row => row.Score));

    /// <summary>The player's score on each of the controller's boards, as the service ranks them now.</summary>
    private static async Task<Dictionary<int, long>> ServiceScoresAsync(LocalService service, LeaderboardController controller)
    {
        using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        using var form = new FormUrlEncodedContent(
        [
            new("playerId", KesGm.PlayerId.ToString(CultureInfo.InvariantCulture)),
            new("gameId", TestIdentity.GameId.ToString(CultureInfo.InvariantCulture)),
            new("leaderboards", string.Join(",", controller.Leaderboards.Select(board => board.LeaderboardId))),
        ]);
        using var response = await http.PostAsync(new Uri("/leaderboard/getRankingList", UriKind.Relative), form);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // Single throws when the player has no row on a board, or more than one, so a missing
        // score stops the test and is not read as zero.
        return body.RootElement.EnumerateArray().ToDictionary(
            ranking => ranking.GetProperty("leaderboardId").GetInt32(),
            ranking => ranking.GetProperty("players").EnumerateArray()
                .Single(row => row.GetProperty("playerId").GetInt64() == KesGm.PlayerId).GetProperty("score").GetInt64());
    }
}
