/*
 * Runs a full game on a stepped clock and checks how the leaderboard controller takes its boards
 * through expiry, ranking updates and score increases. The fake service can fail a call, leave a
 * board out or, when an answer returns null, hold the reply until ReleaseHeld; holding is how the
 * tests look at boards while a request is out. Expiry and retry tests place a board's end a few
 * seconds after the start time and step to just before and just after the moments that matter.
 * Other tests follow a gain to its score delta, the progress popup and the display rows.
 */
using System.Text.Json;
using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;
using RingMerge.Game.Tests.Leaderboards.Client;

namespace RingMerge.Game.Tests.Leaderboards.Controller;

public sealed class LeaderboardControllerTests
{
    private static readonly DateTime Start = LeaderboardGame.StartTime;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_board_ending_30_s_from_now_expires_once_and_sends_one_refresh_also_while_the_game_is_paused(float timeScale)
    {
        // Only board 2, the league, gets the near end, so the one event and the one refresh can be
        // traced to it.
        using var game = LeaderboardGame.Start(s => s.Boards[2] = s.Boards[2] with { ExpiresOn = Start.AddSeconds(30) });
        var expired = new List<Leaderboard>();
        // Adds an entry for each event, so a second expiry would show up as a second board in the
        // list.
        LeaderboardControllerQX.LeaderboardExpired += expired.Add;
        // The new period the refresh announces.
        game.Service.Boards[2] = new FakeBoard(23, 2, Start.AddDays(7));
        // Scale 0 is the paused game. The steps below expect the same outcome for both values, so
        // expiry must not depend on scaled time.
        game.Host.Time.TimeScale = timeScale;

        // Nothing has happened at 28 s and the board has expired by 32 s; the 30 s after that
        // would reveal a repeated event or refresh.
        game.StepSeconds(28);
        Assert.Empty(expired);
        game.StepSeconds(4);
        game.StepSeconds(30);

        var league = game.Board(LeaderboardMode.League);
        // The event passed the same board that is found by mode afterwards: the refresh changes
        // the id from 13 to 23 inside the existing board.
        Assert.Equal([league], expired);
        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
        Assert.Equal(23, league.LeaderboardId);
        Assert.Equal(LeaderboardState.Live, league.State);
        Assert.Equal(23, LeaderboardData.Instance.LeagueIds[2]);
    }

    [Fact]
    public void An_expired_board_announced_again_is_asked_for_a_minute_later_not_at_once()
    {
        // The service keeps announcing the old end, so each refresh leaves the board expired and a
        // new retry comes due 60 s later: requests fall at about 5, 65 and 125 s.
        using var game = LeaderboardGame.Start(s => s.Boards[0] = s.Boards[0] with { ExpiresOn = Start.AddSeconds(5) });

        // The checks stand at 6, 64, 67 and 128 s, so the first retry is bracketed from both
        // sides.
        game.StepSeconds(6);
        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
        game.StepSeconds(58);
        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
        game.StepSeconds(3);
        Assert.Equal(2, game.Service.To(FakeLeaderboardService.Refresh).Count());
        game.StepSeconds(61);
        Assert.Equal(3, game.Service.To(FakeLeaderboardService.Refresh).Count());
        Assert.Equal(LeaderboardState.Expired, game.Board(LeaderboardMode.General).State);
    }

    [Fact]
    public void A_refresh_reply_that_leaves_a_board_expired_schedules_the_retry()
    {
        // Board 1 ends at 5 s. The reply below lists only board 11, and its list is serialized
        // twice because the leaderboards member is a string that holds JSON.
        using var game = LeaderboardGame.Start(s => s.Boards[1] = s.Boards[1] with { ExpiresOn = Start.AddSeconds(5) });
        // The service answers without the regional board at all.
        game.Service.Answer(FakeLeaderboardService.Refresh, _ => new HttpResult(200, null,
            JsonSerializer.Serialize(new { leaderboards = JsonSerializer.Serialize(new[] { new { id = 11, mode = 0, expiresOn = 9_000_000_000_000L } }) })));

        game.StepSeconds(6);
        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
        // At 67 s the retry due at about 65 s has gone out: a board that the reply does not
        // mention still counts as expired.
        game.StepSeconds(61);
        Assert.Equal(2, game.Service.To(FakeLeaderboardService.Refresh).Count());
    }

