using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Shop;

/// <summary>What one catalogue entry holds: each item with its amount, tunable by a remote key. Coins count in millions.</summary>
public sealed class ShopItemDictionary : SerializableDictionary<ShopItemType, SerializableRemoteFloat>
{
}

/// <summary>One entry of the shop's catalogue, in display order.</summary>
public sealed class PurchaseItem
{
    public string Id { get; init; } = string.Empty;
    /// <summary>The entry's name on its card.</summary>
    public string Title { get; init; } = string.Empty;
    public ShopItemDictionary Content { get; init; } = new();
    public PurchaseType Type { get; init; }
    /// <summary>The extra line of its card (a word on its value); empty for none.</summary>
    public string ExtraText { get; init; } = string.Empty;
    /// <summary>Its view on the shop page; none until the page is built.</summary>
    public ShopItemElement? Element { get; set; }
    public ShopContentElement? ExtraTextContainer { get; set; }

    public bool IsSpecialOffer => (Type & PurchaseType.SpecialOffer) != 0;

    /// <summary>The amount of <paramref name="item"/> the entry holds (0 when it holds none); coins in millions.</summary>
    public float AmountOf(ShopItemType item) => Content.TryGetValue(item, out var amount) ? amount.Value : 0f;
}
