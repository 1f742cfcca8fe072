using System.Numerics;

namespace RingMerge.Platform.Haptics;

/// <summary>
/// The picture's jolt for one vibration: it starts at the pulse's size and fades to nothing over the
/// pulse's length. A new pulse never shrinks one still running.
/// </summary>
public sealed class ScreenShake
{
    private float _pixels;
    private float _duration;
    private float _elapsed;

    public bool IsShaking => _elapsed < _duration;

    /// <summary>The current size of the jolt in reference pixels.</summary>
    public float Pixels => IsShaking ? _pixels * (1f - _elapsed / _duration) : 0f;

    /// <summary>Where the drawing is moved to now: a quick jitter within <see cref="Pixels"/>.</summary>
    public Vector2 Offset
    {
        get
        {
            var pixels = Pixels;
            if (pixels <= 0f) return Vector2.Zero;
            // Two unrelated frequencies so the jitter does not trace a line; scaled so that even
            // both at their peak stay within the jolt's size.
            return new Vector2(MathF.Sin(_elapsed * 97f), MathF.Cos(_elapsed * 71f)) * (pixels * MathF.Sqrt(0.5f));
        }
    }

    public void Start(float pixels, float seconds)
    {
        if (pixels <= 0f || seconds <= 0f) return;
        if (pixels < Pixels) return;
        _pixels = pixels;
        _duration = seconds;
        _elapsed = 0f;
    }

    public void Advance(float seconds)
    {
        if (IsShaking) _elapsed += seconds;
    }

    public void Stop() => _elapsed = _duration;
}
