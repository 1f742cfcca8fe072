/*
 * Runs the leaderboard screens inside a headless game backed by a fake service, and checks the
 * boards popup, the same boards on the slider page, and the countdown text. Most tests start a
 * BoardsRig with rival scores and the player's own score, adjust the service's boards in the start
 * callback, open the boards by tapping as a player would, then step the game clock and read the
 * live elements. Board changes belong in that callback so that they are in place when the game
 * starts. Open popups and overlays are read through the rig and the static Nav, so steps between a
 * tap and its assertion give the screens time to react.
 */
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Screens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Tests.Leaderboards.Client;

namespace RingMerge.Game.Tests.Leaderboards.Screens;

public sealed class LeaderboardPopupTests
{
    /// <summary>
    /// Paired with a player score of 150, these put the player between 200 and 100: rank 9 of 10,
    /// which is row index 8 in a list without separators. The expected indexes below build on that.
    /// </summary>
    private static readonly uint[] NineRivals = [900, 800, 700, 600, 500, 400, 300, 200, 100];

    [Fact]
    public void The_trophy_opens_the_boards_with_tabs_league_region_world_and_the_league_tab_selected()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150);

        var popup = rig.OpenBoards();

        var tabs = popup.TabsElement!;
        Assert.Equal(["League", "Region", "World"], tabs.Tabs.Select(t => t.ActiveText!.Text));
        // The tab order is fixed by mode as well as by label, since the labels alone would not
        // show a view bound to the wrong board.
        Assert.Equal([(int)LeaderboardMode.League, (int)LeaderboardMode.Regional, (int)LeaderboardMode.General], tabs.Views.Select(v => v.Data!.Mode));
        Assert.Equal(0, tabs.SelectedIndex);
        Assert.Equal([LeaderboardToggleElement.ActiveFontSize, LeaderboardToggleElement.InactiveFontSize, LeaderboardToggleElement.InactiveFontSize],
            tabs.Tabs.Select(t => t.DesignFontSize));
        Assert.Equal([true, false, false], tabs.Views.Select(v => v.GameObject.ActiveSelf));

        // Index 2 is the World tab. Its list has no separate score column: the header that names
        // rewards elsewhere reads "Score" here, and the usual score header is hidden.
        rig.Tap(tabs.Tabs[2]);
        Assert.Equal(2, tabs.SelectedIndex);
        Assert.Equal([false, false, true], tabs.Views.Select(v => v.GameObject.ActiveSelf));
        Assert.Equal("Score", tabs.Views[2].RewardsHeader!.Text);
        Assert.False(tabs.Views[2].ScoreHeader!.GameObject.ActiveSelf);

        // Closed and opened again, it comes back on the tab it was left on.
        rig.Tap(popup.CloseButton!);
        // Closing takes some frames, so the test waits until the popup is gone before it opens the
        // boards again.
        Assert.True(rig.Game.RunUntil(() => rig.Popup is null));
        rig.Game.StepSeconds(1f);
        rig.OpenBoards();
        Assert.Equal(2, tabs.SelectedIndex);
        rig.Host.Script.Tap(RingMerge.Engine.Input.Key.Escape);
        Assert.True(rig.Game.RunUntil(() => rig.Popup is null), "the back key left the boards open");
    }

    /// <summary>
    /// Separators take up list rows of their own, so each one above the player pushes the player's
    /// index down by one. With promotion 3 and relegation 8, P sits after rank 3 at index 3 and R
    /// before rank 8 at index 8, which moves rank 9 from index 8 to 10. A promotion rank of -1
    /// drops P, and level 1 drops R. Ranks 10 and 11 would put the separators past the last row, so
    /// neither appears.
    /// </summary>
    [Theory]
    // Promotion rank, relegation rank, league level: the list, and where the player's row (rank 9) sits in it.
    [InlineData(3, 8, 2, "1. 2. 3. P 4. 5. 6. 7. R 8. 9. 10.", 10)]
    [InlineData(-1, 8, 2, "1. 2. 3. 4. 5. 6. 7. R 8. 9. 10.", 9)]
    [InlineData(3, 8, 1, "1. 2. 3. P 4. 5. 6. 7. 8. 9. 10.", 9)]
    [InlineData(-1, 8, 1, "1. 2. 3. 4. 5. 6. 7. 8. 9. 10.", 8)]
    [InlineData(3, 4, 2, "1. 2. 3. P R 4. 5. 6. 7. 8. 9. 10.", 10)]
    [InlineData(10, 11, 2, "1. 2. 3. 4. 5. 6. 7. 8. 9. 10.", 8)]
    public void The_league_list_puts_its_zone_separators_by_the_groups_ranks(int promotion, int relegation, int level, string expected, int playerIndex)
    {
        // Entry 2 of the service's boards is the league board. It is replaced before the game
        // starts, so the first list built already uses these ranks.
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150, service =>
            service.Boards[2] = service.Boards[2] with { PromotionRank = promotion, RelegationRank = relegation, Level = level });
        var popup = rig.OpenBoards();
        var wrapper = rig.View(popup, LeaderboardMode.League).ScrollerController!;

        // The zone texts are shortened to P and R so that a whole list fits in one expected
        // string; rank labels pass through unchanged.
        var lines = rig.Lines(wrapper).Select(l => l switch
        {
            LeaderboardZoneCellElement2048.PromotionText => "P",
            LeaderboardZoneCellElement2048.RelegationText => "R",
            _ => l,
        });

        Assert.Equal(expected, string.Join(' ', lines));
        Assert.Equal(playerIndex, wrapper.PlayerIndex);
        // Looking the entry up by the same index shows that PlayerIndex counts separators too, and
        // that it lands on the player and not on a neighbour.
        Assert.Equal(FakeLeaderboardService.PlayerId, wrapper.EntryAt(playerIndex)!.PlayerId);
    }

    [Fact]
    public void The_players_own_row_has_the_player_look_and_is_pinned_to_the_edge_it_was_scrolled_past()
    {
        // The scores run from 9,900 down to 6,000 in steps of 100. Nineteen of them beat 8,050, so
        // the player is 20th of 41, far enough from both ends for the row to be scrolled out of
        // view either way.
        var rivals = Enumerable.Range(1, 40).Select(i => (uint)(10_000 - i * 100)).ToArray();
        using var rig = BoardsRig.Start(rivals, playerScore: 8_050);
        var popup = rig.OpenBoards();
        var wrapper = rig.View(popup, LeaderboardMode.League).ScrollerController!;
        // A row that is out of view may have no cell, so the null check below is itself the proof
        // that the list opened at the player.
        var row = wrapper.GetCellAtIndex(wrapper.PlayerIndex);

        // It opens at the player: their row is in view, and nothing is pinned.
        Assert.NotNull(row);
        Assert.True(row!.Player!.IsPlayer);
        Assert.Equal(LeaderboardLook.PlayerRow, row.Player.Background!.Color);
        Assert.Equal(LeaderboardLook.OthersRow, wrapper.GetCellAtIndex(wrapper.PlayerIndex - 1)!.Player!.Background!.Color);
        Assert.Equal(PlayerPin.None, wrapper.Pin);
        // Rows near either end open the list at that end; others at their share of the list.
        Assert.Equal(0f, wrapper.IndexToPercentage(4));
        Assert.Equal(1f, wrapper.IndexToPercentage(wrapper.Count - 5));
        // Index 20 is the 21st line, and its share is 21 divided by the line count: a list of 42
        // lines would open at 0.5. The last argument compares to three decimals.
        Assert.Equal(21f / wrapper.Count, wrapper.IndexToPercentage(20), 3);

        // Position 0 is the start of the list. The player's row is then below the visible part, so
        // its pinned copy goes to the bottom edge; position 1 shows the end and pins it at the
        // top. The short step after each jump lets the pin be worked out again.
        wrapper.Scroll!.VerticalNormalizedPosition = 0f;
        rig.Game.StepSeconds(0.1f);
        Assert.Equal(PlayerPin.Bottom, wrapper.Pin);
        // The pinned row is a separate view from the one in the list, so its name and colour are
        // checked against the player's entry as well as its position.
        var clone = wrapper.PlayerCellView!;
        Assert.True(clone.GameObject.ActiveInHierarchy);
        Assert.Equal(wrapper.EntryAt(wrapper.PlayerIndex)!.PlayerName, clone.Player!.NameText!.Text);
        Assert.Equal(LeaderboardLook.PlayerRow, clone.Player.Background!.Color);
        // Screen Y grows downwards, so Max.Y is the bottom edge of both rectangles. They may
        // differ by up to 1 unit.
        Assert.Equal(wrapper.Scroll.Viewport.ScreenRect.Max.Y, clone.RectTransform.ScreenRect.Max.Y, 1f);

        wrapper.Scroll.VerticalNormalizedPosition = 1f;
        rig.Game.StepSeconds(0.1f);
        Assert.Equal(PlayerPin.Top, wrapper.Pin);
        Assert.Equal(wrapper.Scroll.Viewport.ScreenRect.Y, clone.RectTransform.ScreenRect.Y, 1f);

        // A drag that starts on the pinned row moves the list under it.
        var offset = wrapper.Scroll.ScrollOffset.Y;
        // The pinned copy lies over the list and would otherwise swallow the pointer. Dragging
        // down by 150 moves the content towards its start, so the offset has to fall by more than
        // 100; the slack leaves room for the part of the drag spent before scrolling begins.
        rig.DragDown(clone, 150f);
        Assert.True(wrapper.Scroll.ScrollOffset.Y < offset - 100f, $"the list stayed at {wrapper.Scroll.ScrollOffset.Y} from {offset}");
        wrapper.Scroll.VerticalNormalizedPosition = 1f;
        rig.Game.StepSeconds(0.1f);

        // Frozen, the list neither scrolls nor pins.
        wrapper.Enable(false);
        rig.Game.StepSeconds(0.1f);
        Assert.False(clone.GameObject.ActiveSelf);
        Assert.False(wrapper.Scroll.Enabled);
        // Enabling the list again must bring the pin back without any new scrolling: the position
        // is still 1, so the pin returns to the top.
        wrapper.Enable(true);
        rig.Game.StepSeconds(0.5f);
        Assert.True(wrapper.Scroll.Enabled);
        Assert.Equal(PlayerPin.Top, wrapper.Pin);
    }

    [Fact]
    public void A_tap_on_a_rival_shows_their_name_score_and_rank()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150);
        var popup = rig.OpenBoards();
        var wrapper = rig.View(popup, LeaderboardMode.League).ScrollerController!;
        // The list opens near the player at rank 9, so it is moved to the start first to have the
        // second row in view. Index 1 comes before any separator and holds the rival with 800
        // points.
        wrapper.Scroll!.VerticalNormalizedPosition = 0f;
        rig.Game.StepSeconds(0.5f);

        rig.Tap(wrapper.GetCellAtIndex(1)!.Player!);
        rig.Game.StepSeconds(0.3f);

        var overlay = Assert.IsType<LeaderboardProfileInfoOverlay>(Nav.Overlay!.ActiveView);
        Assert.Equal(ContentTypes.PlayerInfoOverlay, overlay.ContentType);
        Assert.Equal("Rival101", overlay.NameText!.Text);
        Assert.Equal("800", overlay.ScoreText!.Text);
        Assert.Equal("2.", overlay.RankText!.Text);
    }

    [Fact]
    public void A_rewarded_league_rank_shows_its_coins_a_rank_without_one_a_dash_and_a_large_score_a_smaller_size()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150);
        var popup = rig.OpenBoards();
        var view = rig.View(popup, LeaderboardMode.League);
        var data = view.Data!;
        // The fake rewards go straight into the entries the view already holds: 1900, 140 and 120
        // for the first three ranks and 0 for the rest, where 0 means no reward.
        for (var i = 0; i < data.LeaderboardEntryData.Count; i++)
            ((LeaderboardEntryModelQX)data.LeaderboardEntryData[i]).RankReward = i < 3 ? new[] { 1900, 140, 120 }[i] : 0;
        data.LeaderboardEntryData[0].PlayerScore = 123_456;
        data.LeaderboardEntryData[1].PlayerScore = 99_999;
        // Without a promotion separator, index 3 is the fourth rank's row. A separator there would
        // have no player cell to read.
        data.PromotionRank = -1;

        // The view is initialized again with the same data object so that its cells are rebuilt
        // from the changed entries.
        view.Initialize(data);
        view.ScrollerController!.Scroll!.VerticalNormalizedPosition = 0f;
        rig.Game.Step();

        var cells = Enumerable.Range(0, 4).Select(i => view.ScrollerController.GetCellAtIndex(i)!.Player!).ToList();
        Assert.Equal(["1.9k", "140", "120"], cells.Take(3).Select(c => c.RewardText!.Text));
        Assert.All(cells.Take(3), c => Assert.True(c.RewardIndicator!.ActiveSelf));
        Assert.False(cells[3].RewardIndicator!.ActiveSelf);
        Assert.True(cells[3].NotRewarded!.ActiveSelf);
        // Six-digit scores are set smaller.
        Assert.Equal(("123.46k", 20f), (cells[0].ScoreText!.Text, cells[0].ScoreDesignFontSize));
        Assert.Equal(("100k", 25f), (cells[1].ScoreText!.Text, cells[1].ScoreDesignFontSize));
    }

    [Fact]
    public void Offline_the_trophy_shows_the_no_internet_notice_instead()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150);
        rig.Game.App.IsInternetReachable = false;
        rig.Game.StepSeconds(2f);

        rig.TapTrophy();
        rig.Game.StepSeconds(1f);

        Assert.Null(rig.Popup);
        // The popup must be missing and the notice present: the tap is answered by the overlay in
        // place of the boards.
        Assert.Equal(ContentTypes.NoInternetOverlay, Nav.Overlay!.ActiveView?.ContentType);
    }

    [Fact]
    public void A_service_slower_than_five_seconds_gives_way_to_the_notice_once_and_its_late_answer_changes_nothing()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150);
        // A null answer holds the rankings request open instead of failing it, until ReleaseHeld
        // lets it finish further down.
        rig.Service.Answer(FakeLeaderboardService.Rankings, _ => null);
        // Stale boards, so the popup has to ask the service.
        foreach (var board in rig.Game.Controller.Leaderboards) board.RankingState = RankingState.DataExpired;

        rig.TapTrophy();
        // The checks at 4.5 and 5.5 seconds lie on either side of the five-second limit, so a
        // notice that comes too early fails as surely as one that is missing.
        rig.Game.StepSeconds(4.5f);
        Assert.NotEqual(ContentTypes.NoInternetOverlay, Nav.Overlay!.ActiveView?.ContentType);
        rig.Game.StepSeconds(1f);
        Assert.Equal(ContentTypes.NoInternetOverlay, Nav.Overlay.ActiveView?.ContentType);
        Assert.False(rig.Popup is { IsShowing: true });
        // The notice is closed before the held answer is released. Any overlay or popup seen
        // afterwards could then only come from the late answer or from a second notice.
        Nav.Overlay.Close();
        rig.Game.StepSeconds(0.5f);

        rig.Service.ReleaseHeld();
        rig.Game.StepSeconds(2f);
        Assert.Null(Nav.Overlay.ActiveView);
        Assert.Null(rig.Popup);
    }

    [Fact]
    public void A_board_ending_closes_the_boards_popup_while_it_is_open_and_leaves_a_later_popup_alone()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150, service =>
        {
            // Two boards end 20 seconds apart, while the league board keeps its own end time. The
            // first ending falls while the boards popup is open, the second while another popup is
            // showing.
            service.Boards[0] = service.Boards[0] with { ExpiresOn = LeaderboardGame.StartTime.AddSeconds(20) };
            service.Boards[1] = service.Boards[1] with { ExpiresOn = LeaderboardGame.StartTime.AddSeconds(40) };
        });
        var popup = rig.OpenBoards();

        rig.Game.StepSeconds(20f);
        Assert.False(popup.IsShowing);
        Assert.Null(rig.Popup);

        // The boards are closed when the next board ends: the popup showing then stays.
        Nav.RegisterPopup(ContentTypes.ShufflePopup, stackOrder: true);
        Assert.True(rig.Game.RunUntil(() => Nav.Popup!.ActiveView is { ContentType: ContentTypes.ShufflePopup, IsOpened: true }));
        rig.Game.StepSeconds(20f);
        Assert.True(Nav.Popup!.ActiveView is { ContentType: ContentTypes.ShufflePopup, IsShowing: true });
    }

    [Fact]
    public void The_sliders_leaderboard_page_shows_the_same_boards_once_it_is_in_view()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150, service =>
            service.Boards[2] = service.Boards[2] with { PromotionRank = 3, RelegationRank = 8, Level = 2 });
        var slider = rig.Game.Game.Slider!;
        var page = slider.LeaderboardPage!.GameObject.GetComponent<LeaderboardCarouselElement>()!;
        // Until the page is scrolled into view it shows its placeholder and not the boards, which
        // is why the next wait looks for both the active page and the hidden placeholder.
        Assert.True(page.NotAvailableYetContainer!.ActiveSelf);

        rig.Tap(slider.LeaderboardButton!);
        Assert.True(rig.Game.RunUntil(() => page.IsActivePage && !page.NotAvailableYetContainer.ActiveSelf));
        rig.Game.StepSeconds(0.5f);

        var tabs = page.TabsElement!;
        Assert.Equal(["League", "Region", "World"], tabs.Tabs.Select(t => t.ActiveText!.Text));
        var wrapper = tabs.Views[0].ScrollerController!;
        // Here the separators keep their full texts. The ranks are those of the popup's first
        // case, so the player's row is again at index 10.
        Assert.Equal("1. 2. 3. PROMOTION ZONE 4. 5. 6. 7. RELEGATION ZONE 8. 9. 10.", string.Join(' ', rig.Lines(wrapper)));
        Assert.Equal(10, wrapper.PlayerIndex);
    }

    [Fact]
    public void On_the_slider_page_an_ended_board_shows_its_try_again_line_in_place_of_the_list()
    {
        using var rig = BoardsRig.Start(NineRivals, playerScore: 150, service =>
            service.Boards[2] = service.Boards[2] with { ExpiresOn = LeaderboardGame.StartTime.AddSeconds(20) });
        var slider = rig.Game.Game.Slider!;
        var page = slider.LeaderboardPage!.GameObject.GetComponent<LeaderboardCarouselElement>()!;
        rig.Tap(slider.LeaderboardButton!);
        Assert.True(rig.Game.RunUntil(() => page.IsActivePage && !page.NotAvailableYetContainer!.ActiveSelf));
        var league = page.TabsElement!.Views[0];
        // The list has to be visible before the board ends; otherwise finding it hidden afterwards
        // would prove nothing.
        Assert.True(league.ScrollerController!.GameObject.ActiveSelf);

        // Some of the 20 seconds went by during start and navigation, so a further 20 is sure to
        // pass the end time.
        rig.Game.StepSeconds(20f);

        Assert.Equal(LeaderboardState.Expired, league.Data!.State);
        Assert.True(league.TryAgain!.GameObject.ActiveSelf);
        Assert.False(league.ScrollerController.GameObject.ActiveSelf);
        Assert.False(league.RemainingTime!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_the_boards_switched_off_the_slider_has_no_leaderboard_page_or_button()
    {
        // The switch is read from the settings the service hands out at initialization, so it is
        // set before the start. The start does not wait for boards, and the test waits for the
        // slider instead.
        using var game = LeaderboardGame.Start(service => service.InitializeMembers["settings"] = "{\"leaderboardEnabled\":false}",
            realScreens: true, waitForBoards: false);
        var slider = game.Game.Slider!;
        Assert.True(game.RunUntil(() => slider.IsInitialized));

        // The page object still exists in the scene, so the check is that the slider does not list
        // it: two pages remain.
        Assert.DoesNotContain(slider.LeaderboardPage!, slider.Pages);
        Assert.False(slider.LeaderboardButton!.GameObject.ActiveSelf);
        Assert.Equal(2, slider.Pages.Count);
    }

    /// <summary>
    /// From a day upwards the text gives days and hours, so 104,400 seconds reads 1 DAYS 5 HOURS.
    /// Below that it is a clock, which drops the hours when there are none: 59 seconds reads 00:59.
    /// A time already past is held at 00:00 and never shown as negative.
    /// </summary>
    [Theory]
    [InlineData(1 * 86400 + 5 * 3600, "Remaining: 1 DAYS 5 HOURS")]
    [InlineData(3 * 3600 + 4 * 60 + 5, "Remaining: 03:04:05")]
    [InlineData(59, "Remaining: 00:59")]
    [InlineData(-30, "Remaining: 00:00")]
    public void The_countdown_reads_days_and_hours_then_a_clock_and_stops_at_zero(int seconds, string expected) =>
        Assert.Equal(expected, RemainingTimeElement.Format(RemainingTimeElement.RemainingPrefix, TimeSpan.FromSeconds(seconds)));
}
