using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Shop;

/// <summary>The view of one catalogue entry on the shop page: a text per content it shows, and its claim button.</summary>
public sealed class ShopItemElement : Component
{
    private Button? _buyButton;

    /// <summary>The entry this view stands for.</summary>
    public string Id { get; set; } = string.Empty;
    public Dictionary<ShopItemType, ShopContentElement> ElementDictionary { get; } = new();
    /// <summary>The entry's running time, when it shows one (the special offer).</summary>
    public Label? TimerText { get; set; }

    /// <summary>Raised with this view when its claim button is pressed.</summary>
    public event Action<ShopItemElement>? BuyButtonClicked;

    public Button? BuyButton
    {
        get => _buyButton;
        set
        {
            if (_buyButton is not null) _buyButton.Clicked -= OnBuyClicked;
            _buyButton = value;
            if (value is not null) value.Clicked += OnBuyClicked;
        }
    }

    /// <summary>Where granted coins fly from: the coin text, or none when the entry shows no coins.</summary>
    public RectTransform? CoinAnchor => ElementDictionary.TryGetValue(ShopItemType.Coin, out var coins) ? coins.RectTransform : null;

    protected override void OnDestroy() => BuyButton = null;

    private void OnBuyClicked() => BuyButtonClicked?.Invoke(this);
}
