using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Navigation;

/// <summary>
/// What lies behind <see cref="Nav"/>: the three screen managers, the panel change, popup
/// registration, the popup hold while the ring merges, and the back key. The game reaches it
/// through <see cref="Nav"/>; tests put their own in the context.
/// </summary>
public interface IGameNavigation
{
    PanelManager? Panel { get; }
    PopupManager? Popup { get; }
    OverlayManager? Overlay { get; }
    /// <summary>False while the ring merges: popups wait until it settles.</summary>
    bool ShouldOpenPopup { get; set; }
    /// <summary>True while popups wait in the queue or the stack (the popup on screen is not counted).</summary>
    bool HasWaitingPopups { get; }
    /// <summary>True while a popup or an overlay is on screen.</summary>
    bool IsPopupOrOverlayShown { get; }
    void ChangePanel(string contentType);
    /// <summary>Queues (or stacks) a popup; <paramref name="parameters"/> go to the popup when it opens.</summary>
    void RegisterPopup(string contentType, bool stackOrder, object? parameters = null);
    /// <summary>The device's back action.</summary>
    void HandleEscapeButton();
    /// <summary>Raised when a panel has finished opening.</summary>
    event Action<string>? PanelOpened;
}

/// <summary>Navigation with no screens yet: it keeps the state and logs what would open.</summary>
public sealed class LoggingNavigation : IGameNavigation
{
    public PanelManager? Panel => null;
    public PopupManager? Popup => null;
    public OverlayManager? Overlay => null;
    public bool ShouldOpenPopup { get; set; } = true;
    public bool HasWaitingPopups => false;
    public bool IsPopupOrOverlayShown => false;
    public string? CurrentPanel { get; private set; }
    public event Action<string>? PanelOpened;

    public void ChangePanel(string contentType)
    {
        CurrentPanel = contentType;
        PlatformLog.Info($"Panel {contentType} opened");
        PanelOpened?.Invoke(contentType);
    }

    public List<string> RegisteredPopups { get; } = new();

    public void RegisterPopup(string contentType, bool stackOrder, object? parameters = null)
    {
        RegisteredPopups.Add(contentType);
        PlatformLog.Info($"Popup {contentType} registered");
    }

    public void HandleEscapeButton() { }
}

/// <summary>The content-type strings of the game's screens.</summary>
public static class ContentTypes
{
    public const string MainMenuPanel = "MainMenuPanel";
    public const string DefeatPanel = "DefeatPanel";
    public const string VictoryPanel = "VictoryPanel";
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";
    public const string LevelUpPopup = "LevelUpPopup";
    public const string MultiplyPopup = "MultiplyPopup";
    public const string ShufflePopup = "ShufflePopup";
    public const string SettingsPopup = "SettingsPopup";
    public const string InformationPopup = "InformationPopup";
    public const string BuyPowerUpPopup = "BuyPowerUpPopup";
    public const string SpecialOffer = "SpecialOffer";
    public const string LeaderboardPopup = "LeaderboardPopup";
    public const string LeaderboardProgressPopup = "LeaderboardProgressPopup";
    public const string LeagueRewardPopup = "LeagueRewardPopup";
    public const string TalRewardPopup = "TalRewardPopup";
    public const string LoadingOverlay = "LoadingOverlay";
    public const string NoInternetOverlay = "NoInternetOverlay";
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
    public const string PurchaseItemOverlay = "PurchaseItemOverlay";
    public const string PlayerInfoOverlay = "PlayerInfoOverlay";
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}