    [Fact]
    public void A_refresh_that_cannot_go_out_offline_goes_out_when_the_connection_returns()
    {
        using var game = LeaderboardGame.Start(s => s.Boards[0] = s.Boards[0] with { ExpiresOn = Start.AddSeconds(5) });
        // Cut before the 5 s expiry, with two seconds for the game to notice, so the refresh comes
        // due while offline.
        game.App.IsInternetReachable = false;
        game.StepSeconds(2);

        game.StepSeconds(10);
        Assert.Empty(game.Service.To(FakeLeaderboardService.Refresh));
        game.App.IsInternetReachable = true;
        // Two seconds are enough once the connection is back; the refresh does not wait for the
        // minute-long retry.
        game.StepSeconds(2);

        Assert.Single(game.Service.To(FakeLeaderboardService.Refresh));
    }

    [Fact]
    public void A_second_gain_is_dropped_while_the_first_increase_is_out()
    {
        using var game = LeaderboardGame.Start();
        // Null holds the reply, so the first increase is still out when the second gain comes.
        game.Service.Answer(FakeLeaderboardService.Increase, _ => null);

        game.Controller.IncreaseScore(100);
        game.StepSeconds(0.2f);
        game.Controller.IncreaseScore(50);
        game.StepSeconds(0.2f);
        Assert.All(game.Controller.Leaderboards, b => Assert.True(b.Pending));
        game.Service.ReleaseHeld();
        game.StepSeconds(0.2f);

        // Only the 100 is sent and counted. The 50 is not queued behind it, which is why the
        // service ends at 100 and not at 150.
        Assert.Equal(["100"], game.Service.To(FakeLeaderboardService.Increase).Select(r => r.Field("deltaScore")));
        Assert.Equal(100u, game.Service.PlayerScore);
        Assert.All(game.Controller.Leaderboards, b => Assert.False(b.Pending));
        Assert.All(game.Controller.Leaderboards, b => Assert.Equal(RankingState.Updated, b.RankingState));
    }

    [Fact]
    public void The_points_of_a_throw_are_sent_once_the_ring_has_stopped_merging()
    {
        // The two neighbouring 3s give the ring something to merge, and TryMerge is passed as the
        // callback of the sort.
        using var game = LeaderboardGame.Start(ring: [3, 3, 9]);
        var gained = ScientificFloat.Zero;
        // Adds up the points of the single merges, so that their total can be compared with the
        // one request.
        ScoreController.Instance!.OnPointsGained += m => gained += m.PointsGained;

        game.Ring.SortBalls(game.Ring.TryMerge);
        Assert.True(game.RunUntil(() => game.Service.To(FakeLeaderboardService.Increase).Any()));

        var sent = long.Parse(game.Service.To(FakeLeaderboardService.Increase).Single().Field("deltaScore")!);
        Assert.True(sent > 0);
        Assert.Equal(LeaderboardController.ToScoreDelta(gained), sent);
        Assert.Contains(game.Lines, l => l.Line == $"Sending leaderboard score: {sent}");
        // The collected total is back at zero once sent, so the next throw does not send these
        // points again.
        Assert.Equal(ScientificFloat.Zero, game.Controller.GainedTotalPointsWithOneThrow);
    }

    /// <summary>
    /// The mantissa has to be read at seven digits before the fraction is cut off: 1.05f is really
    /// about 1.04999995, which times 100 would be cut to 104 instead of 105. Values above
    /// long.MaxValue saturate, so 9.999999e18 gives 9223372036854775807 while 9.2e18 still fits. A
    /// gain below one point, such as 5e-1, gives 0.
    /// </summary>
    [Theory]
    [InlineData(1.05f, 2, 105L)]
    [InlineData(9.8f, 0, 9L)]
    [InlineData(1.234567f, 6, 1_234_567L)]
    [InlineData(9.999999f, 18, 9_223_372_036_854_775_807L)]
    [InlineData(9.2f, 18, 9_200_000_000_000_000_000L)]
    [InlineData(1f, 40, long.MaxValue)]
    [InlineData(5f, -1, 0L)]
    public void A_gain_sends_its_whole_points_read_at_seven_digits_and_saturating(float mantissa, int power, long expected) =>
        Assert.Equal(expected, LeaderboardController.ToScoreDelta(new ScientificFloat(mantissa, power)));

