using System.Numerics;

namespace RingMerge.Engine.Core;

/// <summary>
/// A route through points, walked at an even pace: <see cref="PositionAt"/> takes the share of the
/// route's length travelled, not of its segments, so a mover at a steady speed never hurries
/// through short segments.
/// </summary>
public sealed class WaypointPath
{
    private readonly Vector2[] _points;
    // Distance from the first point to each point, so a lookup is a binary search.
    private readonly float[] _distances;

    /// <param name="points">At least two finite points, in the order they are travelled.</param>
    public WaypointPath(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2) throw new ArgumentException($"A path needs at least two points; it was given {points.Count}.", nameof(points));
        _points = new Vector2[points.Count];
        _distances = new float[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            var point = points[i];
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
                throw new ArgumentException($"Point {i} of the path is not a finite position: {point}.", nameof(points));
            _points[i] = point;
            if (i > 0) _distances[i] = _distances[i - 1] + Vector2.Distance(_points[i - 1], point);
        }
        Length = _distances[^1];
        if (!float.IsFinite(Length)) throw new ArgumentException("The path's points lie too far apart to measure.", nameof(points));
    }

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>The sum of the segments' lengths.</summary>
    public float Length { get; }

    public Vector2 Start => _points[0];
    public Vector2 End => _points[^1];

    /// <summary>
    /// A gentle curve through <paramref name="controlPoints"/> (passing through each of them), sampled
    /// with <paramref name="stepsPerSpan"/> straight pieces between two control points.
    /// </summary>
    public static WaypointPath Smooth(IReadOnlyList<Vector2> controlPoints, int stepsPerSpan = 8)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        ArgumentOutOfRangeException.ThrowIfLessThan(stepsPerSpan, 1);
        if (controlPoints.Count < 3) return new WaypointPath(controlPoints);
        var last = controlPoints.Count - 1;
        var samples = new List<Vector2>(last * stepsPerSpan + 1);
        for (var span = 0; span < last; span++)
        {
            // The ends are their own neighbours, so the curve starts and stops on its end points.
            var before = controlPoints[Math.Max(span - 1, 0)];
            var from = controlPoints[span];
            var to = controlPoints[span + 1];
            var after = controlPoints[Math.Min(span + 2, last)];
            for (var step = 0; step < stepsPerSpan; step++)
                samples.Add(CatmullRom(before, from, to, after, step / (float)stepsPerSpan));
        }
        samples.Add(controlPoints[last]);
        return new WaypointPath(samples);
    }

    private static Vector2 CatmullRom(Vector2 before, Vector2 from, Vector2 to, Vector2 after, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * from + (to - before) * t + (2f * before - 5f * from + 4f * to - after) * t2 + (3f * from - before - 3f * to + after) * t3);
    }

    /// <summary>The point <paramref name="normalisedDistance"/> of the way along (clamped to 0..1).</summary>
    public Vector2 PositionAt(float normalisedDistance)
    {
        if (!(normalisedDistance > 0f)) return _points[0];
        if (normalisedDistance >= 1f || Length <= 0f) return normalisedDistance >= 1f ? _points[^1] : _points[0];
        var distance = normalisedDistance * Length;
        var index = Array.BinarySearch(_distances, distance);
        if (index >= 0) return _points[index];
        // The first point past the distance; the one before it starts its segment.
        var next = ~index;
        var segmentStart = _distances[next - 1];
        var segmentLength = _distances[next] - segmentStart;
        var t = segmentLength > 0f ? (distance - segmentStart) / segmentLength : 0f;
        return Vector2.Lerp(_points[next - 1], _points[next], t);
    }
}
