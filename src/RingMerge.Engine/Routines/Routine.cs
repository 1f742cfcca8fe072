using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Routines;

/// <summary>A running resumable routine: an iterator advanced by the frame loop at the waits it yields.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Custom, Child, FixedStep, EndOfFrame }

    private readonly RoutineScheduler _scheduler;
    private List<Routine>? _waiters;

    internal Routine(RoutineScheduler scheduler, IEnumerator enumerator, Component? owner)
    {
        _scheduler = scheduler;
        Enumerator = enumerator;
        Owner = owner;
    }

    internal IEnumerator Enumerator { get; }
    internal WaitKind Wait { get; set; }
    internal double WaitTarget { get; set; }
    internal int ResumeFrame { get; set; }
    internal CustomYieldInstruction? Custom { get; set; }
    /// <summary>The routine this one waits for: a nested one it started, or another it yielded.</summary>
    internal Routine? Child { get; set; }
    /// <summary>The routine that started this one as a nested step; it goes when that one is stopped.</summary>
    internal Routine? Parent { get; set; }
    internal IReadOnlyList<Routine>? Waiters => _waiters;

    /// <summary>The component that owns the routine; none for routines of the persistent host.</summary>
    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>True when the routine was stopped rather than running to its end.</summary>
    public bool WasStopped { get; private set; }
    /// <summary>True when a step threw; the routine then counts as ended by itself.</summary>
    public bool Faulted { get; internal set; }

    /// <summary>Raised once when the routine ends: false when it ran out, true when it was stopped.</summary>
    public event Action<Routine, bool>? Finished;

    public void Stop()
    {
        if (!IsRunning) return;
        WasStopped = true;
        // A nested step is part of this routine; a routine it merely waits for lives on its own.
        if (Child?.Parent == this) Child.Stop();
        End();
    }

    /// <summary>Remembers a routine to resume the moment this one runs out.</summary>
    internal void AddWaiter(Routine waiter)
    {
        _waiters ??= new List<Routine>(1);
        // Drop waiters that moved on, so a long routine waited for again and again stays small,
        // and an earlier entry of this waiter, so it is resumed once.
        for (var i = _waiters.Count - 1; i >= 0; i--)
            if (_waiters[i] == waiter || !_waiters[i].IsWaitingFor(this)) _waiters.RemoveAt(i);
        _waiters.Add(waiter);
    }

    internal bool IsWaitingFor(Routine other) => IsRunning && Wait == WaitKind.Child && Child == other;

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Wait = WaitKind.None;
        _scheduler.MarkDirty();
        try
        {
            Finished?.Invoke(this, WasStopped);
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A routine's Finished handler failed: {e}");
        }
    }
}
