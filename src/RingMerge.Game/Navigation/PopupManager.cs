/*
 * Holds a line of popup requests and opens them one at a time through a single keyed coroutine.
 * Register adds a record to the line and restarts OpenFromQueue, which asks ShouldOpen, waits for
 * the end of the frame, then pops the front and opens it. The routine ends once a popup is open,
 * the line is empty, or it must wait for a panel; ContentClosed, a panel opening or the end of
 * panel animations starts it again. ShouldOpenPopup and BlockedByTutorial restart nothing: the
 * running routine checks them again each frame.
 */
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>
/// Popups are registered, wait in line and open one at a time, each after the previous one has
/// closed and only while the panel and the game allow it.
/// </summary>
public sealed class PopupManager : ContentManagerBase
{
    private static readonly KesLog Log = new("PopupManager", DebugLevels.Info);
    // One key for the kind of routine: every start replaces the running one.
    private const string QueueRoutineKey = "PopupManagerOpenFromQueue";

    private readonly StackQueue<PopupParams> _waitStackQueue = new();
    private readonly Dictionary<string, List<string>> _panelBlackListDictionary = new(StringComparer.Ordinal);
    private readonly List<string> _noDuplicateList = new();
    private Color _initialBackgroundColor = Color.Clear;
    /// <summary>
    /// True while PanelOnOpened is subscribed, so repeated waits do not add the handler twice.
    /// </summary>
    private bool _waitingForPanel;
    /// <summary>
    /// The panel handler whose AllAnimationsFinished is subscribed; null when none is being waited
    /// for.
    /// </summary>
    private IPanelAnimationsHandler? _animationsHandler;

    /// <summary>Panel content type → the popup types that may open while that panel is shown.</summary>
    public Dictionary<string, List<string>> PanelBlackListDictionary => _panelBlackListDictionary;
    /// <summary>Popup types that may not wait (or show) twice at once.</summary>
    public List<string> NoDuplicateList => _noDuplicateList;
    /// <summary>Dims what lies behind popups.</summary>
    public Image? BackgroundImage { get; set; }
    /// <summary>Swallows touches while a popup is about to open.</summary>
    public GameObject? PopupRaycastBlocker { get; set; }
    public bool BlockedByTutorial { get; set; }
    /// <summary>False from a panel change until the new panel has opened, and while the ring merges.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    public PopupView? ActivePopupView => ActiveView as PopupView;
    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;
    /// <summary>The waiting records, front (next to open) first.</summary>
    public IEnumerable<PopupParams> Waiting => _waitStackQueue;

    public event Action? IncomingPopupScreen;
    /// <summary>
    /// Raised by the queue routine when it finds no active view and an empty line, not by the
    /// closing itself.
    /// </summary>
    public event Action? AllPopupsClosed;

    protected override void OnDestroy()
    {
        StopQueueRoutine();
        UnsubscribePanelEvents();
    }

    public void Register(string contentType, NavigationType navigationType, Action<GameObject, Action>? customOpeningAnimation = null) =>
        Register(new PopupParams(contentType, navigationType, customOpeningAnimation, forceShow: false, showBackgroundImage: true));

    public void Register(PopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Log.Debug("REGISTER POPUP: " + parameters);
        // Checked before IncomingPopupScreen is raised, so a discarded duplicate announces
        // nothing.
        if (_noDuplicateList.Contains(parameters.ContentType)
            && (CompareActiveContentType(parameters.ContentType) || _waitStackQueue.CheckIfExists(parameters)))
        {
            Log.Error("Same content with type " + parameters.ContentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        // A popup that cannot open now goes to the front whatever order was asked, and the
        // caller's record is changed to say so. With A and B waiting and popups held, registering
        // C as Queue gives C, A, B.
        if (IsBlacklisted(parameters) || !ShouldOpen(false)) parameters.NavigationType = NavigationType.Stack;
        if (parameters.NavigationType == NavigationType.Stack) _waitStackQueue.Push(parameters);
        else _waitStackQueue.Enqueue(parameters);
        StartQueueRoutine(false);
    }

    public ContentBase? Open(string contentType, NavigationType navigationType) =>
        Open(new PopupParams(contentType, navigationType));

    /// <summary>
    /// Does not consult the line or ShouldOpen itself; the queue routine does that beforehand. Null
    /// means nothing was opened, which the routine takes as a cue to try the next record.
    /// </summary>
    public ContentBase? Open(PopupParams? parameters)
    {
        var view = Initialize(parameters);
        if (view is null || parameters is null) return null;
        bool opened;
        if (view is PopupView popup) opened = popup.OpenPopup(parameters);
        else
        {
            view.Open(parameters);
            view.OnOpened();
            opened = true;
        }
        if (!opened)
        {
            // A refusing view that closed itself has been let go already; one that did not must
            // not stay active, or nothing after it would ever open.
            if (ActiveView == view) ForgetActiveView();
            return null;
        }
        UpdateBackground(parameters.ShowBackgroundImage);
        return view;
    }

    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActiveView is null) return;
        Log.Warning("Closing active view...", "Close");
        if (ActiveView is PopupView popup) popup.ClosePopup();
        else ActiveView.Close();
    }

