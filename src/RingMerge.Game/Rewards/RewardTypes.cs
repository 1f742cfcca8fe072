namespace RingMerge.Game.Rewards;

/// <summary>The names of the kinds of reward the service grants.</summary>
public static class RewardTypes
{
    /// <summary>Coins.</summary>
    public const string SoftCurrency = "SoftCurrency";
}
