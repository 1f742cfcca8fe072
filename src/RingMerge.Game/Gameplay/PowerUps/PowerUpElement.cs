using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Foundation;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Shop;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Gameplay.PowerUps;

/// <summary>
/// One round power-up button under the ring. A tap spends a free use; with none left it opens the
/// coin purchase popup when the shop is on, or plays a rewarded ad that pays for one use when it is
/// off. The count badge shows the free uses, "+" with the shop on, or the ad badge when an ad pays.
/// </summary>
public abstract class PowerUpElement : Component
{
    public const string PlusText = "+";

    private RewardedAdTrigger? _rewardedTrigger;
    private Action? _showCount;

    /// <summary>The power-up button itself; tapping it runs <see cref="OnClick"/>.</summary>
    public Button? RewardedButton { get; set; }
    /// <summary>The badge that marks an ad-paid use.</summary>
    public GameObject? AdImage { get; set; }
    /// <summary>The free count, or "+".</summary>
    public Label? RemainingCount { get; set; }

    /// <summary>What the purchase popup shows for this power-up.</summary>
    public string ItemName { get; set; } = string.Empty;
    public IconShape ItemImage { get; set; }
    public string ItemDescription { get; set; } = string.Empty;
    public ShopItemType ItemType { get; set; }

    /// <summary>A rewarded ad for this button is under way: taps are ignored until it ends.</summary>
    public bool WaitingForAd { get; private set; }
    /// <summary>Whether the button is armed; mirrors its interactable state.</summary>
    public bool CanUsePowerUp { get; private set; }
    public int ItemPurchaseAmount { get; private set; }
    public int ItemPurchasePrice { get; private set; }

    public abstract bool IsFree { get; }
    public abstract PowerUpType Type { get; }
    public static bool IsShopActive => Singleton<GameConfig>.Instance.ShopEnabled;

    /// <summary>A power-up ball replaces the waiting ball: heard by the thrower.</summary>
    public static event Action<PowerUpType>? PowerUpBallUsed
    {
        add => Notices.PowerUpBallUsed += value;
        remove => Notices.PowerUpBallUsed -= value;
    }

    public abstract void UpdateRemainingText();

    /// <summary>Spends one use: nothing while disarmed.</summary>
    public abstract void UsePowerUp();

    protected override void Awake()
    {
        // One handler for the life of the button, so subscribing on enable allocates nothing after the first time.
        _showCount = UpdateRemainingText;
        if (RewardedButton is { } button) button.Clicked += OnClick;
    }

    protected override void Start()
    {
        _rewardedTrigger = new RewardedAdTrigger(Type.ToString(), new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(Scene)));
        // The counts are read once the game's data is in, one physics step later so the first-session grant has landed.
        GameController.DoAfterDataLoaded(() => CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (!IsDestroyed) UpdateRemainingText();
        }));
    }

    protected override void OnEnable()
    {
        SubscribeCountChanged(_showCount!);
        if (GameController.IsInitialized) UpdateRemainingText();
    }

    protected override void OnDisable() => UnsubscribeCountChanged(_showCount!);

    protected override void OnDestroy()
    {
        if (RewardedButton is { } button) button.Clicked -= OnClick;
        _rewardedTrigger?.Dispose();
    }

    protected abstract void SubscribeCountChanged(Action handler);
    protected abstract void UnsubscribeCountChanged(Action handler);

    /// <summary>The count text shows the free uses; with none left the badge says how more are had.</summary>
    protected void ShowRemaining(int freeCount)
    {
        if (RemainingCount is { } label) label.Text = CountText(freeCount);
        // On every refresh, so the ad badge goes again as soon as free uses come back.
        ToggleAdImage();
    }

    /// <summary>With the shop on "+" says coins buy more; with it off the ad badge stands in for the count while nothing is free.</summary>
    public virtual void ToggleAdImage()
    {
        var free = IsFree;
        if (IsShopActive)
        {
            AdImage?.SetActive(false);
            RemainingCount?.GameObject.SetActive(true);
            if (!free && RemainingCount is { } label) label.Text = PlusText;
            return;
        }
        AdImage?.SetActive(!free);
        RemainingCount?.GameObject.SetActive(free);
    }

    /// <summary>Arms or disarms the button; disarming lets go of an idle rewarded trigger.</summary>
    public virtual void ToggleRewardedButton(bool toggle)
    {
        // An ad under way keeps its trigger: its end releases it, and the watched use still lands.
        if (!toggle && !WaitingForAd) _rewardedTrigger?.Dispose();
        CanUsePowerUp = toggle;
        if (RewardedButton is { } button) button.Interactable = toggle;
    }

    public virtual void OnClick()
    {
        if (WaitingForAd || BallSortingController.Merging) return;
        if (IsFree)
        {
            UsePowerUp();
            return;
        }
        if (IsShopActive) OpenPurchasePopup();
        else PlayRewardedAd();
    }

    /// <summary>Disarms, raises the power-up's notice and takes a free use when one is left (an ad-paid use takes none).</summary>
    protected void Spend(bool fromFreeUses)
    {
        if (!CanUsePowerUp) return;
        ToggleRewardedButton(false);
        Raise();
        if (fromFreeUses && IsFree) TakeFreeUse();
        UpdateRemainingText();
    }

    protected abstract void Raise();
    protected abstract void TakeFreeUse();
    protected abstract (int Amount, int Price) PurchaseTerms(GameConfig config);

    protected static void RaisePowerUpBallUsed(PowerUpType type) => Notices.PowerUpBallUsed?.Invoke(type);

    private void OpenPurchasePopup()
    {
        // One popup at a time: a second press while it waits, shows or closes does nothing.
        if (IsPopupUp(ContentTypes.BuyPowerUpPopup)) return;
        (ItemPurchaseAmount, ItemPurchasePrice) = PurchaseTerms(Singleton<GameConfig>.Instance);
        Nav.RegisterPopup(ContentTypes.BuyPowerUpPopup, stackOrder: false, new BuyPowerUpPopupParams
        {
            ItemName = ItemName,
            ItemAmount = ItemPurchaseAmount,
            ItemImage = ItemImage,
            ItemDescription = ItemDescription,
            ItemPrice = ItemPurchasePrice,
            ItemType = ItemType,
        });
    }

    private void PlayRewardedAd()
    {
        if (_rewardedTrigger is not { } trigger) return;
        WaitingForAd = true;
        trigger.OnSuccess(() =>
            {
                WaitingForAd = false;
                Spend(fromFreeUses: false);
                trigger.Dispose();
            })
            .OnFail(() =>
            {
                trigger.Dispose();
                WaitingForAd = false;
            })
            .Trigger();
    }

    internal static bool IsPopupUp(string contentType) =>
        Nav.Popup is { } popups && (popups.CompareActiveContentType(contentType) || popups.ExistsInQueue(contentType));

    private static PowerUpNotices Notices => Singleton<PowerUpNotices>.Instance;

    private static string CountText(int count) => count switch
    {
        <= 0 => "0",
        < CachedCounts => CountTexts[count],
        _ => count.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    // The counts a player sees almost always, made once so a refresh allocates nothing.
    private const int CachedCounts = 100;
    private static readonly string[] CountTexts = Enumerable.Range(0, CachedCounts)
        .Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}

/// <summary>The power-up buttons' notices, one set per game.</summary>
internal sealed class PowerUpNotices
{
    public Action? UndoUsed;
    public Action<PowerUpType>? PowerUpBallUsed;
}
