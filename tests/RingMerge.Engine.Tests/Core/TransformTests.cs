/*
 * Checks the 2D transform hierarchy: mapping points between local and world space, what
 * reparenting preserves, and the refusal of cycles. Transforms come from objects in a HeadlessHost
 * scene, and positions are compared through Near because rotation brings rounding error.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the points are less than 0.001 apart.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    // parent position, rotation, scale → where the child's local (10, 0) lands in the world
    [InlineData(0f, 0f, 0f, 1f, 10f, 0f)]
    [InlineData(5f, 5f, 0f, 1f, 15f, 5f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, -10f)]     // clockwise: +x turns to −y on a y-up plane
    [InlineData(0f, 0f, -90f, 1f, 0f, 10f)]
    [InlineData(1f, 2f, 180f, 2f, -19f, 2f)]
    public void A_child_point_goes_through_the_parent_and_back(float px, float py, float rotation, float scale, float wx, float wy)
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("parent").Transform;
        // The child's point is scaled, then rotated, then moved. In the last case (10, 0) doubles
        // to (20, 0), turns 180 degrees to (-20, 0) and shifts by (1, 2) to (-19, 2).
        parent.LocalPosition = new Vector2(px, py);
        parent.LocalRotation = rotation;
        parent.LocalScale = new Vector2(scale);
        var child = host.Scene.Create("child", parent).Transform;
        child.LocalPosition = new Vector2(10, 0);

        Near(new Vector2(wx, wy), child.Position);
        Near(new Vector2(10, 0), parent.InverseTransformPoint(child.Position));

        // Goes the other way: setting the world position must work out the local one through the
        // parent's inverse.
        child.Position = new Vector2(wx, wy);
        Near(new Vector2(10, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_local_pose_unless_the_world_pose_is_asked_to_stay()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("parent").Transform;
        parent.LocalPosition = new Vector2(100, 0);
        parent.LocalRotation = 90;
        parent.LocalScale = new Vector2(2);
        var a = host.Scene.Create("a").Transform;
        var b = host.Scene.Create("b").Transform;
        // Both start with the same pose and no parent, so local and world values agree until
        // SetParent.
        a.LocalPosition = b.LocalPosition = new Vector2(10, 20);
        a.LocalRotation = b.LocalRotation = 30;
        a.LocalScale = b.LocalScale = new Vector2(4);

        a.SetParent(parent);
        // To stay put in the world, b needs new local values: scale 4 / 2 = 2, rotation 30 - 90 =
        // -60, and position (-10, -45), which the parent maps back to (10, 20).
        b.SetParent(parent, worldPositionStays: true);

        Near(new Vector2(10, 20), a.LocalPosition);
        Near(new Vector2(10, 20), b.Position);
        Assert.Equal(30f, b.Rotation, 3);
        Near(new Vector2(4), b.LossyScale);
    }

    [Fact]
    public void A_transform_cannot_move_under_its_own_descendant()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root").Transform;
        var grandchild = host.Scene.Create("grandchild", host.Scene.Create("child", root).Transform).Transform;

        Assert.Throws<InvalidOperationException>(() => root.SetParent(grandchild));
        // A transform counts as its own descendant here; either move would close the parent chain
        // into a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root));
    }
}
