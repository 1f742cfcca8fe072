using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// The game's own catalogue, in display order: the special offer, coin packs and bundles with
/// power-ups. Every amount follows a remote key, so a designer can tune the packs without a build.
/// Coins are counted in millions, so 0.0005 is a pouch of 500 coins. There is deliberately no
/// entry that turns ads off: claiming is free, and one press would end every ad for good.
/// </summary>
public static class ShopCatalogue
{
    public const string SpecialOfferId = "specialOffer";

    // Far past the largest int of coins, and far inside what a decimal holds.
    private const float MaxCoinMillions = 1e9f;

    public static List<PurchaseItem> Create() =>
    [
        new()
        {
            Id = SpecialOfferId, Title = "Special offer", Type = PurchaseType.SpecialOffer | PurchaseType.Bundle, ExtraText = "For a short time only",
            Content = { [ShopItemType.Coin] = Amount("shopSpecialOfferCoin", 0.005f) },
        },
        new()
        {
            Id = "coinPouch", Title = "Pouch of coins", Type = PurchaseType.CoinPack, ExtraText = "A little extra",
            Content = { [ShopItemType.Coin] = Amount("shopCoinPouchCoin", 0.0005f) },
        },
        new()
        {
            Id = "starterBundle", Title = "Starter bundle", Type = PurchaseType.Bundle, ExtraText = "One of each power-up",
            Content =
            {
                [ShopItemType.Coin] = Amount("shopStarterBundleCoin", 0.0003f),
                [ShopItemType.Undo] = Amount("shopStarterBundleUndo", 1f),
                [ShopItemType.PopOne] = Amount("shopStarterBundlePopOne", 1f),
                [ShopItemType.RainbowBall] = Amount("shopStarterBundleRainbowBall", 1f),
            },
        },
        new()
        {
            Id = "coinChest", Title = "Chest of coins", Type = PurchaseType.CoinPack, ExtraText = "Popular",
            Content = { [ShopItemType.Coin] = Amount("shopCoinChestCoin", 0.0015f) },
        },
        new()
        {
            Id = "powerBundle", Title = "Power bundle", Type = PurchaseType.Bundle, ExtraText = "For long runs",
            Content =
            {
                [ShopItemType.Coin] = Amount("shopPowerBundleCoin", 0.001f),
                [ShopItemType.Undo] = Amount("shopPowerBundleUndo", 5f),
                [ShopItemType.PopOne] = Amount("shopPowerBundlePopOne", 3f),
                [ShopItemType.RainbowBall] = Amount("shopPowerBundleRainbowBall", 3f),
            },
        },
        new()
        {
            Id = "coinVault", Title = "Vault of coins", Type = PurchaseType.CoinPack, ExtraText = "Best value",
            Content = { [ShopItemType.Coin] = Amount("shopCoinVaultCoin", 0.004f) },
        },
    ];

    /// <summary>Every remote key of the catalogue with its built-in amount, for the designer's settings document.</summary>
    public static IEnumerable<KeyValuePair<string, object>> DefaultSettings()
    {
        foreach (var entry in Create())
            foreach (var amount in entry.Content.Values)
                yield return new(amount.Key, amount.DefaultValue);
    }

    /// <summary>
    /// Coins of a content counted in millions, cut to whole coins. Through decimal, as a float such
    /// as 0.0007 lies just below its value and would lose a coin; past the largest int it stays there.
    /// </summary>
    public static int CoinsOf(float millions)
    {
        if (float.IsNaN(millions) || millions <= 0f) return 0;
        if (millions >= MaxCoinMillions) return int.MaxValue;
        var coins = decimal.Truncate((decimal)millions * 1_000_000m);
        return coins >= int.MaxValue ? int.MaxValue : (int)coins;
    }

    /// <summary>A power-up content cut to whole uses.</summary>
    public static int UsesOf(float amount)
    {
        if (float.IsNaN(amount) || amount <= 0f) return 0;
        return amount >= int.MaxValue ? int.MaxValue : (int)amount;
    }

    private static SerializableRemoteFloat Amount(string key, float defaultValue) => new(HasRemoteKey: true, key, defaultValue);
}
