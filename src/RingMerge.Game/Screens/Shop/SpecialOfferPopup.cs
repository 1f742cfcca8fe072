using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Screens.Shop;

/// <summary>The special offer up close: its coins, its time left, and a claim button that grants it and closes.</summary>
public sealed class SpecialOfferPopup : PopupView
{
    private readonly ScientificFloatText _coinText = new();
    private Button? _listenedButton;
    private bool _timerShown;
    private bool _claimed;

    public Label? CoinText { get; set; }
    public Label? TimerText { get; set; }
    public Button? PurchaseButton { get; set; }
    /// <summary>Where the granted coins fly from.</summary>
    public RectTransform? CoinAnchor { get; set; }

    public override void Open(PopupParams parameters)
    {
        // Opened without its record (a developer's look from the command line): the shop's own offer.
        var coins = parameters is SpecialOfferPopupParams offer ? offer.CoinAmount : ShopController.Instance?.SpecialOfferCoinAmount ?? 0;
        if (CoinText is not null) CoinText.Text = _coinText.Beautify(coins);
        _timerShown = true;
        _claimed = false;
        Listen(PurchaseButton);
        base.Open(parameters);
    }

    public override void Close()
    {
        _timerShown = false;
        Listen(null);
        base.Close();
    }

    public override void ClosePopupNow()
    {
        _timerShown = false;
        Listen(null);
        base.ClosePopupNow();
    }

    public override void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.GameObject.ActiveInHierarchy) Nav.Popup?.Close();
    }

    /// <summary>Grants the offer with its coins flying from the popup, then closes; a second press while it closes does nothing.</summary>
    public void OnPurchaseClicked()
    {
        if (_claimed || Closing) return;
        _claimed = true;
        ShopController.Instance?.GrantSpecialOffer(CoinAnchor);
        Nav.Popup?.Close();
    }

    protected override void LateUpdate()
    {
        if (_timerShown && TimerText is not null && ShopController.Instance is { } shop) TimerText.Text = shop.SpecialOfferTimeDiffAsString;
    }

    protected override void OnDestroy()
    {
        Listen(null);
        base.OnDestroy();
    }

    private void Listen(Button? button)
    {
        if (_listenedButton is not null) _listenedButton.Clicked -= OnPurchaseClicked;
        _listenedButton = button;
        if (button is not null) button.Clicked += OnPurchaseClicked;
    }
}
