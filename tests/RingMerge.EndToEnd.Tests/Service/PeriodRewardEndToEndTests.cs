using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Leagues;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using LeaderboardOptions = RingMerge.Service.Leaderboards.LeaderboardOptions;
using Xunit;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>
/// A period ends with the player second of a board's 1,000-coin pool over ten ranks: the service
/// pays the rank's coins, the game shows them at its next start until they are claimed, and pays
/// them once however often the service repeats the record. The pool is the world board's, where two
/// real players meet (a newcomer's league is a group of their own among rivals).
/// </summary>
public sealed class PeriodRewardEndToEndTests : IDisposable
{
    private static readonly DateTimeOffset _start = new(2026, 5, 6, 9, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan _frame = TimeSpan.FromSeconds(HeadlessHost.DefaultFrameTime);

    private readonly string _dataDir = LocalService.NewDataDir();
    private readonly TestClock _clock = new(_start);

    [Fact]
    public async Task The_second_of_a_1000_coin_pool_claims_140_coins_once_at_the_next_start_and_a_restart_before_claiming_shows_them_again()
    {
        // One hour periods, the current one ending half an hour after the start; the world board has
        // no rivals and the pool, so the two real players take its first two ranks.
        await using var service = await LocalService.StartAsync(_dataDir, adjust: options => options with
        {
            Clock = _clock,
            Leaderboards = new LeaderboardOptions
            {
                FirstPeriodStart = _start - TimeSpan.FromMinutes(30),
                WorldPeriod = TimeSpan.FromHours(1),
                RegionalPeriod = TimeSpan.FromHours(1),
                LeaguePeriod = TimeSpan.FromHours(1),
                RivalsPerBoard = 0,
                RivalPointsPerHour = 0,
                WorldPool = 1_000,
                WorldRewardedCount = 10,
                LeaguePoolPerLevel = 0,
            },
        });
        var player = new InMemoryKeyValueStore();
        var leader = new InMemoryKeyValueStore();
        ServiceGame.SeedPastTutorial(player);
        ServiceGame.SeedPastTutorial(leader);

        uint playerScore;
        using (var game = StartGame(service, player))
            playerScore = PlayUntil(game, seed: 3, score => score > 0);
        using (var game = StartGame(service, leader))
            PlayUntil(game, seed: 5, score => score > playerScore);

        // Past the period's end: the first call of the next start closes it and brings its reward.
        _clock.Advance(TimeSpan.FromMinutes(31));
        int coinsBefore;
        using (var game = StartGame(service, player))
        {
            var popup = WaitForRewardPopup(game);
            Assert.Equal(LeaderboardRewardPopup.LeagueTitle, popup.TitleText!.Text);
            Assert.Equal("You've completed at 2. Place!", popup.MessageText!.Text);
            Assert.Equal("140", popup.AmountText!.Text);
            coinsBefore = PlayerData.CoinAmount;
        }

        // Quit before claiming: the next start shows it again, and the claim pays it.
        using (var game = StartGame(service, player))
        {
            var popup = WaitForRewardPopup(game);
            Assert.Equal(coinsBefore, PlayerData.CoinAmount);
            popup.ConfirmAndClose();
            Assert.True(game.StepUntil(() => Nav.Popup?.ActiveView is not LeaderboardRewardPopup, maxHostSeconds: 10));
            Assert.Equal(coinsBefore + 140, PlayerData.CoinAmount);
        }

        // The service repeats the record for its retention; the game pays it no second time.
        using (var game = StartGame(service, player))
        {
            var controller = WaitForRankings(game);
            controller.UpdateRankingList(controller.Leaderboards.Select(board => board.LeaderboardId));
            game.StepHostSeconds(5);
            Assert.IsNotType<LeaderboardRewardPopup>(Nav.Popup?.ActiveView);
            Assert.Equal(coinsBefore + 140, PlayerData.CoinAmount);
        }
    }

    private ServiceGame StartGame(LocalService service, IKeyValueStore store)
    {
        var game = new ServiceGame(service.BaseUrl, store);
        KesGm.Clock = _clock;
        game.Host.EndOfFrame += () => _clock.Advance(_frame);
        return game;
    }

    /// <summary>Throws one ball at a time until the world board's score passes the test; returns that score.</summary>
    private static uint PlayUntil(ServiceGame game, int seed, Func<uint, bool> enough)
    {
        var controller = WaitForRankings(game);
        var world = controller.Leaderboards.Single(board => board.Data.Mode == (int)LeaderboardMode.General);
        var autoplay = new AutoPlayer(game.Host, seed);
        uint Score() => world.RankingData!.Players.Single(row => row is { IsPlayer: true })!.Score;
        Assert.True(game.StepUntil(() =>
        {
            var settled = !game.Transport.IsWaiting && !BallSortingController.Merging && controller.Leaderboards.All(board => !board.Pending);
            if (settled && enough(Score())) return true;
            if (!game.Transport.IsWaiting) autoplay.BeforeFrame();
            return false;
        }, maxHostSeconds: 900), $"the world board's score stopped at {Score()} after {autoplay.Throws} throws");
        return Score();
    }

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

    private static LeaderboardRewardPopup WaitForRewardPopup(ServiceGame game)
    {
        LeaderboardRewardPopup? popup = null;
        Assert.True(game.StepUntil(() => (popup = Nav.Popup?.ActiveView as LeaderboardRewardPopup) is { IsOpened: true }, maxHostSeconds: 30),
            "no reward popup came at the start after the period's end");
        return popup!;
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);
}
