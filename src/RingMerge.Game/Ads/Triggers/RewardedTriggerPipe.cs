/*
 * Fans one stage call out to several handlers synchronously, so RewardedAdTrigger continues only
 * after the last handler returns. With no handlers each call does nothing; an exception from a
 * handler skips the later ones and reaches the caller.
 */
namespace RingMerge.Game.Ads.Triggers;

/// <summary>Hands each stage of a rewarded attempt to every handler, in list order.</summary>
public sealed class RewardedTriggerPipe
{
    private readonly List<IRewardedTriggerStateHandler> _handlers;

    /// <summary>
    /// Copies the array, so changing it afterwards does not alter who is told.
    /// </summary>
    public RewardedTriggerPipe(params IRewardedTriggerStateHandler[] handlers) => _handlers = [.. handlers];

    public IReadOnlyList<IRewardedTriggerStateHandler> Handlers => _handlers;

    public void OnTrigger()
    {
        foreach (var handler in _handlers) handler.OnTrigger();
    }

    public void OnNoInternet()
    {
        foreach (var handler in _handlers) handler.OnNoInternet();
    }

    public void OnWaitForAd()
    {
        foreach (var handler in _handlers) handler.OnWaitForAd();
    }

    public void OnAdReady()
    {
        foreach (var handler in _handlers) handler.OnAdReady();
    }

    public void OnAdNotReady()
    {
        foreach (var handler in _handlers) handler.OnAdNotReady();
    }

    public void OnAdFinished(bool watched)
    {
        foreach (var handler in _handlers) handler.OnAdFinished(watched);
    }
}
