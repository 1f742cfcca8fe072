using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Core;

/// <summary>
/// Subscribers of an engine event (a frame hook, an input action). Each one is called on its own,
/// so a faulty subscriber is logged and the others still run. The array is replaced on change,
/// never on a call, so raising the event allocates nothing and a subscriber may unsubscribe while
/// it is being called.
/// </summary>
internal sealed class CallbackList(string eventName)
{
    private Action[] _subscribers = [];

    public void Add(Action? subscriber)
    {
        if (subscriber is null) return;
        _subscribers = [.. _subscribers, subscriber];
    }

    public void Remove(Action? subscriber)
    {
        var at = Array.LastIndexOf(_subscribers, subscriber);
        if (at < 0) return;
        _subscribers = [.. _subscribers.AsSpan(0, at), .. _subscribers.AsSpan(at + 1)];
    }

    public void Raise()
    {
        var subscribers = _subscribers;
        for (var i = 0; i < subscribers.Length; i++)
        {
            try
            {
                subscribers[i]();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"A subscriber of {eventName} failed: {e}");
            }
        }
    }
}
