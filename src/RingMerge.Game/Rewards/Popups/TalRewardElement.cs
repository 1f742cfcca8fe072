using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Rewards.Popups;

/// <summary>One amount a reward popup shows, for one kind of thing granted.</summary>
public sealed class TalRewardElement : Component
{
    public Label? AmountText { get; set; }

    public void Initialize(string rewardAmountText)
    {
        if (AmountText is not null) AmountText.Text = rewardAmountText;
    }
}
