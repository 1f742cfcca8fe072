/*
 * Runs a rewarded attempt as a small state machine driven by the ad policy's events. Trigger
 * fails, starts a video, or subscribes to AdRequestResult and starts a timeout routine; whichever
 * of the two comes first cancels the other. A started video reports through OnAdFinished, which
 * runs the success callback or Fail. Callbacks are used once, so the owner sets OnSuccess and
 * OnFail before each Trigger and calls Dispose when done.
 */
using System.Collections;
using System.Globalization;
using RingMerge.Engine.Routines;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Foundation;

using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Ads.Triggers;

/// <summary>
/// One rewarded attempt, from the press to the reward: no network ends it at once, a ready video
/// shows at once, a loading one is waited for a bounded time. Each attempt ends in exactly one of
/// the owner's callbacks, and the pipe has been told the stage before a failure callback runs.
/// </summary>
public sealed class RewardedAdTrigger : IDisposable
{
    public const float DefaultRequestAwaiterTimeout = 5f;

    private static readonly KesLog Log = new(nameof(RewardedAdTrigger), DebugLevels.Debug);

    private readonly float _requestAwaiterTimeout;
    private readonly RewardedTriggerPipe _triggerPipe;
    /// <summary>
    /// Built once from the instance's hash code, so starting and stopping use the same key and
    /// separate triggers normally do not share one.
    /// </summary>
    private readonly string _waitRoutineKey;
    private string _reason;
    private Action? _successCallback;
    private Action? _failureCallback;
    /// <summary>
    /// The policy last subscribed to. Detaching goes through it rather than through Ads, so it
    /// reaches the same object even if the current context has changed; null before the first
    /// Trigger, which makes detaching a no-op.
    /// </summary>
    private IAdPolicy? _attached;
    private bool _isWaiting;

    public RewardedAdTrigger(string reason, RewardedTriggerPipe triggerPipe, float requestAwaiterTimeout = DefaultRequestAwaiterTimeout)
    {
        ArgumentNullException.ThrowIfNull(triggerPipe);
        _reason = reason ?? string.Empty;
        _triggerPipe = triggerPipe;
        _requestAwaiterTimeout = requestAwaiterTimeout;
        _waitRoutineKey = string.Format(CultureInfo.InvariantCulture, "{0}-{1}", "WaitForRequestResultRoutine", GetHashCode());
    }

    public string Name => _reason;
    public string WaitRoutineKey => _waitRoutineKey;
    public float RequestAwaiterTimeout => _requestAwaiterTimeout;
    public bool IsWaitingForRequestResult => _isWaiting;

    private static IAdPolicy Ads => GameContext.Current.Ads;

    public RewardedAdTrigger OnSuccess(Action? callback)
    {
        _successCallback = callback;
        return this;
    }

    public RewardedAdTrigger OnFail(Action? callback)
    {
        _failureCallback = callback;
        return this;
    }

    /// <summary>
    /// The reason is read when the video starts, so a change made during a wait is what
    /// StartRewarded receives.
    /// </summary>
    public void ChangeReason(string reason) => _reason = reason ?? string.Empty;

    public void Trigger()
    {
        var ads = Ads;
        AttachStarted(ads);
        _triggerPipe.OnTrigger();
        Log.Debug("Trigger called for " + _reason);

        if (!GameContext.Current.App.IsInternetReachable)
        {
            Log.Debug("No internet " + _reason);
            _triggerPipe.OnNoInternet();
            Fail();
            return;
        }
        if (ads.IsRewardedVideoReady)
        {
            Log.Debug("Video ready, display rewarded " + _reason);
            // Removing before adding keeps a single subscription when Trigger is called again, and
            // subscribing before StartRewarded means even an immediate finish is heard.
            ads.AdFinished -= OnAdFinished;
            ads.AdFinished += OnAdFinished;
            ads.StartRewarded(_reason);
            return;
        }
        if (!ads.IsRewardedVideoWatchable)
        {
            // Neither shown nor coming (a no fill waiting for its retry, say): the player is told
            // why the button did nothing, as when a loading video fails.
            if (InternetConnectionController.HasConnection) _triggerPipe.OnAdNotReady();
            else _triggerPipe.OnNoInternet();
            Fail();
            return;
        }
        Log.Debug("Video not ready but caching, wait for ad result " + _reason);
        _triggerPipe.OnWaitForAd();
        ads.AdRequestResult -= OnAdRequestResult;
        ads.AdRequestResult += OnAdRequestResult;
        // A repeated Trigger restarts the wait instead of adding a second one: with the default 5
        // seconds, presses at 0 and 3 seconds give up at 8.
        StopWaiting();
        _isWaiting = true;
        CoroutineController.StartCoroutine(_waitRoutineKey, WaitForRequestResult());
    }

