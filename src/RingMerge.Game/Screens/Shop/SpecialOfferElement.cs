using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// The main screen's special-offer button: shown by the shop while the offer runs, it opens the
/// offer's popup and shows the time left under it.
/// </summary>
public sealed class SpecialOfferElement : Component
{
    private ShopController? _shop;
    private Button? _button;
    private bool _timerShown = true;
    private bool _subscribed;

    public Label? TimerText { get; set; }
    /// <summary>The timer text's holder, shown exactly while the offer's timer runs.</summary>
    public GameObject? TimerHolder { get; set; }

    public Button? Button
    {
        get => _button;
        set
        {
            if (_button is not null) _button.Clicked -= OnClicked;
            _button = value;
            if (value is not null) value.Clicked += OnClicked;
        }
    }

    protected override void Start() => GameController.DoAfterDataLoaded(() =>
    {
        if (IsDestroyed || _subscribed) return;
        ShopController.OnSpecialOfferTimerStateChanged += OnTimerStateChanged;
        _subscribed = true;
        if (ShopController.Instance is { } shop) OnTimerStateChanged(shop.TimerState);
    });

    protected override void LateUpdate()
    {
        if (!_timerShown || TimerText is null) return;
        _shop ??= ShopController.Instance;
        if (_shop is not null) TimerText.Text = _shop.SpecialOfferTimeDiffAsString;
    }

    protected override void OnDestroy()
    {
        Button = null;
        if (!_subscribed) return;
        ShopController.OnSpecialOfferTimerStateChanged -= OnTimerStateChanged;
        _subscribed = false;
    }

    private void OnTimerStateChanged(TimerState state)
    {
        _timerShown = state == TimerState.Running;
        TimerHolder?.SetActive(_timerShown);
    }

    private void OnClicked() => ShopController.Instance?.OpenSpecialOfferPopup(isAutomatic: false);
}
