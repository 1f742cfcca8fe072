/*
 * Lets the game register normally and then makes its leaderboard calls fail with one chosen fault,
 * while an automatic player keeps throwing balls. The test waits for three things in order: the
 * boards exist, a score gain has gone out, and the calls have come to rest. Then it checks that
 * each board is idle and still without rankings, so a failure neither blocks a board for good nor
 * leaves half-loaded data.
 */
using RingMerge.Engine.Storage;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The game registered properly, then let down on every leaderboard call over loopback.</summary>
public sealed class GameOnFaultyLeaderboardsTests
{
    [Theory]
    [InlineData(Fault.SlowPastTheTimeout)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.GarbageBody)]
    [InlineData(Fault.WrongShape)]
    [InlineData(Fault.EmptyBody)]
    [InlineData(Fault.Reset)]
    public void Frames_keep_coming_no_board_stays_pending_and_boards_never_loaded_stay_unloaded(Fault fault)
    {
        using var server = FaultyServer.StartOnLeaderboards(fault);
        var store = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(store);
        using var game = new ServiceGame(server.BaseUrl, store);
        LeaderboardController? controller = null;
        // The lookup repeats until the controller exists and then keeps it; the pattern is false
        // for null, so the wait simply goes on.
        Assert.True(game.StepUntil(() => (controller ??= game.Host.Scene.FindObjectOfType<LeaderboardController>()) is { Leaderboards.Count: 3 }),
            "the boards of the registration were never set up: " + KesGm.Status);

        // The first rankings call fails; then throws send gains, which fail too.
        var player = new AutoPlayer(game.Host, seed: 5);
        var framesBefore = game.Frames;
        Assert.True(game.StepUntil(() =>
        {
            // The condition also drives the player, which has to act before each frame is stepped.
            player.BeforeFrame();
            return player.Throws >= 3 && game.Transport.SentTo("/leaderboard/increaseScore") > 0;
        }, maxHostSeconds: 600), $"no gain went out ({player.Throws} throws)");
        // Both halves are needed: the boards may look settled while another call is still on its
        // way.
        Assert.True(game.StepUntil(() => !game.Transport.IsWaiting && controller!.Leaderboards.All(board => !board.Pending), maxHostSeconds: 600),
            "a board stayed pending");

        Assert.True(game.Frames - framesBefore > 100, "frames stopped while the calls failed");
        Assert.All(controller!.Leaderboards, board =>
        {
            Assert.False(board.Pending);
            Assert.Equal(RankingState.NotInitialized, board.RankingState);
            Assert.Null(board.RankingData);
        });
        Assert.True(server.Requests > 1);
    }
}
