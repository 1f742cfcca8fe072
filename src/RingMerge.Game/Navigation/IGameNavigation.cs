using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Navigation;

/// <summary>
/// What the game flow asks of screen navigation: change the panel, register a popup, know whether
/// popups wait, and hold popups while the ring merges.
/// </summary>
public interface IGameNavigation
{
    /// <summary>False while the ring merges: popups wait until it settles.</summary>
    bool ShouldOpenPopup { get; set; }
    /// <summary>True while popups wait in the queue or the stack, or one is open.</summary>
    bool HasWaitingPopups { get; }
    void ChangePanel(string contentType);
    /// <summary>Queues (or stacks) a popup; <paramref name="parameters"/> go to the popup when it opens.</summary>
    void RegisterPopup(string contentType, bool stackOrder, object? parameters = null);
    /// <summary>Raised when a panel has finished opening.</summary>
    event Action<string>? PanelOpened;
}

/// <summary>Navigation with no screens yet: it keeps the state and logs what would open.</summary>
public sealed class LoggingNavigation : IGameNavigation
{
    public bool ShouldOpenPopup { get; set; } = true;
    public bool HasWaitingPopups => false;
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
