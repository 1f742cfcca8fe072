namespace RingMerge.Game.Screens.HourlyReward;

/// <summary>One game's hourly-reward notice, behind the element's static event.</summary>
public sealed class HourlyRewardNotices
{
    public Action<bool>? HourlyRewardStateChanged;
}
