using System.Globalization;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// Owns the catalogue and every grant of coins and power-up uses, sells power-ups for coins, keeps
/// the shop page and the special-offer button up to date, and runs the special offer: offered for
/// a number of hours, then resting for a cooldown of play seconds, then offered afresh, until it
/// is taken. Its end time and the cooldown's seconds left are stored, so both survive a restart.
/// </summary>
public sealed class ShopController : SingletonBehaviour<ShopController>
{
    public const float StepSeconds = 1f;
    public const string SpecialOfferEndTimeKey = "SpecialOfferEndTime";
    public const string SpecialOfferCooldownKey = "SpecialOfferCooldown";

    private static readonly KesLog Log = new("ShopController", DebugLevels.Debug);

    private TimerState _timerState = TimerState.Started;
    private bool _initialized;
    private bool _takenThisRun;
    private bool _offerTimerRunning;
    private bool _cooldownRunning;
    private DateTime _offerEndTime;
    private float _untilOfferStep;
    private float _untilCooldownStep;
    private long _shownSeconds = -1;
    private RectTransform? _coinAnimStart;
    private SpecialOfferElement? _specialOfferButton;

    /// <summary>Raised when the special offer's timer changes state, with the new state.</summary>
    public static event Action<TimerState>? OnSpecialOfferTimerStateChanged
    {
        add => Notices.OnSpecialOfferTimerStateChanged += value;
        remove => Notices.OnSpecialOfferTimerStateChanged -= value;
    }

    /// <summary>The catalogue in display order; the game's own unless a scene sets another before start.</summary>
    public List<PurchaseItem> PurchaseItems { get; set; } = ShopCatalogue.Create();

    public TimerState TimerState => _timerState;
    public TimeSpan SpecialOfferTimeDiff { get; private set; }
    /// <summary>The time the special offer has left as hours:minutes:seconds, the hours in full (49 hours show as 49).</summary>
    public string SpecialOfferTimeDiffAsString { get; private set; } = "00:00:00";
    public bool IsInitialized => _initialized;
    public bool IsSpecialOfferTimerRunning => _offerTimerRunning;
    public bool IsCooldownRunning => _cooldownRunning;

    /// <summary>The special-offer button of the main screen, shown while the offer runs.</summary>
    public SpecialOfferElement? SpecialOfferButton
    {
        get => _specialOfferButton;
        set
        {
            _specialOfferButton = value;
            ShowOfferViews(IsOfferShowing);
        }
    }

    /// <summary>Where coins granted next fly from; none grants them without a flight.</summary>
    public RectTransform? CoinAnimStart
    {
        get => _coinAnimStart;
        set => _coinAnimStart = value;
    }

    /// <summary>The first entry flagged as the special offer, or none.</summary>
    public PurchaseItem? SpecialOfferItem
    {
        get
        {
            foreach (var item in PurchaseItems)
                if (item.IsSpecialOffer) return item;
            return null;
        }
    }

    /// <summary>The special offer's coins (not in millions).</summary>
    public int SpecialOfferCoinAmount => SpecialOfferItem is { } offer ? ShopCatalogue.CoinsOf(offer.AmountOf(ShopItemType.Coin)) : 0;

    private static GameConfig Config => Singleton<GameConfig>.Instance;
    private static ShopNotices Notices => Singleton<ShopNotices>.Instance;
    private static DateTime Now => KesGm.ServerTimeNow;
    private bool IsOfferShowing => _offerTimerRunning && _timerState == TimerState.Running;

    protected override void OnAwake() { }

    protected override void Start() => GameController.DoAfterDataLoaded(Initialize);

    protected override void Update()
    {
        var delta = Time.UnscaledDeltaTime;
        if (_offerTimerRunning && (_untilOfferStep -= delta) <= 0f) OfferTimerStep();
        if (_cooldownRunning && (_untilCooldownStep -= delta) <= 0f) CooldownStep();
    }

    /// <summary>Starts the shop once the player's data has loaded: the special offer (or its interrupted cooldown) and the page.</summary>
    public void Initialize()
    {
        if (_initialized || IsDestroyed) return;
        _initialized = true;
        if (!Config.ShopEnabled)
        {
            ShowOfferViews(false);
            return;
        }
        if (IsSpecialOfferOffered(logWhyNot: true))
        {
            if (IsCooldownInterrupted()) StartSpecialOfferCooldown();
            else StartSpecialOfferTimer(StoredEndTime() ?? FreshEndTime());
        }
        RefreshShop();
        if (!GameContext.Current.Lifecycle.IsFirstSession && IsSpecialOfferOffered(logWhyNot: false) && _timerState == TimerState.Running)
            OpenSpecialOfferPopup(isAutomatic: true);
    }