    public void Close(string contentType)
    {
        // With nothing active the call still goes through, so base.Close() runs whatever type was
        // named; another active popup is left alone.
        if (ActiveView is null || CompareActiveContentType(contentType)) Close();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActiveView is null) return;
        Log.Warning("Closing active view Now!", "Close");
        if (ActiveView is PopupView popup) popup.ClosePopupNow();
        else ActiveView.Close();
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || CompareActiveContentType(contentType)) CloseNow();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } popup)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        popup.CloseButtonClicked();
    }

    public override void ContentOpened()
    {
        base.ContentOpened();
        // The blocker only bridges the moment before a popup opens; left on, it would lie over the
        // open popup's own controls.
        PopupRaycastBlocker?.SetActive(false);
    }

    public override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        // Put off until after the fixed update, so the manager may have been destroyed by the time
        // this runs.
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            if (IsDestroyed) return;
            UpdateBackground(true);
            StartQueueRoutine(false);
        });
    }

    public ContentBase? GetPopupView(string contentType) => FindView(contentType);

    /// <summary>
    /// Looks for a fresh record built from the type alone, so the answer rests on how PopupParams
    /// compares for equality.
    /// </summary>
    public bool ExistsInQueue(string contentType) => _waitStackQueue.CheckIfExists(new PopupParams(contentType));

    public void EmptyQueue() => _waitStackQueue.Clear();

    /// <summary>Whether the current panel keeps this popup from opening.</summary>
    public bool IsBlacklisted(PopupParams? parameters) => parameters is not null && IsBlacklisted(parameters.ContentType);

    private bool IsBlacklisted(string contentType)
    {
        // Despite the name, the list holds what is allowed. If panel P maps to only X, then Y is
        // held on P; an empty list holds everything, and a panel without an entry holds nothing.
        if (Nav.Panel?.ActiveView is not { } panel) return false;
        return _panelBlackListDictionary.TryGetValue(panel.ContentType, out var allowed) && !allowed.Contains(contentType);
    }

    /// <summary>May popups open now; with <paramref name="shouldRegisterForPanelOpen"/> a held-back one waits for the next panel.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen) => ShouldOpen(shouldRegisterForPanelOpen, out _);

    /// <summary>
    /// Tells two kinds of refusal apart: with waitsForPanel true the routine ends and a panel
    /// opening restarts it; with it false the routine keeps asking frame by frame.
    /// </summary>
    private bool ShouldOpen(bool shouldRegisterForPanelOpen, out bool waitsForPanel)
    {
        waitsForPanel = false;
        var open = !BlockedByTutorial && ShouldOpenPopup;
        var front = _waitStackQueue.PeekStack();
        // ForceShow skips the panel's list, but not the tutorial block or the popup hold.
        if (open && front is { ForceShow: true }) return true;
        if (ActiveParams is PopupParams active && IsBlacklisted(active))
        {
            waitsForPanel = shouldRegisterForPanelOpen;
            return shouldRegisterForPanelOpen ? WaitForPanel() : false;
        }
        // Only the front is checked, so a held front also holds those behind it. An empty line
        // gives a null front, which is not held.
        var heldFront = IsBlacklisted(front);
        if (shouldRegisterForPanelOpen && heldFront)
        {
            waitsForPanel = true;
            return WaitForPanel();
        }
        return open && !heldFront;
    }

    /// <summary>
    /// Swaps the running routine for a one-time wait on the next panel opening. The blocker is
    /// lifted first, as touches would otherwise stay swallowed for the whole wait. The result is
    /// false in every case, so ShouldOpen can return it directly.
    /// </summary>
    private bool WaitForPanel()
    {
        PopupRaycastBlocker?.SetActive(false);
        if (Nav.Panel is { } panels && !_waitingForPanel)
        {
            _waitingForPanel = true;
            panels.Opened += PanelOnOpened;
        }
        StopQueueRoutine();
        return false;
    }

    private void UpdateBackground(bool show)
    {
        // Nothing is shown and nothing waiting may open now, so the dimming goes. If another popup
        // can follow, it stays up between the two and does not flicker.
        if (ActiveView is null && (_waitStackQueue.Count == 0 || !ShouldOpen(false)))
        {
            if (BackgroundImage is not null)
            {
                BackgroundImage.Color = _initialBackgroundColor;
                BackgroundImage.GameObject.SetActive(false);
            }
            PopupRaycastBlocker?.SetActive(false);
            return;
        }
        // An image already showing is left as it is, which also keeps the remembered colour from
        // being overwritten.
        if (BackgroundImage is null || BackgroundImage.GameObject.ActiveSelf) return;
        _initialBackgroundColor = BackgroundImage.Color;
        if (!show) BackgroundImage.Color = _initialBackgroundColor.WithAlpha(0f);
        BackgroundImage.GameObject.SetActive(show);
    }

    private void StartQueueRoutine(bool skipAnimations) =>
        CoroutineController.StartCoroutine(OpenFromQueue(skipAnimations), QueueRoutineKey, overrideIfExists: true);

    private static void StopQueueRoutine()
    {
        if (CoroutineController.Coroutines.ContainsKey(QueueRoutineKey)) CoroutineController.StopCoroutine(QueueRoutineKey);
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        while (true)
        {
            var mayOpen = ShouldOpen(true, out var waitsForPanel);
            if (waitsForPanel) yield break;
            yield return WaitForEndOfFrame.Instance;
            // Held without a panel to wait for, such as during a tutorial: go round again next
            // frame.
            if (!mayOpen) continue;

            // Must come before the check below, since a view still held as active ends the
            // routine.
            ForgetDestroyedActiveView();
            if (ActiveView is not null) yield break;
            if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler { } handler && !handler.IsAnimationsFinished())
            {
                if (_animationsHandler is null)
                {
                    _animationsHandler = handler;
                    handler.AllAnimationsFinished += OnAllPanelAnimationsFinished;
                }
                // The handler's event starts a new routine with skipAnimations true, so the same
                // animations are not waited for twice.
                yield break;
            }
            if (_waitStackQueue.Count == 0)
            {
                PopupRaycastBlocker?.SetActive(false);
                AllPopupsClosed?.Invoke();
                yield break;
            }
            PopupRaycastBlocker?.SetActive(true);
            // The count was checked above with no yield in between, so Pop cannot return null
            // here.
            var next = _waitStackQueue.Pop()!;
            if (Open(next) is not null) yield break;
            // Nothing to show for this one: input must not stay locked and the rest of the line
            // must not stall behind it.
            PopupRaycastBlocker?.SetActive(false);
            Log.Warning("Popup could not be opened, trying the next one: " + next.ContentType);
        }
    }

    private void PanelOnOpened(string contentType)
    {
        // Unsubscribed before the restart, so the new routine can subscribe again if this panel
        // also holds the front popup.
        UnsubscribePanelEvents();
        StartQueueRoutine(false);
    }

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        if (_animationsHandler is not null) _animationsHandler.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        _animationsHandler = null;
        StartQueueRoutine(true);
    }

    private void UnsubscribePanelEvents()
    {
        if (!_waitingForPanel) return;
        _waitingForPanel = false;
        if (Nav.Panel is { } panels) panels.Opened -= PanelOnOpened;
    }
}