    [Fact]
    public void A_board_asked_for_while_its_ranking_is_out_answers_only_after_the_reply()
    {
        using var game = LeaderboardGame.Start();
        // Just over a minute makes the loaded rankings count as out of date, so tryUpdate has a
        // reason to ask the service again.
        game.StepSeconds(61);
        Assert.All(game.Controller.Leaderboards, b => Assert.Equal(RankingState.DataExpired, b.RankingState));
        game.Service.Answer(FakeLeaderboardService.Rankings, _ => null);
        var answers = new List<(bool, List<LeaderboardParams?>?)>();

        game.Controller.GetLeaderboardData((ok, boards) => answers.Add((ok, boards)), tryUpdate: true, [13]);
        // While the request is held the callback stays silent instead of answering with the old
        // data.
        game.StepSeconds(1);
        Assert.Empty(answers);
        game.Service.ReleaseHeld();
        game.StepSeconds(0.2f);

        var (success, prepared) = Assert.Single(answers);
        Assert.True(success);
        var league = Assert.Single(prepared!)!;
        Assert.Equal(RankingState.Updated, league.RankingState);
        Assert.Equal((int)LeaderboardMode.League, league.Mode);
        // The index is zero-based: the player holds the top row.
        Assert.Equal(0, league.PlayerIndex);
    }

    [Fact]
    public void A_board_that_starts_over_while_its_ranking_is_out_is_still_cleared_by_the_reply()
    {
        using var game = LeaderboardGame.Start();
        game.StepSeconds(61);
        game.Service.Answer(FakeLeaderboardService.Rankings, _ => null);
        // The request goes out for id 13 and stays held, which leaves the board pending.
        game.Controller.UpdateRankingList([13]);
        game.StepSeconds(0.2f);
        var league = game.Board(LeaderboardMode.League);
        Assert.True(league.Pending);

        // The board becomes 33 while the reply for 13 is still on its way. That reply must end the
        // pending state, or the board would go on waiting, but its rankings belong to the former
        // id and are not taken over.
        league.UpdateLeaderboard(league.Data with { Id = 33, ExpiresOn = Start.AddDays(14) });
        game.Service.ReleaseHeld();
        game.StepSeconds(0.2f);

        Assert.False(league.Pending);
        Assert.Equal(RankingState.NotInitialized, league.RankingState);
        Assert.Null(league.RankingData);
    }

    /// <summary>
    /// Two ways for board 13 to get nothing from an increase: the call fails, or a good reply lists
    /// only board 11.
    /// </summary>
    public static TheoryData<string, Func<FakeLeaderboardService, HttpResult?>> IncreaseReplies => new()
    {
        { "fails", _ => new HttpResult(500, null, "") },
        { "lacks the board", s => new HttpResult(200, null, "[{\"leaderboardId\":11,\"players\":[],\"previousRank\":1}]") },
    };

    [Theory]
    [MemberData(nameof(IncreaseReplies))]
    public void An_increase_that_fails_or_lacks_a_never_loaded_board_leaves_it_unloaded(string _, Func<FakeLeaderboardService, HttpResult?> reply)
    {
        using var game = LeaderboardGame.Start(waitForBoards: false);
        // Failing the ranking call keeps the boards from loading. The answer has to be in place
        // before that call is made, so Start must not wait for the boards.
        game.Service.Answer(FakeLeaderboardService.Rankings, _ => new HttpResult(500, null, ""));
        Assert.True(game.RunUntil(() => game.Service.To(FakeLeaderboardService.Rankings).Any()));
        game.StepSeconds(0.5f);
        game.Service.Answer(FakeLeaderboardService.Increase, _ => reply(game.Service));

        game.Controller.IncreaseScore(10);
        game.StepSeconds(0.5f);

        var league = game.Board(LeaderboardMode.League);
        Assert.False(league.Pending);
        // The failed increase has no earlier rankings to fall back on, so the state stays
        // NotInitialized and no data is made up from the gain.
        Assert.Equal(RankingState.NotInitialized, league.RankingState);
        Assert.Null(league.RankingData);
    }

