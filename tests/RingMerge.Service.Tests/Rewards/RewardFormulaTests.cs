using RingMerge.Service.Rewards;
using Xunit;

namespace RingMerge.Service.Tests.Rewards;

/// <summary>The same table the game's copy of the formula is held to: both must show and pay one number.</summary>
public sealed class RewardFormulaTests
{
    [Theory]
    [InlineData(10, 1000f, new[] { 190, 140, 120, 100, 90, 80, 80, 70, 70, 60 })]
    [InlineData(3, 100f, new[] { 40, 30, 30 })]
    [InlineData(1, 500f, new[] { 500 })]
    [InlineData(10, 30f, new[] { 10, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void Each_rewarded_rank_gets_its_share_and_the_next_rank_nothing(int rewarded, float pool, int[] coins)
    {
        Assert.Equal(coins, Enumerable.Range(1, rewarded).Select(rank => LeagueRewardFormula.GetReward(rewarded, pool, rank)));
        Assert.Equal(0, LeagueRewardFormula.GetReward(rewarded, pool, rewarded + 1));
    }

    [Fact]
    public void No_pool_or_no_rewarded_ranks_pay_nothing()
    {
        Assert.Equal(0, LeagueRewardFormula.GetReward(10, 0f, 1));
        Assert.Equal(0, LeagueRewardFormula.GetReward(0, 1000f, 1));
        Assert.Equal(0, LeagueRewardFormula.GetReward(10, -1000f, 1));
        Assert.Equal(0, LeagueRewardFormula.GetReward(10, 1000f, 0));
    }

    // Where a 32-bit 12x² is 0 (x = 32,768 for the flat or the steep part), that part of the pool
    // vanished, as where a 64-bit one is 0 (x = 2^31); rank 1 must still get about its share of an
    // exact evaluation.
    [Theory]
    [InlineData(32_745)]
    [InlineData(32_767)]
    [InlineData(2_147_483_625)]
    [InlineData(int.MaxValue)]
    public void Large_rewarded_counts_keep_both_parts_of_the_pool(int rewarded)
    {
        const float pool = 10_000_000f;
        var exact = Exact(rewarded, pool, 1);
        Assert.InRange(LeagueRewardFormula.GetReward(rewarded, pool, 1), exact * 0.995 - 10, exact * 1.005 + 10);
    }

    private static double Exact(int rewarded, double pool, int rank)
    {
        static double Harmonic(double x) => Math.Log(x) + 0.57721 + 1 / (2 * x) - 1 / (12 * x * x);
        var flat = 1.0 / (rank + 23) / (Harmonic(rewarded + 23.0) - 3.7342915534973145) * pool * 3 / 7;
        var steep = 1.0 / (rank + 1) / (Harmonic(rewarded + 1.0) - 1) * pool * 4 / 7;
        return flat + steep;
    }
}
