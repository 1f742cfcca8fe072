using RingMerge.Game.Navigation;

namespace RingMerge.Game.Rewards.Popups;

/// <summary>A reward popup's record: the reward it shows, in queue order with the background.</summary>
public class TalRewardPopupParams : PopupParams
{
    public TalRewardPopupParams(RewardModel reward)
        : this(reward, ContentTypes.TalRewardPopup)
    {
    }

    public TalRewardPopupParams(RewardModel reward, string contentType)
        : base(contentType, NavigationType.Queue, customOpeningAnimation: null, forceShow: false, showBackgroundImage: true)
    {
        ArgumentNullException.ThrowIfNull(reward);
        Reward = reward;
    }

    public RewardModel Reward { get; }
}
