namespace RingMerge.Game.Screens.Shop;

/// <summary>What a shop entry or a purchase grants; stored by value, so the numbers stay put.</summary>
public enum ShopItemType
{
    Undo = 0,
    PopOne = 1,
    RainbowBall = 2,
    Coin = 3,
}
