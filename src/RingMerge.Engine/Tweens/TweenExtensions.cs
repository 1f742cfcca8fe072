namespace RingMerge.Engine.Tweens;

/// <summary>Fluent settings of any tween; each returns the tween itself, keeping its type.</summary>
public static class TweenExtensions
{
    /// <summary>Seconds to wait before starting (and reading the start values).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        ThrowIfNested(tween);
        tween.Delay = seconds;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1 forever).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are one or more, or -1 for forever.");
        ThrowIfNested(tween);
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>
    /// Makes the tween travel at <paramref name="unitsPerSecond"/> instead of for its duration: when
    /// it starts, its duration becomes its distance (from the start value it reads then) ÷ the speed.
    /// Such a tween cannot go into a sequence, which needs its length in advance.
    /// </summary>
    public static T SetSpeedBased<T>(this T tween, float unitsPerSecond) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!float.IsFinite(unitsPerSecond) || unitsPerSecond <= 0f)
            throw new ArgumentOutOfRangeException(nameof(unitsPerSecond), unitsPerSecond, "A speed is a finite number of units per second above zero.");
        ThrowIfNested(tween);
        if (tween.IsStarted) throw new InvalidOperationException("Set a tween's speed before it starts.");
        tween.Speed = unitsPerSecond;
        return tween;
    }

    /// <summary>Which clock drives the tween; inside a sequence the sequence's clock does.</summary>
    public static T SetUpdate<T>(this T tween, UpdateMode mode) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UpdateMode = mode;
        return tween;
    }

    /// <summary>What the tween animates: killed with it, and never applied once it is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Target = target;
        return tween;
    }

    // Each callback setter replaces what was set before; null clears it.

    /// <summary>Raised when the delay is over and the tween starts.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Raised after every update that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>Raised at the end of every loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.StepCompleteCallback = callback;
        return tween;
    }

    /// <summary>Raised when the tween reaches its end, or is killed with completion.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Raised once when the tween is done with for good: completed, killed or failed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.KillCallback = callback;
        return tween;
    }

    private static void ThrowIfNested(Tween tween)
    {
        if (tween.IsNested) throw new InvalidOperationException("Set a tween's timing before placing it in a sequence.");
    }
}
