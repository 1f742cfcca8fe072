/*
 * Replaces one full-screen panel with another. ChangePanel holds popups back, records the target
 * in _pendingPanel and hands OpenPendingPanel to CloseAndDo; that callback takes the target and
 * passes it to Open, which initialises the view and starts it. The popup hold is lifted here when
 * the open yields no view, or when the view is not a PanelView and so does not go through
 * OpenPanel.
 */
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>Shows exactly one full-screen panel; a panel is replaced with <see cref="ChangePanel(PanelParams)"/>.</summary>
public sealed class PanelManager : ContentManagerBase
{
    private static readonly KesLog Log = new("PanelManager", DebugLevels.Info);

    // The panel a change is on its way to: while the old one closes, a second change only retargets
    // it, so a double click cannot start two closes or open two panels.
    private PanelParams? _pendingPanel;

    /// <summary>The full-screen cover handed to panels for the crossfade.</summary>
    public Image? FadeInOutBackgroundImage { get; set; }

    public PanelView? ActivePanelView => ActiveView as PanelView;

    /// <summary>The panel a change is heading for, until it has started opening.</summary>
    public string? PendingContentType => _pendingPanel?.ContentType;

    public ContentBase? Open(string contentType, NavigationType navigationType, PanelTransitionType transitionType) =>
        Open(new PanelParams(contentType, navigationType, transitionType));

    public ContentBase? Open(PanelParams parameters, PanelTransitionType transitionType)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.TransitionType = transitionType;
        return Open(parameters);
    }

    public ContentBase? Open(PanelParams? parameters)
    {
        if (parameters is null) return Initialize(null);
        // With a panel active, only the None transition is refused; Slide and Crossfade may open
        // the next panel while the old one is still active.
        if (ActiveView is not null && parameters.TransitionType == PanelTransitionType.None)
        {
            Log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        Log.Debug("Opening Panel: " + parameters.ContentType);
        parameters.TransitionImage = FadeInOutBackgroundImage;
        var view = Initialize(parameters);
        if (view is null) return null;
        if (view is PanelView panel) panel.OpenPanel(parameters);
        else
        {
            view.Open(parameters);
            view.OnOpened();
            // A plain view counts as opened at once, so the hold set by ChangePanel ends here too.
            Nav.ReleasePopups();
        }
        return view;
    }

    public void ChangePanel(string contentType, NavigationType navigationType, PanelTransitionType transitionType) =>
        ChangePanel(new PanelParams(contentType, navigationType, transitionType));

    public void ChangePanel(PanelParams parameters, PanelTransitionType transitionType)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.TransitionType = transitionType;
        ChangePanel(parameters);
    }

    public void ChangePanel(PanelParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // Tested before the active view, so a change can be turned back. With A closing towards B,
        // a call for C makes C the target, and a call for A makes it A again; a repeated call for
        // B keeps the parameters already stored.
        if (_pendingPanel is not null)
        {
            if (!string.Equals(_pendingPanel.ContentType, parameters.ContentType, StringComparison.Ordinal))
            {
                Log.Debug("Changing Panel To: " + parameters.ContentType);
                _pendingPanel = parameters;
            }
            return;
        }
        if (ActiveView is not null)
        {
            // Asking for the panel already shown ends before popups are held, as no opening would
            // follow to release them.
            if (CompareActiveContentType(parameters.ContentType)) return;
            // The outgoing panel learns the incoming transition before CloseAndDo starts its
            // close. A later retarget leaves this value as it was.
            if (ActiveView is PanelView panel) panel.NextTransitionType = parameters.TransitionType;
        }
        if (Nav.Popup is { } popups) popups.ShouldOpenPopup = false;
        Log.Debug("Changing Panel To: " + parameters.ContentType);
        _pendingPanel = parameters;
        CloseAndDo(OpenPendingPanel);
    }

    public override void Close()
    {
        base.Close();
        if (ActiveView is null) return;
        Log.Debug("Closing Panel: " + ActiveView.ContentType);
        if (ActiveView is PanelView panel) panel.ClosePanel();
        else ActiveView.Close();
    }

    public override void ContentOpened()
    {
        // Read before the base call, so the event names the panel that opened even if ActiveView
        // changes during that call.
        var contentType = ActiveView?.ContentType;
        base.ContentOpened();
        if (contentType is not null) PanelOpened?.Invoke(contentType);
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveView is not null) Log.Debug("Panel Closed: " + ActiveView.ContentType);
        base.ContentClosed(isSuccess);
    }

    public ContentBase? GetPanelView(string contentType) => FindView(contentType);

    /// <summary>Raised after a panel has finished opening, once the manager's own notices have gone out.</summary>
    internal event Action<string>? PanelOpened;

    private void OpenPendingPanel()
    {
        var next = _pendingPanel;
        // Cleared before opening, so a ChangePanel call made while the new panel opens starts a
        // change of its own instead of altering a target already taken.
        _pendingPanel = null;
        if (next is null) return;
        // A failed open leaves no panel to lift the hold, and popups would otherwise keep waiting.
        if (Open(next) is null) Nav.ReleasePopups();
    }
}
