using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Timing;

namespace RingMerge.Engine.Routines;

/// <summary>
/// Runs routines on the frame loop. A routine's first step runs at its start; after that each
/// wait resumes it no earlier than the next frame (fixed-step and end-of-frame waits resume at the
/// next such point). A routine waiting for another one goes on the moment that one runs out, in
/// the same frame; if that one is stopped instead, it goes on the next frame. A step that throws
/// is logged and ends the routine as if it had run out.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private bool _dirty;
    private bool _inEndOfFrame;
    private long _fixedSteps;

    internal RoutineScheduler(GameTime time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>Starts a routine; with no owner it belongs to the persistent host and only stops when asked.</summary>
    public Routine Start(IEnumerator enumerator, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = new Routine(this, enumerator, owner);
        if (owner is not null && !owner.CanRunRoutines)
        {
            // Like a routine started on a disabled object: it never runs.
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void StopAllOwnedBy(Component owner)
    {
        for (var i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Resumes what waits for frames, time, conditions and other routines (after Update).</summary>
    internal void ResumeFrame()
    {
        var frame = _time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.ResumeFrame > frame) continue;
            var due = r.Wait switch
            {
                Routine.WaitKind.NextFrame => true,
                Routine.WaitKind.GameTime => _time.TimeAsDouble >= r.WaitTarget - GameTime.Tolerance,
                Routine.WaitKind.RealTime => _time.RealtimeSinceStartup >= r.WaitTarget - GameTime.Tolerance,
                Routine.WaitKind.Custom => !PollCustom(r),
                Routine.WaitKind.Child => !r.Child!.IsRunning,
                _ => false,
            };
            if (due) Advance(r);
        }
        Compact();
    }

    internal void ResumeFixedStep()
    {
        _fixedSteps++;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == Routine.WaitKind.FixedStep && r.WaitTarget <= _fixedSteps) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        _inEndOfFrame = true;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Wait == Routine.WaitKind.EndOfFrame && r.ResumeFrame <= _time.FrameCount) Advance(r);
        }
        _inEndOfFrame = false;
        Compact();
    }

    private static bool PollCustom(Routine r)
    {
        try
        {
            return r.Custom!.KeepWaiting;
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A routine's wait condition failed: {e}");
            r.Faulted = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        var more = !r.Faulted && Step(r);
        if (!r.IsRunning) return;   // stopped from inside its own step
        if (more)
        {
            Schedule(r, r.Enumerator.Current);
            return;
        }
        r.End();
        ResumeWaiters(r);
    }

    private static bool Step(Routine r)
    {
        try
        {
            return r.Enumerator.MoveNext();
        }
        catch (Exception e)
        {
            PlatformLog.Error($"A routine step failed: {e}");
            r.Faulted = true;
            return false;
        }
    }

    private void ResumeWaiters(Routine ended)
    {
        var waiters = ended.Waiters;
        if (waiters is null) return;
        for (var i = 0; i < waiters.Count; i++)
        {
            var w = waiters[i];
            if (w.IsWaitingFor(ended) && (w.Owner is null || w.Owner.CanRunRoutines)) Advance(w);
        }
    }

    private void Schedule(Routine r, object? wait)
    {
        var frame = _time.FrameCount;
        r.ResumeFrame = frame + 1;
        r.Custom = null;
        r.Child = null;
        switch (wait)
        {
            case null:
                r.Wait = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                r.Wait = Routine.WaitKind.GameTime;
                r.WaitTarget = _time.TimeAsDouble + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.Wait = Routine.WaitKind.RealTime;
                r.WaitTarget = _time.RealtimeSinceStartup + s.Seconds;
                break;
            case WaitForFixedUpdate:
                // Counted in fixed steps: from inside a step the next one may come in this same frame.
                r.Wait = Routine.WaitKind.FixedStep;
                r.ResumeFrame = frame;
                r.WaitTarget = _fixedSteps + 1;
                break;
            case WaitForEndOfFrame:
                r.Wait = Routine.WaitKind.EndOfFrame;
                r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case CustomYieldInstruction custom:
                r.Wait = Routine.WaitKind.Custom;
                r.Custom = custom;
                break;
            case Routine other:
                r.Wait = Routine.WaitKind.Child;
                r.Child = other;
                if (other.IsRunning) other.AddWaiter(r);
                break;
            case IEnumerator nested:
                r.Wait = Routine.WaitKind.Child;
                var child = new Routine(this, nested, r.Owner) { Parent = r };
                r.Child = child;
                _routines.Add(child);
                Advance(child);
                // A child that ends in its first step lets the parent go on next frame, not now:
                // a loop over empty children must still give the frame back.
                if (child.IsRunning) child.AddWaiter(r);
                break;
            default:
                // Anything else (a number, say) waits one frame, as most engines treat it.
                r.Wait = Routine.WaitKind.NextFrame;
                break;
        }
    }

    private void Compact()
    {
        if (!_dirty) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }
}
