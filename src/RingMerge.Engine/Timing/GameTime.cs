namespace RingMerge.Engine.Timing;

/// <summary>
/// The time of the running game. Scaled time stops while <see cref="TimeScale"/> is 0; real
/// (unscaled) time never does. Fixed steps of <see cref="FixedDeltaTime"/> are run by an
/// accumulator of scaled time. Inside a fixed step <see cref="DeltaTime"/> is the fixed step, so a
/// FixedUpdate can use it like an Update does.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame that is simulated in full; longer frames are cut so the game never spirals.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>
    /// Frame lengths come from a float clock, so sums of them miss round targets by a hair (fifty
    /// frames of 0.02 s add up to a little under one second). Anything this close counts as reached.
    /// </summary>
    internal const double Tolerance = 1e-6;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private float _deltaTime;
    private double _fixedAccumulator;
    // Sums are kept in double: a float sum of 1/60 s frames drifts by seconds within an hour.
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;

    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public double RealtimeSinceStartup { get; private set; }
    public float FixedTime => (float)_fixedTime;
    public int FrameCount { get; private set; }
    /// <summary>True while the host runs fixed steps, so code can tell which loop it is in.</summary>
    public bool InFixedStep { get; internal set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            // Zero or less would run fixed steps forever.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A fixed step must be longer than zero.");
            _fixedDeltaTime = value;
        }
    }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value > 0 ? value : 0;   // also turns NaN into a pause
    }

    /// <summary>Starts a frame that lasted <paramref name="realDelta"/> seconds; returns how many fixed steps are due.</summary>
    internal int BeginFrame(double realDelta, double realNow)
    {
        FrameCount++;
        RealtimeSinceStartup = realNow;
        var unscaled = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        _unscaledTime += unscaled;
        _deltaTime = unscaled * _timeScale;
        _time += _deltaTime;

        _fixedAccumulator += _deltaTime;
        var steps = 0;
        while (_fixedAccumulator >= _fixedDeltaTime - Tolerance)
        {
            _fixedAccumulator -= _fixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal void AdvanceFixedStep() => _fixedTime += _fixedDeltaTime;
}
