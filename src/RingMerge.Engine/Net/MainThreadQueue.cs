using System.Collections.Concurrent;

namespace RingMerge.Engine.Net;

/// <summary>
/// Work handed over from other threads (network completions) and run on the main thread at the
/// start of the next frame, so game code never runs off the main thread and needs no locks.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame started; work posted by these actions waits a frame.
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Diagnostics.PlatformLog.Error($"A main-thread completion failed: {e}");
            }
        }
    }
}
