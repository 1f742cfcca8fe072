/*
 * Plays a league climb through the whole game with real screens and a fake boards service, from
 * the score gain to the popup closing itself. The popup must wait until merging stops, start from
 * the old standings and end on the new ones. A second climb soon afterwards must change the rank
 * without playing.
 */
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Progress;
using RingMerge.Game.Navigation;
using RingMerge.Game.Tests.Leaderboards.Client;

namespace RingMerge.Game.Tests.Leaderboards.Progress;

public sealed class LeagueClimbTests
{
    [Fact]
    public void A_league_climb_plays_on_the_progress_screen_after_merging_stops_once_per_cooldown()
    {
        // The player starts fifth, below 100. A gain of 250 lands between 200 and 300, which is
        // third, and 200 more lands between 300 and 500, which is second.
        using var game = LeaderboardGame.Start(s => s.Rivals[13] = [(1, 500), (2, 300), (3, 200), (4, 100)], realScreens: true);
        Assert.True(game.RunUntil(() => !game.Game.LoadingViewShown));
        Assert.Equal(5, game.Board(LeaderboardMode.League).PlayerRank);

        // Holds the popup back: the score rises, but nothing may show until the flag is cleared.
        BallSortingController.Merging = true;
        game.Controller.IncreaseScore(250);
        game.StepSeconds(1);
        Assert.Null(Nav.Popup!.ActiveView);
        BallSortingController.Merging = false;

        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is LeaderboardProgressPopupQX { Element.IsAnimating: true }));
        var element = ((LeaderboardProgressPopupQX)Nav.Popup!.ActiveView!).Element!;
        // The league's standings before the gain: fifth, in the service's league of five.
        Assert.Equal(4, element.PlayerPreviousIndex - SeparatorsAbove(element, element.PlayerPreviousIndex));
        Assert.True(game.RunUntil(() => Nav.Popup!.ActiveView is null, 5));
        // The element is still readable after its popup has closed, and its list now holds the
        // final standings.
        Assert.Equal((uint)3, element.LeaderboardData.OfType<LeaderboardEntryModel>().Single(e => e.PlayerId == FakeLeaderboardService.PlayerId).PlayerRank);

        // Another climb within the cooldown plays nothing.
        game.Controller.IncreaseScore(200);
        game.StepSeconds(3);
        // Shows that the second gain did count, so the missing popup is due to the cooldown and
        // not to a lost score.
        Assert.Equal(2, game.Board(LeaderboardMode.League).PlayerRank);
        Assert.Null(Nav.Popup!.ActiveView);
        // The climb must not be waiting in the queue either, or it would play later.
        Assert.False(Nav.Popup.ExistsInQueue(ContentTypes.LeaderboardProgressPopup));
    }

    /// <summary>
    /// Counts the zone lines before a list index, so that subtracting them gives the row. With a
    /// line at 3, list index 5 is row 4, the fifth player. A negative separator index means no line
    /// and adds nothing.
    /// </summary>
    private static int SeparatorsAbove(LeaderboardProgressElement element, int index) =>
        (element.PromotionSeparatorIndex is >= 0 and var p && p < index ? 1 : 0) + (element.RelegationSeparatorIndex is >= 0 and var r && r < index ? 1 : 0);
}
