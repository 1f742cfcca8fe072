using RingMerge.Engine.Core;
using RingMerge.Engine.Input;

namespace RingMerge.Game.Navigation;

/// <summary>The one way in to screen navigation: every call goes to the current context's navigation.</summary>
public static class Nav
{
    /// <summary>Two back presses on the main menu closer than this quit the game.</summary>
    public const double QuitDoublePressSeconds = 1.0;

    private static IGameNavigation Current => GameContext.Current.Navigation;

    public static PanelManager? Panel => Current.Panel;
    public static PopupManager? Popup => Current.Popup;
    public static OverlayManager? Overlay => Current.Overlay;

    /// <summary>False while the ring merges: popups wait until it settles.</summary>
    public static bool ShouldOpenPopup
    {
        get => Current.ShouldOpenPopup;
        set => Current.ShouldOpenPopup = value;
    }

    /// <summary>True while popups wait to open (the one on screen is not counted).</summary>
    public static bool HasWaitingPopups => Current.HasWaitingPopups;
    public static bool IsPopupOrOverlayShown => Current.IsPopupOrOverlayShown;

    /// <summary>Changes the panel in queue order without a transition, as the game always does.</summary>
    public static void ChangePanel(string contentType) => Current.ChangePanel(contentType);

    public static void RegisterPopup(string contentType, bool stackOrder, object? parameters = null) =>
        Current.RegisterPopup(contentType, stackOrder, parameters);

    /// <inheritdoc cref="SceneNavigation.HandleEscapeButton"/>
    public static void HandleEscapeButton() => Current.HandleEscapeButton();

    /// <summary>Lets waiting popups open again once a panel is up (or failed to come up).</summary>
    internal static void ReleasePopups()
    {
        if (Popup is { } popups) popups.ShouldOpenPopup = true;
    }
}

/// <summary>Holds the three managers in the scene and hands the back key to <see cref="Nav"/>.</summary>
public sealed class TalNavigation : Component
{
    public PanelManager? PanelManager { get; set; }
    public PopupManager? PopupManager { get; set; }
    public OverlayManager? OverlayManager { get; set; }

    protected override void Update()
    {
        if (Input.WasKeyPressed(Key.Escape)) Nav.HandleEscapeButton();
    }
}
