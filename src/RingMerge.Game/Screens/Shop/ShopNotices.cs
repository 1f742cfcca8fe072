namespace RingMerge.Game.Screens.Shop;

/// <summary>The shop's notices, behind <see cref="ShopController"/>'s static surface.</summary>
public sealed class ShopNotices
{
    public Action<TimerState>? OnSpecialOfferTimerStateChanged;
}
