using RingMerge.Engine.Core;

namespace RingMerge.Game.Screens.HourlyReward;

/// <summary>A small lit dot elsewhere on the screen while the hourly reward is ready.</summary>
public sealed class HourlyRewardNotifierElement : Component
{
    public GameObject? Icon { get; set; }

    protected override void Awake()
    {
        HourlyRewardElement.HourlyRewardStateChanged += OnStateChanged;
        Icon?.SetActive(false);
    }

    protected override void OnDestroy() => HourlyRewardElement.HourlyRewardStateChanged -= OnStateChanged;

    private void OnStateChanged(bool canClaim) => Icon?.SetActive(canClaim);
}
