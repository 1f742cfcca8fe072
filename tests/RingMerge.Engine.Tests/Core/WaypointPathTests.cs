/*
 * Checks a path of straight legs that is sampled by share of its total length, along with the
 * input it refuses and the smoothed variant built from control points. Expected positions are
 * worked out by hand from simple shapes, so they do not depend on the path's own arithmetic.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public sealed class WaypointPathTests
{
    // An L: 30 along x, then 10 down y, so a quarter of the length lies in the short leg.
    private static readonly WaypointPath Ell = new([new Vector2(0, 0), new Vector2(30, 0), new Vector2(30, 10)]);

    /// <summary>
    /// The share is multiplied by the length of 40: 0.875 gives 35, which is 30 along the first leg
    /// and 5 into the second, so (30, 5). Shares outside 0 to 1 stop at the ends, and NaN gives the
    /// start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 20f, 0f)]
    [InlineData(0.75f, 30f, 0f)]
    [InlineData(0.875f, 30f, 5f)]
    [InlineData(1f, 30f, 10f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(7f, 30f, 10f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Positions_follow_the_share_of_the_length_travelled(float share, float x, float y)
    {
        Assert.Equal(40f, Ell.Length);
        var at = Ell.PositionAt(share);
        Assert.Equal(x, at.X, 4);
        Assert.Equal(y, at.Y, 4);
    }

    [Fact]
    public void Repeated_and_coincident_points_cost_no_length_and_break_nothing()
    {
        // The legs measure 0, 10 and 0, so half the length is 5 along the middle one, at (10, 5).
        var path = new WaypointPath([new Vector2(5, 5), new Vector2(5, 5), new Vector2(15, 5), new Vector2(15, 5)]);
        Assert.Equal(10f, path.Length);
        Assert.Equal(new Vector2(10, 5), path.PositionAt(0.5f));
        // With no length at all there is nothing to divide by, and the shared point must come back
        // rather than NaN.
        var still = new WaypointPath([new Vector2(1, 2), new Vector2(1, 2)]);
        Assert.Equal(0f, still.Length);
        Assert.Equal(new Vector2(1, 2), still.PositionAt(0.5f));
    }

    /// <summary>
    /// In order: no points, a single point, a NaN coordinate, an infinite one, and two finite
    /// points whose distance overflows a float.
    /// </summary>
    public static TheoryData<Vector2[]> UnbuildableRoutes => new()
    {
        Array.Empty<Vector2>(),
        new[] { new Vector2(1, 1) },
        new[] { new Vector2(0, 0), new Vector2(float.NaN, 3) },
        new[] { new Vector2(0, 0), new Vector2(float.PositiveInfinity, 0) },
        new[] { new Vector2(-float.MaxValue, 0), new Vector2(float.MaxValue, 0) },
    };

    [Theory]
    [MemberData(nameof(UnbuildableRoutes))]
    public void A_route_that_cannot_be_walked_is_refused_when_built(Vector2[] points) =>
        Assert.Throws<ArgumentException>(() => new WaypointPath(points));

    [Fact]
    public void A_smoothed_path_passes_through_every_control_point_and_keeps_its_ends()
    {
        Vector2[] controls = [new(0, 0), new(100, 40), new(200, 0), new(300, 40)];
        var path = WaypointPath.Smooth(controls, stepsPerSpan: 10);
        // Four controls make three spans of ten steps each, plus the starting point: 3 * 10 + 1 =
        // 31.
        Assert.Equal(31, path.Points.Count);
        Assert.Equal(controls[0], path.Start);
        Assert.Equal(controls[^1], path.End);
        // Contains compares exactly, so the curve must hit the control points without rounding
        // error.
        foreach (var control in controls) Assert.Contains(control, path.Points);
        // A curve through the same points is never shorter than the straight legs between them.
        Assert.True(path.Length >= new WaypointPath(controls).Length);
    }
}
