namespace RingMerge.Engine.Timing;

/// <summary>
/// The time of the running game. Scaled time stops while <see cref="TimeScale"/> is 0; real
/// (unscaled) time never does. Fixed steps of <see cref="FixedDeltaTime"/> are run by an
/// accumulator of scaled time.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest frame that is simulated in full; longer frames are cut so the game never spirals.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;
    private double _fixedAccumulator;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float FixedTime { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>True while the host runs fixed steps, so code can tell which loop it is in.</summary>
    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Starts a frame that lasted <paramref name="realDelta"/> seconds; returns how many fixed steps are due.</summary>
    internal int BeginFrame(double realDelta, double realNow)
    {
        FrameCount++;
        RealtimeSinceStartup = realNow;
        var unscaled = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledTime += unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;

        _fixedAccumulator += DeltaTime;
        var steps = 0;
        // A small tolerance keeps 50 frames of 0.02 s from losing a step to rounding.
        while (_fixedAccumulator >= FixedDeltaTime - 1e-6)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }

    internal void AdvanceFixedStep() => FixedTime += FixedDeltaTime;
}
