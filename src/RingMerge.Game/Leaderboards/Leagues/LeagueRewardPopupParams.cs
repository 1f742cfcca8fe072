/*
 * Ties a reward to the league reward popup by handing the base parameters that popup's content
 * type.
 */
using RingMerge.Game.Navigation;
using RingMerge.Game.Rewards;
using RingMerge.Game.Rewards.Popups;

namespace RingMerge.Game.Leaderboards.Leagues;

/// <summary>The record of the league reward popup.</summary>
public sealed class LeagueRewardPopupParams : TalRewardPopupParams
{
    public LeagueRewardPopupParams(RewardModel reward)
        : base(reward, ContentTypes.LeagueRewardPopup)
    {
    }
}
