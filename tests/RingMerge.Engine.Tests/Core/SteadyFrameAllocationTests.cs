/*
 * Guards against garbage in the frame loop: it builds a small scene with spinning, drawing, a
 * running routine and a bound input action, warms it up, then measures the bytes allocated over
 * 100 more frames. Expected is exactly zero, so a single allocation in a stepped path fails the
 * test.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Rendering;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class SteadyFrameAllocationTests
{
    private sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalRotation += 90 * Time.DeltaTime;
    }

    private sealed class Disc : DrawableComponent
    {
        public override void Draw(IRenderer renderer) => renderer.DrawCircle(Transform.Position, 40, Color.White);
    }

    private static System.Collections.IEnumerator Ticking()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var host = new HeadlessHost(renderer: new RecordingRenderer());
        var root = host.Scene.Create("root");
        root.AddComponent<Spinner>();
        for (var i = 0; i < 3; i++)
        {
            var child = host.Scene.Create($"disc {i}", root.Transform);
            // Gives sorting orders 3, 2 and 1, the reverse of creation order, so drawing has real
            // sorting to do.
            child.AddComponent<Disc>(d => d.SortingOrder = 3 - i);
            child.AddComponent<Spinner>();
        }
        root.AddComponent<Spinner>().StartRoutine(Ticking());
        host.Input.Actions["Throw"].Bind(Key.Space);
        host.Script.PointerPosition = new Vector2(10, 10);
        // Warm-up lets one-time costs, such as growing lists, happen before the first reading.
        host.StepFrames(200, 0.02f);

        // Counts this thread only, so work on other threads does not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(100, 0.02f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(4, host.Recording!.Calls.Count);   // the clear and three discs: the frame really drew
    }
}
