using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Rewards.Popups;

/// <summary>The plain reward popup: it shows what a reward grants and claims it when it closes.</summary>
public sealed class TalRewardPopup : TalRewardPopupBase
{
    public override bool OpenPopup(PopupParams parameters)
    {
        if (parameters is not TalRewardPopupParams rewardParams)
        {
            PlatformLog.Error("A reward popup was opened without a reward; it stays closed.");
            return false;
        }
        if (!base.OpenPopup(parameters)) return false;
        InitializePopup(rewardParams);
        return true;
    }
}
