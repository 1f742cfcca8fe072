using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Routines;

namespace RingMerge.Engine.Tweens;

/// <summary>
/// Something that changes over time: after <see cref="Delay"/>, <see cref="Loops"/> loops of
/// <see cref="Duration"/> seconds each. A tween on its own is driven by its <see cref="TweenRunner"/>;
/// one added to a <see cref="Sequence"/> is driven by the sequence instead. A finished tween (completed
/// or killed) is spent and never plays again. Settings and callbacks are set through the fluent
/// methods of <see cref="TweenExtensions"/>.
/// </summary>
public abstract class Tween
{
    private double _elapsed;
    private float _delayElapsed;
    private int _loop;
    private bool _started;
    private bool _complete;
    private bool _killed;
    private bool _paused;

    private protected Tween(float duration)
    {
        if (!float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween needs a finite duration.");
        Duration = Math.Max(0f, duration);
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; private protected set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.Linear;
    /// <summary>How many loops play; -1 plays forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public UpdateMode UpdateMode { get; internal set; }
    /// <summary>
    /// Units per second for a speed-based tween (0 for one that runs for its duration): its duration
    /// is its distance ÷ this speed, measured when it starts.
    /// </summary>
    public float Speed { get; internal set; }
    public bool IsSpeedBased => Speed > 0f;
    /// <summary>What the tween animates, so it can be killed with its object.</summary>
    public object? Target { get; internal set; }

    public bool IsInfinite => EffectiveLoops < 0;
    public float TotalDuration => IsInfinite ? float.PositiveInfinity : Duration * EffectiveLoops;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float Elapsed => (float)_elapsed;
    public int CompletedLoops => _complete ? _loop + 1 : _loop;
    /// <summary>The delay is over and the start values have been read.</summary>
    public bool IsStarted => _started;
    public bool IsComplete => _complete;
    /// <summary>Neither completed nor killed (a paused tween is still active).</summary>
    public bool IsActive => !_killed && !_complete && (Parent is null || Parent.IsActive);
    public bool IsPlaying => IsActive && !_paused && (Parent is null || Parent.IsPlaying);
    public bool IsPaused => _paused;
    /// <summary>Part of a sequence, which then drives it.</summary>
    public bool IsNested => Parent is not null;

    internal Sequence? Parent { get; set; }
    internal TweenRunner? Runner { get; set; }
    internal bool IsKilled => _killed;

    internal Action? StartCallback { get; set; }
    internal Action? UpdateCallback { get; set; }
    internal Action? StepCompleteCallback { get; set; }
    internal Action? CompleteCallback { get; set; }
    internal Action? KillCallback { get; set; }

    // A loop that takes no time cannot repeat forever: it plays once.
    private int EffectiveLoops => Loops < 0 && Duration <= 0f ? 1 : Loops;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (the end of
    /// the current loop when it loops forever) and raises OnComplete; OnKill is raised either way.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete)
        {
            try
            {
                CompleteNow();
            }
            catch (Exception e)
            {
                Fault(e);
                return;
            }
        }
        KillCore();
    }

    /// <summary>Jumps to the end, raises OnComplete, and is then spent.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>A routine wait that lasts while this tween is active.</summary>
    public CustomYieldInstruction WaitForCompletion() => new CompletionWait(this);

    /// <summary>Called by the runner with the time that passed on this tween's clock.</summary>
    internal void Advance(float delta)
    {
        if (_paused || !IsActive) return;
        try
        {
            if (!_started)
            {
                _delayElapsed += delta;
                if (_delayElapsed < Delay) return;
                if (!Begin()) return;
                SeekTo(_delayElapsed - Delay, quiet: false);
                return;
            }
            if (delta > 0f) SeekTo(_elapsed + delta, quiet: false);
        }
        catch (Exception e)
        {
            Fault(e);
        }
    }

    /// <summary>Reads the start values and raises OnStart; false when the tween died doing so.</summary>
    internal bool Begin()
    {
        if (TargetIsGone())
        {
            KillCore();
            return false;
        }
        _started = true;
        _complete = false;
        _loop = 0;
        _elapsed = 0;
        OnBegin();
        if (IsSpeedBased) Duration = DurationAtSpeed(MeasureDistance());
        StartCallback?.Invoke();
        return !_killed;
    }

    /// <summary>
    /// Moves the playhead to <paramref name="position"/> seconds after the delay (clamped to the end),
    /// forwards or backwards. Loop and completion callbacks fire only on the way forward, and not at
    /// all when <paramref name="quiet"/>.
    /// </summary>
    internal void SeekTo(double position, bool quiet)
    {
        var loops = EffectiveLoops;
        var total = loops < 0 ? double.PositiveInfinity : (double)Duration * loops;
        if (position < 0) position = 0;
        var atEnd = position >= total;
        int loop;
        float loopTime;
        if (atEnd)
        {
            position = total;
            loop = loops - 1;
            loopTime = Duration;
        }
        else
        {
            loop = (int)(position / Duration);
            if (loops > 0 && loop >= loops) loop = loops - 1;
            loopTime = Math.Clamp((float)(position - (double)Duration * loop), 0f, Duration);
        }

        while (_loop < loop)
        {
            if (!RenderAt(_loop, Duration, quiet)) return;
            if (!quiet)
            {
                StepCompleteCallback?.Invoke();
                if (_killed) return;
            }
            _loop++;
            OnLoopStarted(_loop);
            if (_killed) return;
        }
        while (_loop > loop)
        {
            if (!RenderAt(_loop, 0f, quiet)) return;
            _loop--;
            OnLoopReentered(_loop);
        }

        if (position < _elapsed) _complete = false;
        _elapsed = position;
        if (!RenderAt(loop, loopTime, quiet)) return;
        if (!quiet)
        {
            UpdateCallback?.Invoke();
            if (_killed) return;
        }
        if (atEnd && !_complete) Finish(quiet);
    }

    /// <summary>Back to before its start, so a sequence can play it afresh from where its target is then.</summary>
    internal void ResetNested()
    {
        _started = false;
        _complete = false;
        _loop = 0;
        _elapsed = 0;
        OnReset();
    }

    /// <summary>Clears the completed mark after a sequence has rewound this tween to its start.</summary>
    internal void MarkRewound() => _complete = false;

    internal void KillCore()
    {
        if (_killed) return;
        _killed = true;
        OnKilled();
        var onKill = KillCallback;
        if (onKill is null) return;
        try
        {
            onKill();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>A callback or setter threw: the tween is logged and stopped, the game goes on.</summary>
    internal void Fault(Exception e)
    {
        Report(e);
        KillCore();
    }

    /// <summary>Eased progress 0..1 through a loop, running backwards in the odd loops of a yoyo.</summary>
    private protected float Progress(int loop, float loopTime)
    {
        var t = Duration > 0f ? loopTime / Duration : 1f;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        return Easing.Evaluate(Ease, t);
    }

    /// <summary>How far a speed-based tween travels in one loop; known once <see cref="OnBegin"/> has run.</summary>
    private protected virtual float MeasureDistance() =>
        throw new NotSupportedException(GetType().Name + " cannot be speed-based: it has no distance to travel.");

    // A distance too long to time (or unmeasurable) plays as an instant jump rather than never ending.
    private float DurationAtSpeed(float distance)
    {
        var duration = distance / Speed;
        return float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }

    /// <summary>Reads what the tween starts from; runs when the delay is over.</summary>
    private protected abstract void OnBegin();

    /// <summary>Shows the state at <paramref name="loopTime"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, float loopTime, bool quiet);

    /// <summary>The playhead has just entered loop <paramref name="loop"/> at its start.</summary>
    private protected virtual void OnLoopStarted(int loop) { }

    /// <summary>The playhead has just gone back into loop <paramref name="loop"/> at its end.</summary>
    private protected virtual void OnLoopReentered(int loop) { }

    private protected virtual void OnReset() { }

    private protected virtual void OnKilled() { }

    private void CompleteNow()
    {
        if (!_started && !Begin()) return;
        if (_complete) return;
        var last = IsInfinite ? _loop : EffectiveLoops - 1;
        _loop = last;
        _elapsed = (double)Duration * (last + 1);
        if (!RenderAt(last, Duration, quiet: false)) return;
        UpdateCallback?.Invoke();
        if (_killed) return;
        Finish(quiet: false);
    }

    private void Finish(bool quiet)
    {
        if (!quiet)
        {
            StepCompleteCallback?.Invoke();
            if (_killed) return;
        }
        _complete = true;
        if (!quiet) CompleteCallback?.Invoke();
        // Inside a sequence the tween may play again when the sequence loops; the sequence ends it.
        if (Parent is null) KillCore();
    }

    private bool RenderAt(int loop, float loopTime, bool quiet)
    {
        if (TargetIsGone())
        {
            KillCore();
            return false;
        }
        Render(loop, loopTime, quiet);
        return !_killed;
    }

    private bool TargetIsGone() => Target switch
    {
        IDestroyable destroyable => destroyable.IsDestroyed,
        Transform transform => transform.GameObject is { IsDestroyed: true },
        _ => false,
    };

    private void Report(Exception e) =>
        PlatformLog.Error($"A tween{(Target is null ? "" : $" on {Target}")} failed and was stopped: {e}");

    private sealed class CompletionWait(Tween tween) : CustomYieldInstruction
    {
        public override bool KeepWaiting => tween.IsActive;
    }
}
