namespace RingMerge.Game.Navigation;

/// <summary>
/// Navigation on the scene's managers, which it is handed when the screens are built. Made with
/// the game context, before the scene: until the managers exist it keeps the popup hold and hands
/// it on when they come.
/// </summary>
public sealed class SceneNavigation : IGameNavigation
{
    private static readonly Foundation.KesLog Log = new("SceneNavigation", Foundation.DebugLevels.Info);

    private bool _shouldOpenPopup = true;
    private PanelManager? _panel;
    private PopupManager? _popup;
    private OverlayManager? _overlay;
    // On the host's real-time clock rather than the wall clock: it never jumps when the device's clock is set.
    private double _lastQuitRequested = double.NegativeInfinity;

    public PanelManager? Panel => Live(_panel);
    public PopupManager? Popup => Live(_popup);
    public OverlayManager? Overlay => Live(_overlay);

    public bool ShouldOpenPopup
    {
        get => Popup?.ShouldOpenPopup ?? _shouldOpenPopup;
        set
        {
            _shouldOpenPopup = value;
            if (Popup is { } popups) popups.ShouldOpenPopup = value;
        }
    }

    public bool HasWaitingPopups => Popup is { IsQueueStackEmpty: false };

    public bool IsPopupOrOverlayShown => Popup is { ActiveView: not null } || Overlay is { ActiveView: not null };

    public event Action<string>? PanelOpened;

    /// <summary>Takes the scene's managers; the popup hold kept so far goes to the popup manager.</summary>
    public void Attach(PanelManager panel, PopupManager popup, OverlayManager overlay)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentNullException.ThrowIfNull(overlay);
        if (_panel is not null) _panel.PanelOpened -= RaisePanelOpened;
        _panel = panel;
        _popup = popup;
        _overlay = overlay;
        panel.PanelOpened += RaisePanelOpened;
        popup.ShouldOpenPopup = _shouldOpenPopup;
    }

    public void ChangePanel(string contentType)
    {
        if (Panel is not { } panels)
        {
            Log.Error("No panel manager in the scene for " + contentType);
            return;
        }
        panels.ChangePanel(contentType, NavigationType.Queue, PanelTransitionType.None);
    }

    /// <summary>
    /// A <see cref="PopupParams"/> is registered as it is (with the asked order); any other value
    /// travels to the popup in a <see cref="PayloadPopupParams"/>.
    /// </summary>
    public void RegisterPopup(string contentType, bool stackOrder, object? parameters = null)
    {
        var order = stackOrder ? NavigationType.Stack : NavigationType.Queue;
        var record = parameters as PopupParams ?? new PayloadPopupParams(contentType, order, parameters);
        if (string.IsNullOrEmpty(record.ContentType)) record.ContentType = contentType;
        record.NavigationType = order;
        if (Popup is { } popups) popups.Register(record);
        else Log.Error("No popup manager in the scene for " + contentType);
    }

    /// <summary>
    /// The back key, from the top down: an overlay (drawn over the popups) closes when it has a
    /// close control; else an open popup closes when it allows it (a popup still preparing its
    /// content, under its spinner, gives up). A popup or overlay that refuses keeps the press, as modal screens do,
    /// unless the popup stays up for good and passes it on. Then the panel hears it: it may handle
    /// back itself; otherwise the main menu quits on a second press within a second, and any other
    /// panel goes back to the main menu.
    /// </summary>
    public void HandleEscapeButton()
    {
        // A rival's card over the boards, a notice over a popup: the one on top goes first. A
        // spinner over a popup that is still preparing lets the press give up on that popup.
        if (Overlay is { ActiveView: DialogView { AllowsBack: true } } closable)
        {
            closable.Close();
            return;
        }
        if (Popup is { ActiveView: { } popupView } popups)
        {
            if (popupView is DialogView { AllowsBack: true })
            {
                popups.Close();
                return;
            }
            if (popupView is not DialogView { PassesBackOn: true }) return;
        }
        if (Overlay is { ActiveView: not null }) return;
        if (Panel is not { ActiveView: { } panelView } panels || panelView.HandleBack()) return;
        if (panels.CompareActiveContentType(ContentTypes.MainMenuPanel))
        {
            var host = panels.Host;
            var now = host.Time.RealtimeSinceStartup;
            if (now - _lastQuitRequested < Nav.QuitDoublePressSeconds) host.RequestQuit();
            else _lastQuitRequested = now;
            return;
        }
        panels.ChangePanel(ContentTypes.MainMenuPanel, NavigationType.Queue, PanelTransitionType.None);
    }

    private void RaisePanelOpened(string contentType) => PanelOpened?.Invoke(contentType);

    private static T? Live<T>(T? manager) where T : ContentManagerBase =>
        manager is { IsDestroyed: false, IsDestroyPending: false } ? manager : null;
}
