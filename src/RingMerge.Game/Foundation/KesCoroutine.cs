using System.Collections;
using RingMerge.Engine.Routines;

namespace RingMerge.Game.Foundation;

/// <summary>
/// One keyed routine of <see cref="CoroutineController"/>: wraps the caller's routine, steps it
/// on the <see cref="CoroutineWorker"/> and tells the caller and the registry when it is over.
/// </summary>
public sealed class KesCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private readonly CoroutineWorker _worker;
    private bool _running;
    private bool _stopped;
    private bool _finished;

    internal KesCoroutine(string key, IEnumerator? routine, Action<bool>? callback, CoroutineWorker worker)
    {
        Key = key;
        _iEnumerator = routine;
        Callback = callback;
        _worker = worker;
    }

    /// <summary>Raised once when the routine is over: true when it was stopped, false when it ended by itself.</summary>
    public event Action<KesCoroutine, bool>? Finished;

    public string Key { get; }
    public Action<bool>? Callback { get; }
    public bool Running => _running;

    public void Start()
    {
        _running = true;
        var routine = _worker.StartRoutine(Run());
        routine.Finished += OnRoutineEnded;
    }

    /// <summary>
    /// Takes effect when the wait in progress ends: the routine gets no further step, and only
    /// then hears <see cref="Callback"/>(true).
    /// </summary>
    public void Stop()
    {
        _stopped = true;
        _running = false;
    }

    private IEnumerator Run()
    {
        // Starters expect the first step on the next frame, never inside their own call.
        yield return null;
        while (_running)
        {
            if (!TryStep(out var wait))
            {
                _running = false;
                break;
            }
            yield return wait;
        }
        Finish();
    }

    private bool TryStep(out object? wait)
    {
        wait = null;
        if (_iEnumerator is null) return false;
        try
        {
            if (!_iEnumerator.MoveNext()) return false;
            wait = _iEnumerator.Current;
            return true;
        }
        catch (Exception e)
        {
            // A broken routine ends as if it had run out, so its key and its starter are not left hanging.
            CoroutineController.Log.Error($"Coroutine FAILED! Key: {Key}\n{e}");
            return false;
        }
    }

    // The engine ends the wrapper without our loop when a wait condition throws (Faulted) or when
    // the worker goes away; either way the routine must still report that it is over.
    private void OnRoutineEnded(Routine routine, bool stoppedByEngine)
    {
        if (_finished) return;
        if (routine.Faulted) CoroutineController.Log.Error($"Coroutine FAILED! Key: {Key}");
        else if (stoppedByEngine) _stopped = true;
        _running = false;
        Finish();
    }

    private void Finish()
    {
        if (_finished) return;
        _finished = true;
        _running = false;

        // Fixed here so the callback and the listeners agree, even if the callback stops this key.
        var stopped = _stopped;
        try
        {
            Callback?.Invoke(stopped);
        }
        catch (Exception e)
        {
            CoroutineController.Log.Error($"Coroutine callback FAILED! Key: {Key}\n{e}");
        }
        Finished?.Invoke(this, stopped);
    }
}
