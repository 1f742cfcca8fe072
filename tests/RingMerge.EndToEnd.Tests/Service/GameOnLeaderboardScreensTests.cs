/*
 * Opens the leaderboard popup by tapping through the headless UI and compares what it lists with
 * the boards the service delivered. The test waits for three loaded boards, taps the menu button,
 * reads the league list, scrolls it and taps the leading row. Tap turns a component into pointer
 * input, so buttons and rows are reached by position, as a finger would reach them. The short
 * pauses between steps let the screens settle before they are read.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Engine.Ui;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Screens;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.ServiceClient;
using LeaderboardOptions = RingMerge.Service.Leaderboards.LeaderboardOptions;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The boards' screens of the headless game on the service's real boards.</summary>
public sealed class GameOnLeaderboardScreensTests : IDisposable
{
    private readonly string _dataDir = LocalService.NewDataDir();

    [Fact]
    public async Task The_trophy_shows_the_services_boards_league_first_with_its_zones_and_the_players_row_and_a_rival_opens_on_a_tap()
    {
        // Fixing promotion at 4 and relegation at 20 makes the separator positions checked below
        // known numbers.
        await using var service = await LocalService.StartAsync(_dataDir,
            adjust: options => options with { Leaderboards = new LeaderboardOptions { CountryCode = "NL", PromotionRank = 4, RelegationRank = 20 } });
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame(service.BaseUrl, store);
        Assert.True(game.StepUntil(() => LeaderboardControllerQX.Instance is { Leaderboards.Count: 3 } controller
            && controller.Leaderboards.All(b => b.RankingState == RankingState.Updated && !b.Pending)), "the boards never loaded: " + KesGm.Status);
        game.StepHostSeconds(1f);

        Tap(game, game.Host.Scene.FindObjectOfType<MainMenuPanel>()!.LeaderboardButton!);
        Assert.True(game.StepUntil(() => Nav.Popup?.ActiveView is LeaderboardPopup { IsOpened: true }, maxHostSeconds: 10), "the boards popup never opened");
        game.StepHostSeconds(0.5f);

        var popup = (LeaderboardPopup)Nav.Popup!.ActiveView!;
        var tabs = popup.TabsElement!;
        Assert.Equal(["League", "Region", "World"], tabs.Tabs.Select(t => t.ActiveText!.Text));
        var league = tabs.Views[0];
        var board = LeaderboardControllerQX.Instance!.GetLeaderboardByMode((int)LeaderboardMode.League)!;
        var wrapper = league.ScrollerController!;
        var rows = board.RankingData!.Players.Length;

        // The separators stand where the service's group puts its zones; a first-level league relegates no one.
        Assert.Equal(4, wrapper.PromotionIndex);
        // Separators are entries of the list themselves. Four rows fill indices 0 to 3 and the
        // first separator takes 4; ranks 5 to 19 follow at 5 to 19, so the second separator stands
        // at 20, just above rank 20. An index of -1 means there is no such separator.
        Assert.Equal(board.Data.Level == 1 ? -1 : 20, wrapper.RelegationIndex);
        // With 30 players the list has 31 entries in a first-level league and 32 in a higher one.
        Assert.Equal(rows + (wrapper.RelegationIndex == -1 ? 1 : 2), wrapper.Count);
        var player = wrapper.EntryAt(wrapper.PlayerIndex)!;
        Assert.Equal(KesGm.PlayerId, player.PlayerId);

        // A new player is last, so the list opens at its bottom with their own row in sight.
        game.StepHostSeconds(0.5f);
        Assert.True(wrapper.GetCellAtIndex(wrapper.PlayerIndex)!.Player!.IsPlayer);
        // Position 0 is the top of this list: row 0 gets a cell that can be tapped, and the
        // player's own row, now out of sight below, is pinned to the bottom edge.
        wrapper.Scroll!.VerticalNormalizedPosition = 0f;
        game.StepHostSeconds(0.5f);
        Assert.Equal(PlayerPin.Bottom, wrapper.Pin);

        var leader = wrapper.GetCellAtIndex(0)!.Player!;
        Tap(game, leader);
        game.StepHostSeconds(0.3f);
        var overlay = Assert.IsType<LeaderboardProfileInfoOverlay>(Nav.Overlay!.ActiveView);
        Assert.Equal(leader.Data!.PlayerName, overlay.NameText!.Text);
        Assert.Equal("1.", overlay.RankText!.Text);
    }

    /// <summary>
    /// The test's own await using has already stopped the service when this runs, so the folder is
    /// no longer in use by it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    private static void Tap(ServiceGame game, Component target)
    {
        // A tap takes two frames, one with the pointer held and one with it released, at the
        // middle of the target's rectangle. The target must already be laid out, or the pointer
        // lands where it does not appear.
        game.Host.Script.PointerPosition = ((RectTransform)target.Transform).ScreenRect.Center;
        game.Host.Script.PointerHeld = true;
        game.Host.Step();
        game.Host.Script.PointerHeld = false;
        game.Host.Step();
    }
}
