using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public sealed class DrawOrderTests
{
    // Each disc draws itself with its id as the radius, so the recorded calls spell the order.
    private sealed class Disc : DrawableComponent
    {
        public float Id { get; set; }
        public override void Draw(IRenderer renderer) => renderer.DrawCircle(Vector2.Zero, Id, Color.White);
    }

    private static float[] DrawnIds(HeadlessHost host)
    {
        host.Step(0.02f);
        return host.Recording!.Calls.Where(c => c.Kind == DrawKind.Circle).Select(c => c.Radius).ToArray();
    }

    [Fact]
    public void The_draw_order_follows_sorting_order_changes_arrivals_and_departures()
    {
        using var host = new HeadlessHost(renderer: new RecordingRenderer());
        Disc Add(float id, int order) => host.Scene.Create($"disc {id}").AddComponent<Disc>(d => { d.Id = id; d.SortingOrder = order; });
        var one = Add(1, 5);
        var two = Add(2, 0);
        var three = Add(3, 5);

        Assert.Equal([2f, 1f, 3f], DrawnIds(host)); // equal orders keep their creation order
        Assert.Equal([2f, 1f, 3f], DrawnIds(host));

        two.SortingOrder = 9;
        Assert.Equal([1f, 3f, 2f], DrawnIds(host));

        Add(4, -1);
        three.SortingOrder = 0;
        Assert.Equal([4f, 3f, 1f, 2f], DrawnIds(host));

        one.Enabled = false;
        host.Scene.Destroy(three.GameObject);
        host.Step(0.02f); // the destroy lands at the end of this frame
        Assert.Equal([4f, 2f], DrawnIds(host));

        one.Enabled = true;
        one.SortingOrder = 20;
        Assert.Equal([4f, 2f, 1f], DrawnIds(host));
    }
}
