namespace RingMerge.Game.Navigation;

/// <summary>
/// The game flow's navigation on the scene's managers. Made with the game context, before the
/// scene: until the managers exist it keeps the popup hold and forgets nothing it can hand on.
/// </summary>
public sealed class SceneNavigation : IGameNavigation
{
    private static readonly Foundation.KesLog Log = new("SceneNavigation", Foundation.DebugLevels.Info);

    private bool _shouldOpenPopup = true;
    private PanelManager? _attachedPanels;

    public bool ShouldOpenPopup
    {
        get => Nav.Popup?.ShouldOpenPopup ?? _shouldOpenPopup;
        set
        {
            _shouldOpenPopup = value;
            if (Nav.Popup is { } popups) popups.ShouldOpenPopup = value;
        }
    }

    public bool HasWaitingPopups => Nav.Popup is { } popups && (!popups.IsQueueStackEmpty || popups.ActiveView is not null);

    public event Action<string>? PanelOpened;

    public void ChangePanel(string contentType)
    {
        if (Nav.Panel is not { } panels)
        {
            Log.Error("No panel manager in the scene for " + contentType);
            return;
        }
        Attach(panels);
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
        if (Nav.Popup is { } popups) popups.Register(record);
        else Log.Error("No popup manager in the scene for " + contentType);
    }

    internal void Attach(PanelManager panels)
    {
        if (_attachedPanels == panels) return;
        if (_attachedPanels is not null) _attachedPanels.PanelOpened -= RaisePanelOpened;
        _attachedPanels = panels;
        panels.PanelOpened += RaisePanelOpened;
    }

    private void RaisePanelOpened(string contentType) => PanelOpened?.Invoke(contentType);
}
