namespace RingMerge.Engine.Tweens;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. The tweens placed in it belong to it:
/// their runner no longer drives them, their own delay only shifts where they sit, and they are
/// killed with the sequence. A sequence can be built until it starts playing.
/// </summary>
/// <remarks>
/// Callbacks fire when the playhead passes them going forwards (once per loop); the way back of a
/// yoyo does not fire them. Incremental loops play each tween afresh from where its target is then,
/// which carries relative tweens on and leaves absolute ones where they ended.
/// </remarks>
public sealed class Sequence : Tween
{
    // Before anything: so what sits at time 0 is reached by the first forward move.
    private const float BeforeStart = -1f;

    private readonly List<Step> _steps = new();
    private float _playhead = BeforeStart;
    private float _lastPlacedAt;

    public Sequence() : base(0f)
    {
    }

    /// <summary>Places a tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places a tween at the same time as the tween placed last.</summary>
    public Sequence Join(Tween tween) => Place(_lastPlacedAt, tween);

    public Sequence Insert(float atTime, Tween tween) => Place(atTime, tween);

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfLocked();
        Duration += CheckTime(seconds, nameof(seconds));
        return this;
    }

    /// <summary>Adds an empty stretch at the start, moving everything placed so far later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfLocked();
        var shift = CheckTime(seconds, nameof(seconds));
        for (var i = 0; i < _steps.Count; i++)
        {
            var step = _steps[i];
            _steps[i] = step with { Start = step.Start + shift, End = step.End + shift };
        }
        _lastPlacedAt += shift;
        Duration += shift;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(Duration, callback);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(atTime, callback);

    internal int StepCount => _steps.Count;

    internal Tween? TweenAt(int index) => _steps[index].Tween;

    private Sequence Place(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked();
        CheckTime(atTime, nameof(atTime));
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.IsNested || tween.IsStarted || !tween.IsActive)
            throw new InvalidOperationException("Only a tween that has not started and is in no other sequence can be placed in a sequence.");
        if (tween.IsInfinite) throw new ArgumentException("A tween that loops forever cannot be part of a sequence.", nameof(tween));
        if (tween.IsSpeedBased) throw new ArgumentException("A speed-based tween learns its duration when it starts, too late for a sequence's timeline.", nameof(tween));

        var start = atTime + tween.Delay;
        var end = start + tween.TotalDuration;
        tween.Parent = this;
        AddStep(new Step(start, end, tween, null));
        _lastPlacedAt = atTime;
        Duration = Math.Max(Duration, end);
        return this;
    }

    private Sequence AddCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLocked();
        CheckTime(atTime, nameof(atTime));
        AddStep(new Step(atTime, atTime, null, callback));
        Duration = Math.Max(Duration, atTime);
        return this;
    }

    // Kept in start order (stable for equal starts), so a forward pass meets steps as the timeline does.
    private void AddStep(Step step)
    {
        var index = _steps.Count;
        while (index > 0 && _steps[index - 1].Start > step.Start) index--;
        _steps.Insert(index, step);
    }

    private void ThrowIfLocked()
    {
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (IsNested) throw new InvalidOperationException("A sequence cannot change once it is part of another sequence.");
    }

    private static float CheckTime(float seconds, string name)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(name, seconds, "Times in a sequence are zero or more seconds.");
        return seconds;
    }

    private protected override void OnBegin() => _playhead = BeforeStart;

    private protected override void Render(int loop, float loopTime, bool quiet) =>
        MoveTo(Math.Clamp(Duration * Progress(loop, loopTime), 0f, Duration), quiet);

    private protected override void OnLoopStarted(int loop)
    {
        switch (LoopType)
        {
            case LoopType.Restart:
                Rewind();
                break;
            case LoopType.Incremental:
                for (var i = 0; i < _steps.Count; i++) _steps[i].Tween?.ResetNested();
                break;
        }
        // A forward loop begins from before its start so what sits at time 0 plays again.
        if (LoopType != LoopType.Yoyo || (loop & 1) == 0) _playhead = BeforeStart;
    }

    private protected override void OnLoopReentered(int loop)
    {
        if (LoopType == LoopType.Yoyo) return;   // the end of one loop is where the next one began
        MoveTo(Duration, quiet: true);
    }

    private protected override void OnReset()
    {
        _playhead = BeforeStart;
        for (var i = 0; i < _steps.Count; i++) _steps[i].Tween?.ResetNested();
    }

    private protected override void OnKilled()
    {
        for (var i = 0; i < _steps.Count; i++) _steps[i].Tween?.KillCore();
    }

    private void MoveTo(float time, bool quiet)
    {
        var from = _playhead;
        if (time > from)
        {
            for (var i = 0; i < _steps.Count; i++)
            {
                var step = _steps[i];
                // Steps overlapping (from, time]; a callback sits at a point and fires when passed.
                if (step.Start > time || step.End <= from) continue;
                if (step.Tween is { } tween) Drive(tween, step, time, quiet);
                else if (!quiet) step.Callback!();
                if (IsKilled) return;
            }
        }
        else if (time < from)
        {
            // Backwards in reverse order, so where tweens share a target the earliest one has the last word.
            for (var i = _steps.Count - 1; i >= 0; i--)
            {
                var step = _steps[i];
                if (step.Tween is not { IsStarted: true } tween) continue;
                if (step.Start >= from || step.End < time) continue;
                Drive(tween, step, time, quiet);
            }
        }
        _playhead = time;
    }

    /// <summary>Puts every tween back to its start, latest first, for the next loop.</summary>
    private void Rewind()
    {
        for (var i = _steps.Count - 1; i >= 0; i--)
        {
            if (_steps[i].Tween is not { IsStarted: true, IsKilled: false } tween) continue;
            try
            {
                tween.SeekTo(0, quiet: true);
                tween.MarkRewound();
            }
            catch (Exception e)
            {
                tween.Fault(e);
            }
        }
    }

    private static void Drive(Tween tween, Step step, float time, bool quiet)
    {
        if (tween.IsKilled) return;
        // Past its end it is sent to the end exactly, so rounding in the placement cannot stop it short.
        var local = time >= step.End ? double.PositiveInfinity : time <= step.Start ? 0d : (double)time - step.Start;
        try
        {
            if (!tween.IsStarted && !tween.Begin()) return;
            tween.SeekTo(local, quiet);
        }
        catch (Exception e)
        {
            // Only the faulty tween stops; the rest of the sequence plays on.
            tween.Fault(e);
        }
    }

    private readonly record struct Step(float Start, float End, Tween? Tween, Action? Callback);
}