    [Fact]
    public void The_progress_popup_comes_once_per_cooldown_for_a_climb_in_the_league_after_merging_stops()
    {
        // The player starts with 0 points below four rivals, hence rank 5.
        using var game = LeaderboardGame.Start(s => s.Rivals[13] = [(1, 500), (2, 300), (3, 200), (4, 100)]);
        Assert.Equal(5, game.Board(LeaderboardMode.League).PlayerRank);

        BallSortingController.Merging = true;
        // 150 points pass the rival with 100, a climb to rank 4, but the popup is held back as
        // long as merging goes on.
        game.Controller.IncreaseScore(150);
        game.StepSeconds(1);
        Assert.Empty(game.RegisteredPopups);
        BallSortingController.Merging = false;
        game.StepSeconds(0.1f);
        Assert.Equal([ContentTypes.LeaderboardProgressPopup], game.RegisteredPopups);

        // A second climb within the cooldown shows nothing; after it, the next climb does.
        game.Controller.IncreaseScore(200);
        // 350 points make rank 2, but only about 30 s have passed since the popup, so the cooldown
        // still holds.
        game.StepSeconds(30);
        Assert.Equal(2, game.Board(LeaderboardMode.League).PlayerRank);
        Assert.Single(game.RegisteredPopups);
        // 351 points pass nobody. The 31 s that follow take the time since the popup past a
        // minute, so the climb to rank 1 with 651 points may show again.
        game.Controller.IncreaseScore(1);
        game.StepSeconds(31);
        game.Controller.IncreaseScore(300);
        game.StepSeconds(1);
        Assert.Equal(2, game.RegisteredPopups.Count);
        Assert.Equal(1, game.Board(LeaderboardMode.League).PlayerRank);
    }

    /// <summary>The increase reply's body; null for the service's own answer, in which the player does not move.</summary>
    public static TheoryData<string, string?> NoClimbs => new()
    {
        { "no climb", null },
        { "player off the board", "[{\"leaderboardId\":13,\"previousRank\":5,\"players\":[{\"playerId\":1,\"rank\":1,\"score\":500,\"playerData\":\"{}\"}]}]" },
    };

    [Theory]
    [MemberData(nameof(NoClimbs))]
    public void No_progress_popup_without_a_climb_or_without_the_players_row(string _, string? increaseReply)
    {
        // With rivals at 500 and 300, a gain of 1 leaves the player at rank 3. In the other case
        // the reply lists board 13 without the player's row, so there is no new rank to set
        // against the previous one.
        using var game = LeaderboardGame.Start(s => s.Rivals[13] = [(1, 500), (2, 300)]);
        if (increaseReply is not null) game.Service.Answer(FakeLeaderboardService.Increase, 200, increaseReply);

        game.Controller.IncreaseScore(1);
        game.StepSeconds(1);

        Assert.Empty(game.RegisteredPopups);
        // The increase has to be closed on the board even when the reply lacks the player.
        Assert.False(game.Board(LeaderboardMode.League).Pending);
    }

    [Fact]
    public void Display_rows_show_the_players_own_name_and_icon_and_the_rivals_theirs_with_a_drawn_one_for_a_picture_out_of_range()
    {
        using var game = LeaderboardGame.Start(s =>
        {
            s.Rivals[13] = [(1, 500), (2, 300)];
            // Picture 99 lies outside the icons and has to give way to one drawn from the rival's
            // id; 4 is valid and used as it is.
            s.Pictures[1] = 99;
            s.Pictures[2] = 4;
            s.Pictures[FakeLeaderboardService.PlayerId] = 3;
        });
        // The service holds picture 3 for the player while the local choice is 7, and the row must
        // show the local one.
        LeaderboardData.Instance.ProfilePicture = 7;
        var icons = game.Controller.CharacterIcons;
        var flags = game.Controller.CountryFlags;

        var rows = game.Controller.GetLeaderboardParams([13])![0]!.LeaderboardEntryData.Cast<LeaderboardEntryModelQX>().ToArray();

        Assert.Equal(["Rival1", "Rival2", LeaderboardData.Instance.PlayerName], rows.Select(r => r.PlayerName));
        Assert.Equal([1u, 2u, 3u], rows.Select(r => r.PlayerRank));
        Assert.Equal([500f, 300f, 0f], rows.Select(r => r.PlayerScore));
        // Drawing by id gives the same icon on each call, which is what lets the test know the
        // expected one.
        Assert.Same(icons.Item(icons.GetRandomIcon(1)), rows[0].ProfilePicture);
        Assert.Same(icons.Item(4), rows[1].ProfilePicture);
        Assert.Same(icons.Item(7), rows[2].ProfilePicture);
        Assert.Same(flags.GetFlag("de"), rows[0].FlagSprite);
        // Backs up the check above, which would also pass if the lookup gave "de" the same sprite
        // as "NaN".
        Assert.NotSame(flags.GetFlag("NaN"), rows[0].FlagSprite);
    }
}
