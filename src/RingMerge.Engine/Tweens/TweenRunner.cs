using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Tweens;

/// <summary>
/// Advances every live tween of a host, each on the clock it asked for, and drops the finished ones.
/// A tween made while the runner is advancing (in a callback, say) first moves on the next update.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();

    /// <summary>Tweens being played by this runner (not counting those inside sequences).</summary>
    public int Count
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
                if (IsDrivenHere(tween)) count++;
            return count;
        }
    }

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTween<float>(getter, setter, endValue, duration, TweenMath.Float));

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, endValue, duration, TweenMath.Vector2));

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTween<Color>(getter, setter, endValue, duration, TweenMath.Color));

    /// <summary>Tweens any float of <paramref name="target"/>, killed with it.</summary>
    public ValueTween<float> ToFloat(object target, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return To(getter, setter, endValue, duration).SetTarget(target);
    }

    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Plays a tween made elsewhere (a kind of tween this runner has no shortcut for).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Runner is not null || tween.IsNested || !tween.IsActive)
            throw new InvalidOperationException("The tween is already playing elsewhere or has finished.");
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var tween in _tweens)
            if (IsDrivenHere(tween) && ReferenceEquals(tween.Target, target)) return true;
        return false;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        // Tweens added during the pass sit past the count and wait for the next one.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (!IsDrivenHere(tween)) continue;
            switch (tween.UpdateMode)
            {
                case UpdateMode.Scaled:
                    tween.Advance(scaledDelta);
                    break;
                case UpdateMode.Unscaled:
                    tween.Advance(unscaledDelta);
                    break;
            }
        }
        RemoveFinished();
    }

    public void FixedUpdate(float fixedDelta)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (IsDrivenHere(tween) && tween.UpdateMode == UpdateMode.Fixed) tween.Advance(fixedDelta);
        }
        RemoveFinished();
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>, also inside sequences; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillMatching(target, null, complete);
    }

    /// <summary>Kills the tweens of an object, its transform and its components (it is being destroyed).</summary>
    public void KillTargetsOf(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        KillMatching(null, gameObject, complete: false);
    }

    public void KillAll(bool complete = false)
    {
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
            if (IsDrivenHere(_tweens[i])) _tweens[i].Kill(complete);
    }

    private int KillMatching(object? target, GameObject? owner, bool complete)
    {
        var killed = 0;
        // Completing may start new tweens; they are not the ones asked about.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            if (IsDrivenHere(tween)) killed += Kill(tween, target, owner, complete);
        }
        return killed;
    }

    private static int Kill(Tween tween, object? target, GameObject? owner, bool complete)
    {
        if (tween.IsKilled) return 0;
        if (Matches(tween.Target, target, owner))
        {
            tween.Kill(complete);
            return 1;
        }
        if (tween is not Sequence sequence) return 0;
        var killed = 0;
        for (var i = 0; i < sequence.StepCount; i++)
            if (sequence.TweenAt(i) is { } nested) killed += Kill(nested, target, owner, complete);
        return killed;
    }

    private static bool Matches(object? tweenTarget, object? target, GameObject? owner)
    {
        if (tweenTarget is null) return false;
        if (owner is null) return ReferenceEquals(tweenTarget, target);
        return ReferenceEquals(tweenTarget, owner)
            || tweenTarget is Transform transform && transform.GameObject == owner
            || tweenTarget is Component component && component.GameObject == owner;
    }

    private static bool IsDrivenHere(Tween tween) => tween.Parent is null && tween.IsActive;

    // In place, so a steady frame allocates nothing.
    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (IsDrivenHere(tween)) _tweens[kept++] = tween;
        }
        if (kept < _tweens.Count) _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
