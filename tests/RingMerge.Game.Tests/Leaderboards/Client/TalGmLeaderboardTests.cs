/*
 * Starts a whole game against a fake leaderboard service and checks what TalGmLeaderboard sends,
 * hands to its callbacks and leaves behind when replies are missing or broken. A test sets the
 * service up either in the callback passed to Start, which acts on the start itself, or through
 * Answer afterwards, which acts on later calls. The client's calls run as coroutines, so a test
 * has to step game time forward before it looks at the outcome. Results are read from the recorded
 * requests, the log lines, the pushed rewards and the boards held by the controller.
 */
using RingMerge.Engine.Net;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Client;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient.Lifecycle;
using RingMerge.Game.Tests.ServiceClient;

namespace RingMerge.Game.Tests.Leaderboards.Client;

public sealed class TalGmLeaderboardTests
{
    /// <summary>
    /// The default start waits until the boards have loaded, so the announcement, the region and
    /// the first ranking call are already over when the checks run. Assert.Single shows that the
    /// three boards share one ranking request, with their ids joined as 11,12,13, instead of one
    /// request per board.
    /// </summary>
    [Fact]
    public void A_new_player_takes_the_three_announced_boards_and_the_services_country_and_loads_their_rankings()
    {
        using var game = LeaderboardGame.Start();

        Assert.Equal(3, game.Lines.Count(l => l.Line.Contains("[TalGmLeaderboard] : <color=yellow>Incoming LB id:", StringComparison.Ordinal)));
        Assert.Contains(game.Lines, l => l.Line.EndsWith("<color=yellow>Incoming LB id:13, mode: 2, Expires:03/09/2026 12:00:00</color>", StringComparison.Ordinal));
        Assert.Equal("TR", LeaderboardData.Instance.Region);
        Assert.Equal([11, 12, 13], game.Controller.Leaderboards.Select(b => b.LeaderboardId));
        // Keyed by board mode with the announced id as value, so mode 2 is the league board 13.
        Assert.Equal(new Dictionary<int, int> { [0] = 11, [1] = 12, [2] = 13 }, LeaderboardData.Instance.LeagueIds.ToDictionary());
        var rankings = Assert.Single(game.Service.To(FakeLeaderboardService.Rankings));
        Assert.Equal(["playerId", "gameId", "leaderboards"], rankings.Fields.Select(f => f.Key));
        Assert.Equal(["42", "7", "11,12,13"], rankings.Fields.Select(f => f.Value));
        Assert.Equal("http://127.0.0.1:9/leaderboard/getRankingList", rankings.Url);
        Assert.Equal(TimeSpan.FromSeconds(10), rankings.Timeout);
    }

