namespace RingMerge.Engine.Tweens;

/// <summary>
/// Tweens a value reached through a getter and a setter. The start value is read when the tween
/// starts (after its delay), so a tween queued behind another starts from where that one left off.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ITweenMath<T> _math;
    private readonly T _endOrChange;
    private T _from;
    private bool _hasFrom;
    private bool _relative;

    public ValueTween(Func<T> getter, Action<T> setter, T endValue, float duration, ITweenMath<T> math)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(math);
        _getter = getter;
        _setter = setter;
        _math = math;
        _endOrChange = endValue;
        EndValue = endValue;
    }

    /// <summary>What the tween started from; valid once it has started.</summary>
    public T StartValue { get; private set; }
    /// <summary>What the tween ends on (for a relative tween, known once it has started).</summary>
    public T EndValue { get; private set; }
    public bool IsRelative => _relative;

    /// <summary>Treats the end value as a change from the start (turn by 90°, move by a step).</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        ThrowIfStarted();
        _relative = relative;
        return this;
    }

    /// <summary>Starts from <paramref name="startValue"/> instead of the value the target has then.</summary>
    public ValueTween<T> From(T startValue)
    {
        ThrowIfStarted();
        _from = startValue;
        _hasFrom = true;
        return this;
    }

    private protected override void OnBegin()
    {
        StartValue = _hasFrom ? _from : _getter();
        EndValue = _relative ? _math.Add(StartValue, _endOrChange) : _endOrChange;
    }

    private protected override float MeasureDistance() => _math.Distance(StartValue, EndValue);

    private protected override void Render(int loop, float loopTime, bool quiet)
    {
        var from = StartValue;
        var to = EndValue;
        if (LoopType == LoopType.Incremental && loop > 0)
        {
            var offset = _math.Scale(_math.Subtract(to, from), loop);
            from = _math.Add(from, offset);
            to = _math.Add(to, offset);
        }
        var eased = Progress(loop, loopTime);
        _setter(eased == 0f ? from : eased == 1f ? to : _math.Lerp(from, to, eased));
    }

    private void ThrowIfStarted()
    {
        if (IsStarted) throw new InvalidOperationException("Set how a tween starts before it starts.");
    }
}
