/*
 * Checks how a league's coin pool is split by rank, first through LeagueRewardFormula directly and
 * then through the leaderboard controller that feeds it a board's figures. The cases cover normal
 * splits, ranks and pools that pay nothing, and groups large enough to overflow 32-bit arithmetic.
 */
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Leagues;

namespace RingMerge.Game.Tests.Rewards;

public sealed class LeagueRewardFormulaTests
{
    /// <summary>
    /// Each row adds up to its pool: the ten shares make 1000 and 40 + 30 + 30 makes 100. A change
    /// in rounding that breaks a total shows up here.
    /// </summary>
    [Theory]
    [InlineData(10, 1000f, new[] { 190, 140, 120, 100, 90, 80, 80, 70, 70, 60 })]
    [InlineData(3, 100f, new[] { 40, 30, 30 })]
    [InlineData(1, 500f, new[] { 500 })]
    public void Each_rewarded_rank_wins_its_share_and_the_next_rank_nothing(int count, float pool, int[] expected)
    {
        var rewards = Enumerable.Range(1, count).Select(rank => LeagueRewardFormula.GetReward(count, pool, rank));
        Assert.Equal(expected, rewards);
        Assert.Equal(0, LeagueRewardFormula.GetReward(count, pool, count + 1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void An_unranked_player_wins_nothing(int rank) =>
        Assert.Equal(0, LeagueRewardFormula.GetReward(10, 1000f, rank));

    /// <summary>
    /// NaN fails every ordered comparison, so a guard written as pool &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1000f)]
    [InlineData(float.NaN)]
    public void A_board_without_a_pool_pays_nothing(float pool) =>
        Assert.Equal(0, LeagueRewardFormula.GetReward(10, pool, 1));

    // 12x² at x = 32,768 is 0 in 32 bits: N + 23 = 32,768 and N + 1 = 32,768.
    [Theory]
    [InlineData(32_745)]
    [InlineData(32_767)]
    [InlineData(int.MaxValue)]
    public void Large_groups_keep_their_whole_pool(int count)
    {
        const float pool = 1e9f;
        var reward = LeagueRewardFormula.GetReward(count, pool, 1);
        // The same rank and pool with one player fewer serves as the yardstick, so no exact payout
        // for huge groups has to be written down.
        var neighbour = LeagueRewardFormula.GetReward(count - 1, pool, 1);
        // One more player takes a sliver from rank 1; a wrapped term would take a third of it or more.
        Assert.InRange(reward, neighbour * 0.999, neighbour);
    }
}

public sealed class LeagueRowRewardTests
{
    [Fact]
    public void A_league_row_shows_the_coins_its_rank_wins_of_the_board_pool()
    {
        // The ten rewarded ranks and the pool of 1000 match the first row of the formula test, so
        // ranks 1 and 2 must give 190 and 140, and rank 11 falls outside.
        var board = new Leaderboard(new LeaderboardInfo { Mode = 2, RewardedPlayerCount = 10, TotalReward = new TotalReward { Soft = 1000 } });
        var controller = new LeaderboardControllerQX();
        Assert.Equal([190, 140, 0], new[] { 1, 2, 11 }.Select(rank => controller.GetReward(board, rank)));
    }
}
