namespace RingMerge.Game.Screens.Shop;

/// <summary>What kind of catalogue entry a purchase is; an entry may be more than one. Stored by value.</summary>
[Flags]
public enum PurchaseType
{
    None = 0,
    /// <summary>Hidden once forced ads are off.</summary>
    NoAds = 2,
    /// <summary>The first entry with this flag is the special offer.</summary>
    SpecialOffer = 4,
    Bundle = 8,
    CoinPack = 16,
}
