using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>What the purchase overlay offers: so many of one item for a coin price.</summary>
public sealed class PurchaseItemOverlayParams : OverlayParams
{
    public PurchaseItemOverlayParams()
        : base(ContentTypes.PurchaseItemOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true)
    {
    }

    public string ItemName { get; init; } = string.Empty;
    public int ItemAmount { get; init; }
    public IconShape ItemImage { get; init; }
    public string ItemDescription { get; init; } = string.Empty;
    /// <summary>The price in coins.</summary>
    public int ItemPrice { get; init; }
    public ShopItemType ItemType { get; init; }
}
