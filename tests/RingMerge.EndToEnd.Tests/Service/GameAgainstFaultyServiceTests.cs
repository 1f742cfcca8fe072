/*
 * Points a game at a server that commits one chosen fault, steps the headless host by hand, and
 * counts connection attempts and frames. Progress is seeded in the store before the game is built,
 * so the game loads it, and it is compared again after the failures. KesGm is read statically, so
 * its status speaks for the game under test. The second test stops the game clock to show that
 * retries follow host time.
 */
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.ServiceClient;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>
/// A service that fails in every way a network can: the game keeps drawing, retries on its own
/// timer without hammering, and the player's saved progress comes through untouched.
/// </summary>
public sealed class GameAgainstFaultyServiceTests
{
    [Theory]
    [InlineData(Fault.SlowPastTheTimeout, 2)]
    [InlineData(Fault.ServerError, 3)]
    [InlineData(Fault.GarbageBody, 3)]
    [InlineData(Fault.EmptyBody, 3)]
    [InlineData(Fault.NonZeroReturnCode, 3)]
    [InlineData(Fault.Refused, 3)]
    [InlineData(Fault.Reset, 3)]
    public void The_game_plays_on_retries_every_interval_and_keeps_the_players_data(Fault fault, int attemptsIn25Seconds)
    {
        using var server = FaultyServer.Start(fault);
        var store = new InMemoryKeyValueStore();
        var (score, ring) = ServiceGame.SeedProgress(store);

        using var game = new ServiceGame(server.BaseUrl, store);
        Assert.True(game.StepUntil(() => KesGm.Status == InitializationStatus.Failed && game.Ring?.IsInitialized == true),
            $"The first attempt never ended in a playable game: {KesGm.Status}, attempts {game.Transport.Attempts}");
        Assert.Equal(1, game.Transport.Attempts);

        var framesBefore = game.Frames;
        game.StepHostSeconds(25);

        // At 60 frames a second, 25 s make 1,500 frames; one may be lost to rounding, so 1,499 is
        // the least accepted.
        Assert.True(game.Frames - framesBefore >= 25 * 60 - 1, $"Only {game.Frames - framesBefore} frames in 25 s");
        Assert.Contains(game.Host.Recording!.Calls, c => c.Kind is DrawKind.Circle or DrawKind.CircleGradient or DrawKind.Ring);
        // The first attempt plus one per elapsed interval; a slow service holds the retry it got.
        Assert.Equal(attemptsIn25Seconds, game.Transport.Attempts);
        // A refused connection never becomes a request, so in that case there is nothing for the
        // server to count.
        if (fault != Fault.Refused) Assert.True(server.Requests >= 1);
        Assert.False(KesGm.IsInitialized);
        Assert.Equal(0, KesGm.PlayerId);

        Assert.Equal([3, 5, 6], game.Ring!.Balls.Select(b => b.Number));
        Assert.Equal(score, store.GetString("Score", ""));
        Assert.Equal(ring, store.GetString("Balls", ""));
    }

    [Fact]
    public void Retries_keep_to_real_time_while_the_game_clock_is_stopped()
    {
        using var server = FaultyServer.Start(Fault.Refused);
        using var game = new ServiceGame(server.BaseUrl, new InMemoryKeyValueStore());
        // A scale of zero freezes game time, so a retry timer running on it would leave the count
        // at one instead of three.
        game.Host.Time.TimeScale = 0;

        game.StepHostSeconds(25);

        Assert.Equal(3, game.Transport.Attempts);
    }
}
