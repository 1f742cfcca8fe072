using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>What the buy-power-up popup offers: so many uses of one power-up for a coin price.</summary>
public sealed class BuyPowerUpPopupParams : PopupParams
{
    public BuyPowerUpPopupParams()
        : base(ContentTypes.BuyPowerUpPopup, NavigationType.Queue, customOpeningAnimation: null, forceShow: false, showBackgroundImage: true)
    {
    }

    public string ItemName { get; init; } = string.Empty;
    public int ItemAmount { get; init; }
    /// <summary>The item's picture: drawn from primitives like every icon of the game.</summary>
    public IconShape ItemImage { get; init; }
    public string ItemDescription { get; init; } = string.Empty;
    /// <summary>The price in coins.</summary>
    public int ItemPrice { get; init; }
    public ShopItemType ItemType { get; init; }
}