    /// <summary>Grants <paramref name="amount"/> of one item: power-up uses, or coins (flying from <see cref="CoinAnimStart"/> when set).</summary>
    public void AddItem(ShopItemType item, int amount)
    {
        Log.Debug("*** Add item.");
        switch (item)
        {
            case ShopItemType.Undo:
                PlayerData.UndoFreeUsages = CoinGrant.AddSaturating(PlayerData.UndoFreeUsages, amount);
                break;
            case ShopItemType.PopOne:
                PlayerData.PopOneFreeUsages = CoinGrant.AddSaturating(PlayerData.PopOneFreeUsages, amount);
                break;
            case ShopItemType.RainbowBall:
                PlayerData.RainbowBallFreeUsages = CoinGrant.AddSaturating(PlayerData.RainbowBallFreeUsages, amount);
                break;
            case ShopItemType.Coin:
                if (_coinAnimStart is not null) Log.Debug("**** Add item Coin");
                CoinGrant.Give(amount, _coinAnimStart);
                break;
        }
    }

    /// <summary>Grants, then takes the price in coins. The balance is the caller's to check.</summary>
    public void BuyItemWithCoins(ShopItemType item, int amount, int price)
    {
        AddItem(item, amount);
        PlayerData.CoinAmount = Math.Max(0, PlayerData.CoinAmount - Math.Max(0, price));
    }

    /// <summary>
    /// Grants one catalogue entry, its coins flying from <paramref name="coinAnchor"/>. The special
    /// offer grants its coins once and then ends for good; any other entry grants all it holds.
    /// </summary>
    public void GrantPurchase(PurchaseItem item, RectTransform? coinAnchor)
    {
        ArgumentNullException.ThrowIfNull(item);
        _coinAnimStart = coinAnchor;
        try
        {
            if (ReferenceEquals(item, SpecialOfferItem)) GrantSpecialOffer(item);
            else
            {
                foreach (var (type, amount) in item.Content)
                    AddItem(type, type == ShopItemType.Coin ? ShopCatalogue.CoinsOf(amount.Value) : ShopCatalogue.UsesOf(amount.Value));
            }
        }
        finally
        {
            _coinAnimStart = null;
        }
        RefreshShop();
    }

    /// <summary>Grants the special offer from its popup; the coins fly from the popup's coin text.</summary>
    public void GrantSpecialOffer(RectTransform? coinAnchor)
    {
        if (SpecialOfferItem is { } offer) GrantPurchase(offer, coinAnchor);
    }

    /// <summary>Brings the shop page and the special offer's views up to date.</summary>
    public void RefreshShop()
    {
        var offered = IsSpecialOfferOffered(logWhyNot: false);
        if (!offered) ShowOfferViews(false);
        var adsForced = GameContext.Current.Ads.IsForcedAdsActive;
        foreach (var item in PurchaseItems)
        {
            if (item.Element is not { } element) continue;
            if ((item.Type & PurchaseType.NoAds) != 0 && !adsForced)
            {
                element.GameObject.SetActive(false);
                continue;
            }
            foreach (var (type, text) in element.ElementDictionary)
            {
                var coins = type == ShopItemType.Coin;
                text.SetAmount(coins ? ShopCatalogue.CoinsOf(item.AmountOf(type)) : ShopCatalogue.UsesOf(item.AmountOf(type)), shortForm: coins);
            }
        }
        if (offered) ShowOfferViews(IsOfferShowing);
    }

    /// <summary>Queues the special-offer popup; an automatic opening only when the designer allows those.</summary>
    public void OpenSpecialOfferPopup(bool isAutomatic)
    {
        if (isAutomatic && !Config.AutomaticSpecialOfferPopupEnabled) return;
        Nav.RegisterPopup(ContentTypes.SpecialOffer, stackOrder: false, new SpecialOfferPopupParams { CoinAmount = SpecialOfferCoinAmount });
    }

    /// <summary>Offers the special offer until <paramref name="endTime"/>; one already over rests in its cooldown instead.</summary>
    public void StartSpecialOfferTimer(DateTime endTime)
    {
        if (_cooldownRunning) return;
        if (endTime <= Now)
        {
            StartSpecialOfferCooldown();
            return;
        }
        _offerEndTime = endTime;
        _offerTimerRunning = true;
        _shownSeconds = -1;
        SetTimerState(TimerState.Started);
        SetTimerState(TimerState.Running);
        ShowOfferViews(true);
        PlayerData.SpecialOfferEndTime = endTime;
        OfferTimerStep();
    }

