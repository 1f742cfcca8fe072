/*
 * Checks the popup that plays a player's climb in the league, from its first animated frame to its
 * own close. League builds the standings after the gain, StartGame waits for the loading view to
 * go, and Open queues the popup and returns it while it is still animating. The tests then step
 * the host frame by frame and compare where the rows and zone lines stand. The remaining cases
 * cover the delayed close, the interstitial asked for after it and the text of the time left.
 */
using System.Numerics;
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Leaderboards.Progress;
using RingMerge.Game.Navigation;
using RingMerge.Game.Tests.PowerUps;
using RingMerge.Game.Screens.Popups;

namespace RingMerge.Game.Tests.Leaderboards.Progress;

public sealed class LeaderboardProgressPopupTests
{
    /// <summary>A league of <paramref name="rows"/> players (ids 100 on), the local one now at <paramref name="newRank"/>.</summary>
    private static LeaderboardParams League(int rows, int previousRank, int newRank, int promotion, int relegation, uint level = 3)
    {
        // Entries are in rank order, and the id follows from the rank: rank r has id 100 + r - 1.
        // The tests use this to find the local player, so the new rank must lie between 1 and the
        // number of rows.
        var entries = Enumerable.Range(0, rows)
            .Select(i => (LeaderboardEntryModel)new LeaderboardEntryModelQX { PlayerId = 100 + i, PlayerName = $"P{i}", PlayerRank = (uint)(i + 1), PlayerScore = 1000 - i })
            .ToList();
        // The entries already hold the standings after the gain. The old place is known only from
        // PlayerPreviousRank, and the popup has to work out the earlier standings from it.
        return new LeaderboardParams
        {
            Mode = (int)LeaderboardMode.League, State = LeaderboardState.Live, RankingState = RankingState.Updated,
            LeagueLevel = level, ExpireDateTime = DateTime.UtcNow.AddHours(2), LeaderboardEntryData = entries,
            PlayerIndex = newRank - 1, PlayerPreviousRank = previousRank, PromotionRank = promotion, RelegationRank = relegation,
        };
    }

    private static TestGame StartGame()
    {
        var game = TestGame.Start(realScreens: true);
        // Popups are registered only once the loading view is gone.
        Assert.True(game.RunUntil(() => !game.Controller.LoadingViewShown));
        return game;
    }

