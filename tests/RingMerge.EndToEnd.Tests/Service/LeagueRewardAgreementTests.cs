using Xunit;
using GameFormula = RingMerge.Game.Leaderboards.Leagues.LeagueRewardFormula;
using ServiceFormula = RingMerge.Service.Rewards.LeagueRewardFormula;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>
/// The coins a league row shows while the period runs are the coins the service pays at its end:
/// the game's copy of the pool formula and the service's agree on every rank of many groups.
/// </summary>
public sealed class LeagueRewardAgreementTests
{
    public static TheoryData<int, float> Groups => new()
    {
        { 10, 1_000f }, { 3, 100f }, { 10, 2_000f }, { 10, 5_000f }, { 1, 50f }, { 25, 1_234.5f },
        { 100, 100_000f }, { 1_000, 1e6f }, { 13_377, 1e7f }, { 32_745, 5e6f }, { 32_767, 5e6f },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_rank_of_a_group_wins_the_same_coins_on_the_row_and_in_the_payout(int rewarded, float pool)
    {
        var ranks = Enumerable.Range(0, Math.Min(rewarded, 200) + 2)
            .Concat(Enumerable.Range(Math.Max(0, rewarded - 50), 52)).Distinct();
        foreach (var rank in ranks)
            Assert.True(GameFormula.GetReward(rewarded, pool, rank) == ServiceFormula.GetReward(rewarded, pool, rank),
                $"rank {rank} of {rewarded} sharing {pool}: the row shows {GameFormula.GetReward(rewarded, pool, rank)}, the service pays {ServiceFormula.GetReward(rewarded, pool, rank)}");
    }

    [Fact]
    public void The_tables_both_sides_were_tuned_with()
    {
        int[] Rewards(int rewarded, float pool) => Enumerable.Range(1, rewarded + 1).Select(r => ServiceFormula.GetReward(rewarded, pool, r)).ToArray();
        Assert.Equal([190, 140, 120, 100, 90, 80, 80, 70, 70, 60, 0], Rewards(10, 1_000f));
        Assert.Equal([40, 30, 30, 0], Rewards(3, 100f));
    }
}
