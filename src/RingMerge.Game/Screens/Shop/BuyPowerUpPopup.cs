using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Panels;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// Sells uses of one power-up for coins. With too few coins its button closes it and brings the
/// shop page into view instead, through the main menu's shop page.
/// </summary>
public sealed class BuyPowerUpPopup : PopupView
{
    private BuyPowerUpPopupParams _offer = new();
    private MainMenuPanel? _mainMenu;
    private bool _pressed;
    private Button? _purchaseButton;

    public OfferCard? Card { get; set; }
    public Label? AmountText => Card?.AmountText;
    public Label? PriceText => Card?.PriceText;

    public Button? PurchaseButton
    {
        get => _purchaseButton;
        set
        {
            if (_purchaseButton is not null) _purchaseButton.Clicked -= OnPurchaseClicked;
            _purchaseButton = value;
            if (value is not null) value.Clicked += OnPurchaseClicked;
        }
    }

    public BuyPowerUpPopupParams Offer => _offer;

    public override void Open(PopupParams parameters)
    {
        _offer = parameters as BuyPowerUpPopupParams ?? DeveloperOffer();
        _pressed = false;
        Card?.Show(_offer.ItemName, _offer.ItemAmount, _offer.ItemImage, _offer.ItemDescription, _offer.ItemPrice);
        base.Open(parameters);
    }

    public override bool OpenPopup(PopupParams parameters)
    {
        var opened = base.OpenPopup(parameters);
        // Opened at once: the power-up buttons wait for this, not for the animation.
        if (opened) OnOpened();
        return opened;
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Popup?.Close();
    }

    /// <summary>Buys with enough coins; with too few sends the player to the shop page. A second press while it closes does nothing.</summary>
    public void OnPurchaseClicked()
    {
        if (_pressed || Closing) return;
        if (PlayerData.CoinAmount < _offer.ItemPrice)
        {
            _mainMenu ??= FindObjectOfType<MainMenuPanel>();
            if (_mainMenu is null) return;
            _pressed = true;
            var slider = GameController.Instance?.Slider;
            Engine.Core.GameObject self = GameObject;
            CoroutineController.DoAfterCondition(() => !self.ActiveInHierarchy, () =>
            {
                if (slider is { IsDestroyed: false, ShopPage: { } page }) slider.OpenPage(page);
            });
        }
        else
        {
            _pressed = true;
            ShopController.Instance?.BuyItemWithCoins(_offer.ItemType, _offer.ItemAmount, _offer.ItemPrice);
        }
        Nav.Popup?.Close();
    }

    protected override void OnDestroy()
    {
        PurchaseButton = null;
        base.OnDestroy();
    }

    /// <summary>The offer shown when the popup opens without its record: undo uses at the designer's price.</summary>
    public static BuyPowerUpPopupParams DeveloperOffer()
    {
        var config = Singleton<GameConfig>.Instance;
        return new BuyPowerUpPopupParams
        {
            ItemName = "Undo",
            ItemAmount = config.UndoPurchaseAmount,
            ItemImage = IconShape.Undo,
            ItemDescription = "Takes back your last throw.",
            ItemPrice = config.UndoPurchasePrice,
            ItemType = ShopItemType.Undo,
        };
    }
}
