using System.Collections;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Routines;

/// <summary>A running resumable routine: an iterator advanced by the frame loop at the waits it yields.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, Custom, Child, FixedStep, EndOfFrame }

    private readonly RoutineScheduler _scheduler;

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
    internal Routine? Child { get; set; }
    internal Routine? Parent { get; set; }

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
        Child?.Stop();
        End();
    }

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Wait = WaitKind.None;
        _scheduler.MarkDirty();
        Finished?.Invoke(this, WasStopped);
    }
}