    [Fact]
    public void The_forms_carry_their_fields_in_order_and_an_empty_id_list_sends_no_leaderboards_field()
    {
        using var game = LeaderboardGame.Start();
        var client = TalGmLeaderboard.Instance;

        // The callbacks are null since only the outgoing forms matter here. The first refresh has
        // no ids and the second has two, and the checks below pick them by index, so the starting
        // order has to stay as it is.
        CoroutineController.StartCoroutine(client.RefreshLeaderboardData(null, []), "refresh-none");
        CoroutineController.StartCoroutine(client.RefreshLeaderboardData(null, [11, 12]), "refresh-two");
        CoroutineController.StartCoroutine(client.IncreaseScore(null, 250, [11, 12]), "increase");
        game.StepSeconds(0.5f);

        var refreshes = game.Service.To(FakeLeaderboardService.Refresh).ToArray();
        Assert.Equal(["playerId", "gameId", "countryCode", "lbPlayerData"], refreshes[0].Fields.Select(f => f.Key));
        // Field order is compared as well as names. The optional leaderboards field comes last, so
        // leaving it out does not shift the others.
        Assert.Equal(["playerId", "gameId", "countryCode", "lbPlayerData", "leaderboards"], refreshes[1].Fields.Select(f => f.Key));
        Assert.Equal("11,12", refreshes[1].Field("leaderboards"));
        Assert.Equal("TR", refreshes[0].Field("countryCode"));
        Assert.Equal(LeaderboardData.Instance.SerializedPlayerProfile, refreshes[0].Field("lbPlayerData"));
        var increase = Assert.Single(game.Service.To(FakeLeaderboardService.Increase));
        Assert.Equal(["playerId", "gameId", "leaderboards", "playerData", "deltaScore"], increase.Fields.Select(f => f.Key));
        Assert.Equal(["42", "7", "11,12", LeaderboardData.Instance.SerializedPlayerProfile, "250"], increase.Fields.Select(f => f.Value));
        Assert.Contains(game.Lines, l => l.Line.EndsWith("<color=yellow>Sending IncreaseScore request for 11,12</color>", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refresh_reply_without_boards_answers_null_after_handing_its_rewards_on()
    {
        using var game = LeaderboardGame.Start();
        // The rewards member is a string that itself holds JSON, and the reply has no leaderboards
        // member at all.
        game.Service.Answer(FakeLeaderboardService.Refresh, 200, """{"rewards":"[{\"id\":1}]"}""");
        var answers = new List<LeaderboardInfoDTO[]?>();
        // Starts at -1 so that a callback that never ran can be told from one that ran before the
        // rewards were pushed, which would record 0.
        var rewardsWhenAnswered = -1;

        CoroutineController.StartCoroutine(TalGmLeaderboard.Instance.RefreshLeaderboardData(a =>
        {
            answers.Add(a);
            rewardsWhenAnswered = game.Rewards.Pushed.Count;
        }, [11]), "refresh");
        game.StepSeconds(0.5f);

        // One null answer, not an empty array, is how the caller learns that no boards came.
        Assert.Equal([null], answers);
        Assert.Equal(1, rewardsWhenAnswered);
        Assert.Equal(["[{\"id\":1}]"], game.Rewards.Pushed);
    }

    /// <summary>
    /// The first case switches leaderboards off in the settings sent at initialize, the second on
    /// the service itself. One side being off is enough, and the rewards sent along are then not
    /// passed on either.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_leaderboards_off_on_either_side_the_client_stays_uninitialized_and_passes_no_rewards(bool remoteSwitch, bool serviceSwitch)
    {
        // Waiting for boards would be pointless because none will load here; the two seconds below
        // give the start time to finish instead.
        using var game = LeaderboardGame.Start(service =>
        {
            service.LeaderboardsOnService = serviceSwitch;
            service.InitializeMembers["rewards"] = "[{\"id\":1}]";
            if (!remoteSwitch) service.InitializeMembers["settings"] = "{\"leaderboardEnabled\":false}";
        }, waitForBoards: false);
        game.StepSeconds(2);

        Assert.False(TalGmLeaderboard.Instance.IsInitialized);
        Assert.False(LeaderboardControllerQX.IsInitialized);
        Assert.Empty(game.Rewards.Pushed);
        var answers = new List<LeaderboardRankingDTO[]?>();
        // An uninitialized client answers null by itself, and the empty request list below shows
        // that nothing was sent.
        CoroutineController.StartCoroutine(TalGmLeaderboard.Instance.GetRankingList(answers.Add, [11]), "rankings");
        game.StepSeconds(0.5f);
        Assert.Equal([null], answers);
        Assert.Empty(game.Service.To(FakeLeaderboardService.Rankings));
    }

    /// <summary>
    /// Only a string holding readable JSON is handed on. The empty string, broken JSON, a bare
    /// number and an object that was not serialized to a string each count as unreadable, so each
    /// expects the logged error and no push.
    /// </summary>
    public static TheoryData<object?, bool> RewardMembers => new()
    {
        { "[{\"id\":5}]", true },
        { "", false },
        { "not json {", false },
        { 17L, false },
        { new Dictionary<string, object?> { ["id"] = 5L }, false },
    };

    [Theory]
    [MemberData(nameof(RewardMembers))]
    public void Rewards_are_handed_on_in_their_own_guard_and_never_sink_the_boards_beside_them(object? rewards, bool handedOn)
    {
        // Start waits for the boards, so a reward error that stopped the initialization would
        // already show here.
        using var game = LeaderboardGame.Start(service => service.InitializeMembers["rewards"] = rewards);

        Assert.Equal(handedOn ? 1 : 0, game.Rewards.Pushed.Count);
        Assert.Equal(!handedOn, game.Errors.Any(e => e.Contains("Rewards data can NOT be read; none are taken", StringComparison.Ordinal)));
        Assert.True(TalGmLeaderboard.Instance.IsInitialized);
        Assert.Equal(3, game.Controller.Leaderboards.Count);
    }

    /// <summary>
    /// The first two cases are strings whose content is not a complete array: one is cut off, the
    /// other is a single object. The third is a number, turned down for its type, hence the
    /// different message.
    /// </summary>
    [Theory]
    [InlineData("""[{"id":11,"mode":0""", "Leaderboards could NOT be initialized")]
    [InlineData("""{"id":11}""", "Leaderboards could NOT be initialized")]
    [InlineData(42L, "Member \"leaderboards\" is not a JSON string")]
    public void An_unreadable_announcement_leaves_the_client_uninitialized_and_the_rest_of_the_start_undisturbed(object boards, string error)
    {
        using var game = LeaderboardGame.Start(service =>
        {
            // With the fake's own announcement off, the member set on the next line is the one the
            // client reads.
            service.AnnouncesBoardsAtInitialize = false;
            service.InitializeMembers["leaderboards"] = boards;
        }, waitForBoards: false);
        game.StepSeconds(2);

        Assert.False(TalGmLeaderboard.Instance.IsInitialized);
        Assert.False(LeaderboardControllerQX.IsInitialized);
        Assert.Contains(game.Errors, e => e.Contains(error, StringComparison.Ordinal));
        // The failure must stay inside the leaderboards: these two controllers still come up, and
        // the game must run one more second without throwing.
        Assert.True(KesGmControllerBase.IsInitialized);
        Assert.True(GameController.IsInitialized);
        game.StepSeconds(1);
    }

    /// <summary>
    /// The handler's exception is treated like a bad reply: it is logged as an invalid response
    /// although the code is 200, and the handler gets a second call with null. A callback must
    /// therefore cope with being called twice for one request.
    /// </summary>
    [Fact]
    public void A_callback_that_fails_on_the_records_is_called_once_more_with_null()
    {
        using var game = LeaderboardGame.Start();
        var answers = new List<IncreaseScoreDTO[]?>();

        CoroutineController.StartCoroutine(TalGmLeaderboard.Instance.IncreaseScore(a =>
        {
            answers.Add(a);
            // Throws only for records; the second call brings null and returns normally, so the
            // count stops at two.
            if (a is not null) throw new InvalidOperationException("the handler broke");
        }, 10, [13]), "increase");
        game.StepSeconds(0.5f);

        Assert.Equal(2, answers.Count);
        Assert.NotNull(answers[0]);
        Assert.Null(answers[1]);
        Assert.Contains(game.Errors, e => e.Contains("<color=yellow>IncreaseScore response is invalid\nResponse Code: 200", StringComparison.Ordinal));
        Assert.Contains(game.Errors, e => e.EndsWith("Error message: the handler broke", StringComparison.Ordinal));
    }

    /// <summary>
    /// These names select the arms of Fault below. The name "reset" has no arm of its own and lands
    /// on the default one, so a name added here needs its own arm or it will test a reset
    /// connection.
    /// </summary>
    public static TheoryData<string> Faults => new()
    {
        "slow",
        "500",
        "garbage",
        "object for array",
        "empty 200",
        "refused",
        "reset",
    };

    /// <summary>Each fault on one call, the service answering well on the others.</summary>
    private static Func<SentRequest, HttpResult?> Fault(string fault) => fault switch
    {
        "slow" => _ => null,
        "500" => _ => new HttpResult(500, null, "{\"error\":\"boom\"}"),
        "garbage" => _ => new HttpResult(200, null, "\u0001<html>nope"),
        "object for array" => _ => new HttpResult(200, null, "{\"leaderboards\":{\"id\":1}}"),
        "empty 200" => _ => new HttpResult(200, null, ""),
        "refused" => _ => HttpResult.Failed("Connection refused"),
        _ => _ => HttpResult.Failed("The connection was reset by the peer"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_ranking_call_leaves_loaded_boards_stale_and_unloaded_ones_unloaded_and_none_pending(string fault)
    {
        // The fault goes in before the start so that it meets the first ranking call. The boards
        // then do not load, which is why the test waits for the request instead.
        using var game = LeaderboardGame.Start(service => service.Answer(FakeLeaderboardService.Rankings, Fault(fault)), waitForBoards: false);
        Assert.True(game.RunUntil(() => game.Service.To(FakeLeaderboardService.Rankings).Any()));
        var frames = game.Host.Time.FrameCount;

        // Thirteen seconds pass the 10 s request timeout, so the slow case, in which no reply
        // comes, is also over by the checks.
        game.StepSeconds(13);

        // At 60 frames a second 13 s make 780 frames, and one is allowed for rounding, which gives
        // 779. Fewer would mean that the game stood still while the call was failing.
        Assert.True(game.Host.Time.FrameCount - frames >= 13 * 60 - 1);
        Assert.All(game.Controller.Leaderboards, b => Assert.False(b.Pending));
        Assert.All(game.Controller.Leaderboards, b => Assert.Equal(RankingState.NotInitialized, b.RankingState));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_increase_leaves_loaded_boards_unchanged_and_none_pending(string fault)
    {
        using var game = LeaderboardGame.Start();
        // Set only after the boards have loaded, so the increase is the call that fails and there
        // are rankings to keep.
        game.Service.Answer(FakeLeaderboardService.Increase, Fault(fault));
        var scores = game.Controller.Leaderboards.Select(b => b.RankingData!.Players.Single(p => p!.IsPlayer)!.Score).ToArray();

        game.Controller.IncreaseScore(500);
        game.StepSeconds(13);

        Assert.All(game.Controller.Leaderboards, b => Assert.False(b.Pending));
        // A loaded board ends as IncreasedWithNoChange with the old score still in the player's
        // row. The single request below shows that a failed increase is not sent again within
        // these 13 s.
        Assert.All(game.Controller.Leaderboards, b => Assert.Equal(RankingState.IncreasedWithNoChange, b.RankingState));
        Assert.Equal(scores, game.Controller.Leaderboards.Select(b => b.RankingData!.Players.Single(p => p!.IsPlayer)!.Score));
        Assert.Single(game.Service.To(FakeLeaderboardService.Increase));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_refresh_after_an_expiry_is_asked_again_a_minute_later(string fault)
    {
        // Board 0 is the general one, and its end at 30 s is what triggers the refresh. The fault
        // is added afterwards and touches the refresh call only.
        using var game = LeaderboardGame.Start(service => service.Boards[0] = service.Boards[0] with { ExpiresOn = LeaderboardGame.StartTime.AddSeconds(30) });
        game.Service.Answer(FakeLeaderboardService.Refresh, Fault(fault));

        // Thirty seconds reach the expiry, and 13 more let the slow case run out.
        game.StepSeconds(30 + 13);
        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
        Assert.Equal(LeaderboardState.Expired, game.Board(LeaderboardMode.General).State);

        // This brings the time to 103 s. A retry a minute after the expiry falls at 90 s, and one
        // a minute after a 10 s timeout at about 100 s, so either way one retry fits in and a
        // third request does not.
        game.StepSeconds(60);
        Assert.Equal(2, game.Service.To(FakeLeaderboardService.Refresh).Count());
        Assert.All(game.Controller.Leaderboards, b => Assert.False(b.Pending));
    }
}
