using System.Diagnostics.CodeAnalysis;

namespace RingMerge.Game.Foundation;

/// <summary>One game's keyed routines and the worker that runs them, behind <see cref="CoroutineController"/>.</summary>
internal sealed class RoutineRegistry(GameContext context)
{
    private CoroutineWorker? _worker;

    public readonly Dictionary<string, KesCoroutine> Coroutines = new(StringComparer.Ordinal);
    public Action<KesCoroutine>? CoroutineStarted;
    public Action<KesCoroutine, bool>? CoroutineFinished;

    public CoroutineWorker Worker
    {
        get
        {
            if (IsUsable(_worker)) return _worker;
            var host = context.Host ?? throw new InvalidOperationException("Routines need a running game host.");
            _worker = CoroutineWorker.Create(host, this);
            return _worker;
        }
    }

    public void OnCoroutineFinished(KesCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= OnCoroutineFinished;
        var holdsThisOne = Coroutines.TryGetValue(coroutine.Key, out var registered) && registered == coroutine;
        if (isStopped)
        {
            // StopCoroutine has already taken it out; only a routine the engine stopped (its worker
            // went away) is still in, and must not block its key for ever.
            if (holdsThisOne) Leave(coroutine, isStopped: true);
            return;
        }
        if (registered is null)
        {
            CoroutineController.Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }
        // A newer routine may hold the key by now (say, one its callback started with override); it stays.
        if (holdsThisOne) Leave(coroutine, isStopped: false);
    }

    private void Leave(KesCoroutine coroutine, bool isStopped)
    {
        Coroutines.Remove(coroutine.Key);
        CoroutineFinished?.Invoke(coroutine, isStopped);
    }

    private static bool IsUsable([NotNullWhen(true)] CoroutineWorker? worker) =>
        worker is { IsDestroyed: false, GameObject.IsDestroyPending: false };
}