    /// <summary>Lets go of every ad notice and both callbacks; the element calls it when it closes.</summary>
    public void Dispose()
    {
        StopWaiting();
        DetachAll();
        ClearCallbacks();
    }

    private IEnumerator WaitForRequestResult()
    {
        yield return new WaitForSeconds(_requestAwaiterTimeout);
        Log.Debug("Request timeout " + _reason);
        // Detaching comes before the failure is reported, so a fill arriving late cannot start a
        // video for an attempt that has already ended.
        DetachAll();
        _isWaiting = false;
        CoroutineController.StopCoroutine(_waitRoutineKey);
        _triggerPipe.OnAdNotReady();
        Fail();
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        if (format != AdFormat.RewardedVideo) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Ad request result: {0} {1}", result, _reason));
        Ads.AdRequestResult -= OnAdRequestResult;
        // The timeout is cancelled on a fill and on a failure alike; otherwise it would later fail
        // an attempt that is already decided.
        StopWaiting();
        if (result == AdNetworkResult.Fill)
        {
            _triggerPipe.OnAdReady();
            var ads = Ads;
            ads.AdFinished -= OnAdFinished;
            ads.AdFinished += OnAdFinished;
            AttachStarted(ads);
            ads.StartRewarded(_reason);
            return;
        }
        _triggerPipe.OnAdNotReady();
        DetachShowNotices();
        Fail();
    }

    private void OnAdFinished(AdFormat format, AdUserResult result)
    {
        if (format != AdFormat.RewardedVideo) return;
        // Detached before any callback runs, so a further finish notice cannot end this attempt
        // again, and a callback may call Trigger without losing its new subscriptions.
        DetachAll();
        if (result == AdUserResult.Watched)
        {
            _triggerPipe.OnAdFinished(true);
            var success = _successCallback;
            _successCallback = null;
            success?.Invoke();
            return;
        }
        _triggerPipe.OnAdFinished(false);
        Fail();
    }

    // Another ad starting means this attempt's notices are no longer the ones to listen to.
    private void OnAdStarted(AdFormat format)
    {
        // Only the AdStarted subscription is dropped; AdFinished stays attached, so the outcome of
        // the video still arrives.
        if (_attached is { } ads) ads.AdStarted -= OnAdStarted;
    }

    private void AttachStarted(IAdPolicy ads)
    {
        ads.AdStarted -= OnAdStarted;
        ads.AdStarted += OnAdStarted;
        _attached = ads;
    }

    private void DetachShowNotices()
    {
        if (_attached is not { } ads) return;
        ads.AdFinished -= OnAdFinished;
        ads.AdStarted -= OnAdStarted;
    }

    private void DetachAll()
    {
        if (_attached is not { } ads) return;
        ads.AdRequestResult -= OnAdRequestResult;
        DetachShowNotices();
    }

    private void StopWaiting()
    {
        if (!_isWaiting) return;
        _isWaiting = false;
        if (CoroutineController.IsCoroutineRunning(_waitRoutineKey)) CoroutineController.StopCoroutine(_waitRoutineKey);
    }

    private void Fail()
    {
        // The callback is copied and both fields are cleared before the call, so the callback can
        // register new ones for another attempt without having them wiped afterwards.
        var failure = _failureCallback;
        ClearCallbacks();
        failure?.Invoke();
    }

    private void ClearCallbacks()
    {
        _successCallback = null;
        _failureCallback = null;
    }
}
