using System.Globalization;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// A confirmation to buy one item for coins: it buys only when the coins cover the price, then
/// closes; otherwise the press does nothing. Nothing in the game opens it yet.
/// </summary>
public sealed class PurchaseItemOverlay : OverlayView
{
    private PurchaseItemOverlayParams _offer = new();
    private Button? _confirmButton;
    private bool _bought;

    public OfferCard? Card { get; set; }

    public PurchaseItemOverlayParams Offer => _offer;

    public Button? ConfirmButton
    {
        get => _confirmButton;
        set
        {
            if (_confirmButton is not null) _confirmButton.Clicked -= OnConfirmClicked;
            _confirmButton = value;
            if (value is not null) value.Clicked += OnConfirmClicked;
        }
    }

    public override void Open(OverlayParams parameters)
    {
        _offer = parameters as PurchaseItemOverlayParams ?? DeveloperOffer();
        _bought = false;
        Card?.Show(_offer.ItemName, _offer.ItemAmount, _offer.ItemImage, _offer.ItemDescription, _offer.ItemPrice);
        base.Open(parameters);
        OnOpened();
    }

    public override void Close()
    {
        // Closed as far as its manager goes the moment its closing starts.
        var wasClosing = Closing;
        base.Close();
        if (!wasClosing) OnClosed();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Overlay?.Close();
    }

    public void OnConfirmClicked()
    {
        if (_bought || Closing || PlayerData.CoinAmount < _offer.ItemPrice) return;
        _bought = true;
        ShopController.Instance?.BuyItemWithCoins(_offer.ItemType, _offer.ItemAmount, _offer.ItemPrice);
        Nav.Overlay?.Close();
    }

    protected override void OnDestroy()
    {
        ConfirmButton = null;
        base.OnDestroy();
    }

    /// <summary>The offer shown when the overlay opens without its record: rainbow balls at the designer's price.</summary>
    public static PurchaseItemOverlayParams DeveloperOffer()
    {
        var config = Singleton<GameConfig>.Instance;
        return new PurchaseItemOverlayParams
        {
            ItemName = "Rainbow ball",
            ItemAmount = config.RainbowBallPurchaseAmount,
            ItemImage = IconShape.Rainbow,
            ItemDescription = "Becomes the number it lands beside.",
            ItemPrice = config.RainbowBallPrice,
            ItemType = ShopItemType.RainbowBall,
        };
    }
}
