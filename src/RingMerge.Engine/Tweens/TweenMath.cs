using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Tweens;

/// <summary>The arithmetic a <see cref="ValueTween{T}"/> needs; implement it to tween a new kind of value.</summary>
public interface ITweenMath<T> where T : struct
{
    /// <summary>Between <paramref name="from"/> and <paramref name="to"/>; <paramref name="t"/> may leave 0..1 (Back, Elastic).</summary>
    T Lerp(T from, T to, float t);
    T Add(T a, T b);
    T Subtract(T a, T b);
    T Scale(T value, float factor);

    /// <summary>How far apart two values are, for speed-based tweens.</summary>
    float Distance(T from, T to) => throw new NotSupportedException(typeof(T).Name + " values have no distance, so they cannot be tweened at a speed.");
}

/// <summary>The arithmetic of the value kinds the engine tweens.</summary>
public static class TweenMath
{
    public static ITweenMath<float> Float { get; } = new FloatMath();
    public static ITweenMath<Vector2> Vector2 { get; } = new Vector2Math();
    /// <summary>Channels are kept in 0..1, so an overshooting ease cannot make an invalid colour.</summary>
    public static ITweenMath<Color> Color { get; } = new ColorMath();

    private sealed class FloatMath : ITweenMath<float>
    {
        public float Lerp(float from, float to, float t) => from + (to - from) * t;
        public float Add(float a, float b) => a + b;
        public float Subtract(float a, float b) => a - b;
        public float Scale(float value, float factor) => value * factor;
        public float Distance(float from, float to) => MathF.Abs(to - from);
    }

    private sealed class Vector2Math : ITweenMath<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
        public Vector2 Add(Vector2 a, Vector2 b) => a + b;
        public Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
        public Vector2 Scale(Vector2 value, float factor) => value * factor;
        public float Distance(Vector2 from, Vector2 to) => System.Numerics.Vector2.Distance(from, to);
    }

    private sealed class ColorMath : ITweenMath<Color>
    {
        public Color Lerp(Color from, Color to, float t) => new(
            Channel(from.R + (to.R - from.R) * t),
            Channel(from.G + (to.G - from.G) * t),
            Channel(from.B + (to.B - from.B) * t),
            Channel(from.A + (to.A - from.A) * t));

        public Color Add(Color a, Color b) => new(Channel(a.R + b.R), Channel(a.G + b.G), Channel(a.B + b.B), Channel(a.A + b.A));

        // A change may be negative, so it is not clamped; only colours that are shown are.
        public Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

        public Color Scale(Color value, float factor) => new(value.R * factor, value.G * factor, value.B * factor, value.A * factor);

        // The largest channel change, so a speed of 1 moves any channel across its whole range in a second.
        public float Distance(Color from, Color to) =>
            MathF.Max(MathF.Max(MathF.Abs(to.R - from.R), MathF.Abs(to.G - from.G)), MathF.Max(MathF.Abs(to.B - from.B), MathF.Abs(to.A - from.A)));

        private static float Channel(float value) => Math.Clamp(value, 0f, 1f);
    }
}