    /// <summary>Rests the offer for the stored cooldown seconds of play, then offers it afresh.</summary>
    public void StartSpecialOfferCooldown()
    {
        ShowOfferViews(false);
        _offerTimerRunning = false;
        _cooldownRunning = true;
        SetTimerState(TimerState.Ended);
        CooldownStep();
    }

    private void OfferTimerStep()
    {
        _untilOfferStep = StepSeconds;
        var now = Now;
        if (_offerEndTime > now)
        {
            ShowTimeLeft(_offerEndTime - now);
            return;
        }
        _offerTimerRunning = false;
        PlayerData.SpecialOfferEndTime = null;
        StartSpecialOfferCooldown();
    }

    private void CooldownStep()
    {
        _untilCooldownStep = StepSeconds;
        var left = PlayerData.SpecialOfferCooldown;
        if (left > 0f)
        {
            PlayerData.SpecialOfferCooldown = left - 1f;
            return;
        }
        PlayerData.SpecialOfferCooldown = Config.SpecialOfferCooldown;
        _cooldownRunning = false;
        if (IsSpecialOfferOffered(logWhyNot: true)) StartSpecialOfferTimer(FreshEndTime());
    }

    private void GrantSpecialOffer(PurchaseItem offer)
    {
        if (PlayerData.SpecialOfferBought || _takenThisRun) return;
        AddItem(ShopItemType.Coin, ShopCatalogue.CoinsOf(offer.AmountOf(ShopItemType.Coin)));
        PlayerData.SpecialOfferBought = true;
        // Taken for good: no later offer period of this run may show an offer that grants nothing.
        _takenThisRun = true;
        _offerTimerRunning = false;
        _cooldownRunning = false;
        ShowOfferViews(false);
        SetTimerState(TimerState.Ended);
    }

    /// <summary>Whether the special offer may run at all now; with <paramref name="logWhyNot"/> a duration that cannot run is reported.</summary>
    private bool IsSpecialOfferOffered(bool logWhyNot)
    {
        var config = Config;
        if (!config.ShopEnabled || !config.SpecialOfferEnabled || !GameContext.Current.Ads.IsForcedAdsActive) return false;
        if (PlayerData.SpecialOfferBought || _takenThisRun) return false;
        if (config.SpecialOfferDuration > 0) return true;
        if (logWhyNot)
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "The special offer stays off: its duration of {0} hours is not above 0.", config.SpecialOfferDuration.Value));
        return false;
    }

    /// <summary>
    /// A cooldown was cut short by the end of a run: no offer is running (its end time was emptied
    /// when it ended) and the cooldown's seconds are stored. Today's remote value plays no part, so
    /// a designer's change of the cooldown cannot turn a resting offer into a fresh one.
    /// </summary>
    private static bool IsCooldownInterrupted()
    {
        var store = GameContext.Current.Store;
        return string.IsNullOrWhiteSpace(store.GetString(SpecialOfferEndTimeKey, "")) && store.HasKey(SpecialOfferCooldownKey);
    }

    /// <summary>The stored end time; text that cannot be read counts as no timer, so a fresh offer starts.</summary>
    private static DateTime? StoredEndTime()
    {
        var store = GameContext.Current.Store;
        var text = store.GetString(SpecialOfferEndTimeKey, "");
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (PlayerData.SpecialOfferEndTime is { } endTime) return endTime;
        Log.Warning("The stored special offer end time cannot be read; a fresh offer starts.");
        return null;
    }

    private static DateTime FreshEndTime() => Now.AddHours(Config.SpecialOfferDuration);

    private void ShowTimeLeft(TimeSpan left)
    {
        SpecialOfferTimeDiff = left;
        var seconds = (long)left.TotalSeconds;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        SpecialOfferTimeDiffAsString = FormatTimeLeft(left);
        foreach (var item in PurchaseItems)
            if (item.IsSpecialOffer && item.Element?.TimerText is { } timer) timer.Text = SpecialOfferTimeDiffAsString;
    }

    /// <summary>Hours in full, then minutes and seconds: 1 day, 2 hours, 3 minutes and 4 seconds read 26:03:04.</summary>
    public static string FormatTimeLeft(TimeSpan left) =>
        string.Create(CultureInfo.InvariantCulture, $"{(long)left.TotalHours:00}:{left.Minutes:00}:{left.Seconds:00}");

    private void SetTimerState(TimerState state)
    {
        _timerState = state;
        Notices.OnSpecialOfferTimerStateChanged?.Invoke(state);
    }

    private void ShowOfferViews(bool show)
    {
        _specialOfferButton?.GameObject.SetActive(show);
        if (SpecialOfferItem?.Element is { } entry) entry.GameObject.SetActive(show);
    }
}
