/*
 * Shows that static members such as PlayerData work on the game context of the running flow of
 * code, which started tasks inherit, and throw when there is none.
 */
using RingMerge.Game.Gameplay;
using RingMerge.Game.Scenarios;

namespace RingMerge.Game.Tests;

public class GameContextTests
{
    [Fact]
    public async Task Games_on_other_threads_each_see_only_their_own_state()
    {
        var barrier = new Barrier(2);
        int RunGame(int level)
        {
            using var game = TestGame.Start(level: level);
            // The first meeting makes sure both games exist before either writes, the second that
            // both have written before either reads. With shared state both would return the same
            // coins; separate ones give 3 * 1000 + 30 and 7 * 1000 + 70.
            barrier.SignalAndWait();
            PlayerData.CoinAmount = level * 10;
            barrier.SignalAndWait();
            return PlayerData.PlayerLevel * 1000 + PlayerData.CoinAmount;
        }

        var results = await Task.WhenAll(Task.Run(() => RunGame(3)), Task.Run(() => RunGame(7)));

        Assert.Equal([3030, 7070], results);
    }

    [Fact]
    public async Task Code_that_starts_work_hands_its_game_to_it_and_a_new_game_starts_clean()
    {
        var first = StandInContext.Create();
        // Leaves a handler on the first game, which the second must not inherit.
        BallSortingController.GameOver += () => { };

        var seen = await Task.Run(() => GameContext.Current);
        var second = StandInContext.Create();

        Assert.Same(first, seen);
        Assert.NotSame(first, GameContext.Current);
        Assert.Same(second, GameContext.Current);
        Assert.Null(second.Ring.GameOver);
    }

    [Fact]
    public void Without_a_game_the_static_surfaces_say_so_instead_of_sharing_one() =>
        Assert.Throws<InvalidOperationException>(() => PlayerData.PlayerLevel);
}
