using RingMerge.Engine.Core;
using RingMerge.Engine.Input;

namespace RingMerge.Game.Navigation;

/// <summary>The way in to the three screen managers, and the back action.</summary>
public static class Nav
{
    /// <summary>Two back presses on the main menu closer than this quit the game.</summary>
    public const double QuitDoublePressSeconds = 1.0;

    public static PanelManager? Panel => Find(ref State.Panel);
    public static PopupManager? Popup => Find(ref State.Popup);
    public static OverlayManager? Overlay => Find(ref State.Overlay);

    private static NavigationState State => GameContext.Current.NavigationState;

    /// <summary>
    /// The back key, from the top down: an open popup closes when it allows it (it has a close
    /// control and is not still preparing); else an overlay closes when it has a close control; a
    /// popup or overlay that refuses keeps the press, as modal screens do. Only with neither does
    /// the panel hear it: it may handle back itself; otherwise the main menu quits on a second
    /// press within a second, and any other panel goes back to the main menu.
    /// </summary>
    public static void HandleEscapeButton()
    {
        if (Popup is { ActiveView: { } popupView } popups)
        {
            if (popupView is PopupView { AllowsBack: true }) popups.Close();
            return;
        }
        if (Overlay is { ActiveView: { } overlayView } overlays)
        {
            if (overlayView is OverlayView { AllowsBack: true }) overlays.Close();
            return;
        }
        if (Panel is not { ActiveView: { } panelView } panels || panelView.HandleBack()) return;
        if (panels.CompareActiveContentType(ContentTypes.MainMenuPanel))
        {
            var host = panels.Host;
            var now = host.Time.RealtimeSinceStartup;
            if (now - State.LastQuitRequested < QuitDoublePressSeconds) host.RequestQuit();
            else State.LastQuitRequested = now;
            return;
        }
        panels.ChangePanel(ContentTypes.MainMenuPanel, NavigationType.Queue, PanelTransitionType.None);
    }

    /// <summary>Lets waiting popups open again once a panel is up (or failed to come up).</summary>
    internal static void ReleasePopups()
    {
        if (Popup is { } popups) popups.ShouldOpenPopup = true;
    }

    private static T? Find<T>(ref T? cached) where T : ContentManagerBase
    {
        var host = GameContext.Current.Host;
        if (cached is { IsDestroyed: false, IsDestroyPending: false } && cached.Host == host) return cached;
        cached = host?.Scene.FindObjectOfType<T>();
        return cached;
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
