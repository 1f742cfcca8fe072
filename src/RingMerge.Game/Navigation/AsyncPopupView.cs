using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation;

/// <summary>
/// A popup that prepares its content first (downloads, say) behind a loading overlay, and gives up
/// when that takes longer than its time limit. It only ever closes the loading overlay it opened
/// itself: an overlay that was already up when it came stays up.
/// </summary>
public class AsyncPopupView : PopupView
{
    public const float TimerCheckSeconds = 0.1f;

    private static readonly KesLog Log = new("AsyncPopupView", DebugLevels.Info);

    private bool _contentInitialized;
    private bool _popupOpened;
    private bool _ownsLoadingOverlay;
    private bool _listensToOverlay;
    // On the host's real-time clock, which tests drive and the device's clock setting cannot move.
    private double _toBeClosedAt = double.PositiveInfinity;
    private string? _contentKey;
    private string? _timerKey;

    public AsyncPopupParams? PopupParams { get; private set; }

    /// <summary>Back closes it once it is open, and gives up on it while its content is still preparing.</summary>
    public override bool AllowsBack => (base.AllowsBack && _popupOpened) || IsPreparing;

    private bool IsPreparing => IsShowing && !Closing && !_contentInitialized;

    /// <summary>False keeps the popup from showing: it closes at once and the next popup may come.</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? parameters) => true;

    /// <summary>Prepares the content; the popup shows when this ends.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override bool OpenPopup(PopupParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // A showing starts afresh: the last one's close must not make this one refuse to close.
        Closing = false;
        StopScaling();
        _contentInitialized = false;
        _popupOpened = false;
        var record = parameters as AsyncPopupParams ?? new AsyncPopupParams(parameters, AsyncPopupParams.NoTimeLimit);
        PopupParams = record;
        TakeParams(record);

        if (!CheckRequiredConditions(parameters as AsyncPopupParams))
        {
            Close();
            return false;
        }

        _ownsLoadingOverlay = false;
        if (record.ShowLoadingOverlay && Nav.Overlay is { ActiveView: null } overlays)
            _ownsLoadingOverlay = overlays.Open(new OverlayParams(record.LoadingOverlayContentType,
                ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false)) is not null;

        var now = Host.Time.RealtimeSinceStartup;
        _toBeClosedAt = record.WaitTimeInSeconds == AsyncPopupParams.NoTimeLimit ? double.PositiveInfinity : now + record.WaitTimeInSeconds;

        var timer = WaitTimer();
        _timerKey = CoroutineController.GenerateKey(timer);
        CoroutineController.StartCoroutine(timer, _timerKey);
        var content = InitializeContent();
        _contentKey = CoroutineController.GenerateKey(content) + "." + GetType().Name;
        CoroutineController.StartCoroutine(content, _contentKey, onFinished: OnContentFinished);
        return true;
    }

    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            Stop(_contentKey);
            Stop(_timerKey);
            CloseOwnLoadingOverlay();
        }
        StopListeningToOverlay();
        Close();
        _contentInitialized = false;
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    public override void OnClosed()
    {
        _popupOpened = false;
        base.OnClosed();
    }

    public override void CloseButtonClicked()
    {
        if (_popupOpened) base.CloseButtonClicked();
    }

    protected override void OnDestroy()
    {
        Stop(_contentKey);
        Stop(_timerKey);
        StopListeningToOverlay();
        base.OnDestroy();
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(TimerCheckSeconds);
            if (IsDestroyed || Host.Time.RealtimeSinceStartup <= _toBeClosedAt) continue;
            Log.Info("Waiting timer has finished. Closing popup!");
            _timerKey = null;
            ClosePopup();
            yield break;
        }
    }

    private void OnContentFinished(bool stopped)
    {
        if (stopped) return;
        _contentKey = null;
        Stop(_timerKey);
        _contentInitialized = true;
        if (_ownsLoadingOverlay && PopupParams is { } record && Nav.Overlay is { } overlays
            && overlays.CompareActiveContentType(record.LoadingOverlayContentType))
        {
            _listensToOverlay = true;
            overlays.Closed += OnLoadingOverlayClosed;
            overlays.Close();
            return;
        }
        _ownsLoadingOverlay = false;
        ShowPopup();
    }

    private void OnLoadingOverlayClosed(string contentType)
    {
        if (PopupParams is null || !string.Equals(contentType, PopupParams.LoadingOverlayContentType, StringComparison.Ordinal)) return;
        StopListeningToOverlay();
        _ownsLoadingOverlay = false;
        if (_contentInitialized) ShowPopup();
    }

    private void ShowPopup()
    {
        if (PopupParams is { } record) base.OpenPopup(record);
    }

    private void CloseOwnLoadingOverlay()
    {
        if (_ownsLoadingOverlay && PopupParams is { } record && Nav.Overlay is { } overlays
            && overlays.CompareActiveContentType(record.LoadingOverlayContentType))
            overlays.Close();
        _ownsLoadingOverlay = false;
    }

    private void StopListeningToOverlay()
    {
        if (!_listensToOverlay) return;
        _listensToOverlay = false;
        if (Nav.Overlay is { } overlays) overlays.Closed -= OnLoadingOverlayClosed;
    }

    private static void Stop(string? key)
    {
        if (key is not null && CoroutineController.Coroutines.ContainsKey(key)) CoroutineController.StopCoroutine(key);
    }
}