    private static LeaderboardProgressPopupQX Open(TestGame game, LeaderboardParams league)
    {
        Nav.RegisterPopup(ContentTypes.LeaderboardProgressPopup, stackOrder: true, new LeaderboardProgressPopupParams(league));
        // Registering only queues the popup, so frames must run before it shows. Stopping while it
        // still animates matters, because the callers read the standings from before the climb.
        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is LeaderboardProgressPopupQX { Element.IsAnimating: true }));
        return (LeaderboardProgressPopupQX)Nav.Popup!.ActiveView!;
    }

    /// <summary>Each slot's place, by what it shows: a player's id, or "|" and its index for a line.</summary>
    private static Dictionary<string, Vector2> Places(LeaderboardProgressElement element)
    {
        var places = new Dictionary<string, Vector2>();
        for (var i = 0; i < element.Cells.Count; i++)
        {
            // Zone lines have no player id, so they are keyed by slot index. This works because a
            // line is expected to keep its index for the whole climb.
            var key = element.Cells[i] is LeaderboardProgressCell { Data: { } data } ? data.PlayerId.ToString() : "|" + i;
            places[key] = element.Cells[i]!.RectTransform.AnchoredPosition;
        }
        return places;
    }

    /// <summary>Rows, previous rank, new rank, promotion and relegation rank, league level; whether the old row is in the window.</summary>
    public static TheoryData<string, int, int, int, int, int, uint, bool> Climbs => new()
    {
        { "close, over both lines", 10, 9, 3, 3, 8, 3, true },
        { "far, from below the window", 24, 20, 3, 3, 15, 3, false },
        { "to the top", 8, 5, 1, 3, 7, 3, true },
        { "in the first league, which has no relegation line", 10, 9, 2, 3, 8, 1, true },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void A_climb_moves_the_rows_it_passes_one_place_down_and_leaves_the_lines_where_they_are(
        string _, int rows, int previousRank, int newRank, int promotion, int relegation, uint level, bool close)
    {
        using var game = StartGame();
        var popup = Open(game, League(rows, previousRank, newRank, promotion, relegation, level));
        var element = popup.Element!;
        // The local player's id as a key: a new rank of 3 gives "102".
        var player = (100L + newRank - 1).ToString();

        // The standings before the gain: the player at the old rank, the others numbered on from 1.
        var before = element.LeaderboardData.OfType<LeaderboardEntryModel>().ToList();
        // Although the list was passed in with the new ranks, the rows must read 1, 2, 3 and so on
        // in list order while the player is back at the old place.
        Assert.Equal(Enumerable.Range(1, rows).Select(r => (uint)r), before.Select(e => e.PlayerRank));
        Assert.Equal((uint)previousRank, before.Single(e => e.PlayerId == 100 + newRank - 1).PlayerRank);
        // A negative index means that the line is not drawn. At league level 1 only one line
        // remains, even though a relegation rank was passed in.
        var lines = new[] { element.PromotionSeparatorIndex, element.RelegationSeparatorIndex }.Where(i => i >= 0).ToArray();
        Assert.Equal(level == 1 ? 1 : 2, lines.Length);
        Assert.Equal(lines.Length, element.Cells.Count(c => c is LeaderboardProgressZoneCell));
        var start = Places(element);

        // Holds the places from the latest frame that was still animating. The loop samples before
        // it steps, so a change made when the animation ends is not mistaken for the result of the
        // movement.
        var last = start;
        var dummySeen = false;
        while (element.IsAnimating)
        {
            last = Places(element);
            dummySeen |= element.DummyPlayerCell!.GameObject.ActiveSelf;
            foreach (var line in lines) Assert.Equal(start["|" + line], last["|" + line]);
            game.Host.Step();
        }
        Assert.Equal(!close, dummySeen);

        // Once moved, every row stood at its place in the standings after the gain.
        var after = element.LeaderboardData;
        // The list is read again after the climb and now holds the new standings. Null entries are
        // the zone lines, which were already checked on each frame.
        for (var i = 0; i < after.Count; i++)
        {
            if (after[i] is not { } entry) continue;
            var key = entry.PlayerId.ToString();
            if (close || key != player) Assert.Equal(element.SlotPosition(i), last[key]);
        }
        Assert.Equal(Enumerable.Range(1, rows).Select(r => (uint)r), after.OfType<LeaderboardEntryModel>().Select(e => e.PlayerRank));
        Assert.Equal(100 + newRank - 1, after[element.PlayerNewIndex]!.PlayerId);
        Assert.Equal((uint)newRank, after[element.PlayerNewIndex]!.PlayerRank);
        // The lines must still be at the list indices they had before the climb.
        foreach (var line in lines) Assert.Null(after[line]);
        Assert.True(((LeaderboardProgressCell)element.Cells[element.PlayerNewIndex]!).IsPlayer);
    }

    [Fact]
    public void The_popup_closes_itself_a_second_after_the_climb_and_then_never_closes_another()
    {
        using var game = StartGame();
        var popup = Open(game, League(10, 6, 4, 3, 8));
        Assert.True(game.RunUntil(() => !popup.Element!.IsAnimating));
        // Half the delay has passed, so the popup must still be up. The wait below then allows one
        // more second for it to close.
        game.Host.StepSeconds(0.5f);
        Assert.Same(popup, Nav.Popup!.ActiveView);
        Assert.True(game.RunUntil(() => !popup.IsShowing, 1f));

        // Closed before its second has passed: the close it had waiting goes with it.
        popup = Open(game, League(10, 6, 4, 3, 8));
        Assert.True(game.RunUntil(() => !popup.Element!.IsAnimating));
        Nav.Popup!.Close();
        Assert.True(game.RunUntil(() => !popup.IsShowing));
        // Another popup is opened within reach of the first one's pending close. If that close
        // were still waiting, it would hit this popup during the two seconds that follow.
        Nav.RegisterPopup(ContentTypes.ShufflePopup, stackOrder: true);
        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is ShufflePopup { IsOpened: true }));
        game.Host.StepSeconds(2);
        Assert.True(Nav.Popup!.ActiveView is ShufflePopup { IsShowing: true });
    }

    [Fact]
    public void A_popup_opened_over_the_climb_stays_when_the_climbs_second_is_up()
    {
        using var game = StartGame();
        var popup = Open(game, League(10, 6, 4, 3, 8));
        Assert.True(game.RunUntil(() => !popup.Element!.IsAnimating));
        // Opened over it directly, as a forced popup is.
        Nav.Popup!.Open(ContentTypes.ShufflePopup, NavigationType.Stack);
        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is ShufflePopup { IsOpened: true }));

        // Longer than the one-second delay, so the covered popup's close comes due while the other
        // popup is on top. It must not close whichever popup happens to be active.
        game.Host.StepSeconds(2);

        Assert.True(Nav.Popup!.ActiveView is ShufflePopup { IsShowing: true });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_its_close_an_interstitial_is_tried_once_the_ring_stops_merging_when_ads_after_popups_are_on(bool adAfterPopup)
    {
        // The game on the simulated ad network, so the ad policy's answer shows whether an ad was asked for.
        using var rig = new PowerUpRig([1, 2, 3], settings: new() { ["adAfterPopupEnabled"] = adAfterPopup, ["interstitialAfterMergeEnabled"] = false });
        // The concrete controller is needed to read the policy's last answer. Interstitials after
        // merges are switched off in the settings, so an answer can come only from the popup's
        // close.
        var ads = (KesAdController)rig.Context.Ads;
        Nav.RegisterPopup(ContentTypes.LeaderboardProgressPopup, stackOrder: true, new LeaderboardProgressPopupParams(League(10, 6, 4, 3, 8)));
        Assert.True(rig.Host.StepUntil(() => Nav.Popup!.ActiveView is LeaderboardProgressPopupQX { IsOpened: true }));
        var popup = (LeaderboardProgressPopupQX)Nav.Popup!.ActiveView!;
        // Set while the popup is still open, so that its close falls into a merge and the ad has
        // to wait. The flag is static, so it is cleared again below.
        BallSortingController.Merging = true;
        Assert.True(rig.Host.StepUntil(() => !popup.IsShowing));
        rig.Host.StepSeconds(1);
        // A full second after the close nothing has been asked for, whichever way the setting
        // stands.
        Assert.Equal("", ads.LastStartInterstitialResult);

        BallSortingController.Merging = false;
        rig.Host.StepFrames(3);

        // Only the fact that the policy gave an answer counts, not whether an ad was shown.
        Assert.Equal(adAfterPopup, ads.LastStartInterstitialResult != "");
    }

    /// <summary>
    /// With a day or more left, minutes and seconds are dropped. With hours left the clock has
    /// three parts, below an hour it has two, and a time already past reads as zero instead of
    /// going negative. The clock forms have two blanks after the colon, the form with days only
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0, 0, "Remaining: 1 Days 5 Hours")]
    [InlineData(0, 3, 4, 5, "Remaining:  03:04:05")]
    [InlineData(0, 0, 0, 59, "Remaining:  00:59")]
    [InlineData(0, 0, 0, -3, "Remaining:  00:00")]
    public void The_time_left_reads_days_and_hours_or_a_clock_after_two_blanks(int days, int hours, int minutes, int seconds, string text) =>
        Assert.Equal(text, LeaderboardProgressElement.RemainingText(new TimeSpan(days, hours, minutes, seconds)));
}
