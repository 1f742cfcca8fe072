namespace RingMerge.Engine.Raylib;

/// <summary>
/// How finely curves are cut into straight pieces. Raylib picks segments from the radius it is
/// given, which is in reference units; we are scaled, so we pick them from the radius on screen.
/// </summary>
public static class ShapeDetail
{
    /// <summary>The most a chord may stray from the true arc, in screen pixels.</summary>
    public const float MaxArcError = 0.5f;
    public const int MinCircleSegments = 12;
    public const int MaxCircleSegments = 720;
    public const int MinCornerSegments = 3;

    public static int CircleSegments(float screenRadius)
    {
        if (!(screenRadius > MaxArcError)) return MinCircleSegments;
        // A chord over angle θ bulges r·(1 − cos θ/2) from the arc; keep that under the error.
        var step = 2f * MathF.Acos(1f - MaxArcError / screenRadius);
        var segments = (int)MathF.Ceiling(MathF.Tau / step);
        return Math.Clamp(segments, MinCircleSegments, MaxCircleSegments);
    }

    /// <summary>Segments of one quarter-circle corner.</summary>
    public static int CornerSegments(float screenRadius) =>
        Math.Max(MinCornerSegments, (CircleSegments(screenRadius) + 3) / 4);

    /// <summary>
    /// Raylib's roundness for a corner radius in pixels: 1 rounds the shorter side fully, so the
    /// radius is roundness × shorter side / 2.
    /// </summary>
    public static float Roundness(float radius, float width, float height)
    {
        var shorter = MathF.Min(width, height);
        if (shorter <= 0 || radius <= 0) return 0f;
        return MathF.Min(1f, 2f * radius / shorter);
    }
}
