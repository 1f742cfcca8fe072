/*
 * Pins down when a destroyed object or component really goes, which callbacks it gets on the way
 * and in what order. Each test builds a small scene in a HeadlessHost, asks for a destroy and
 * steps frames by hand, since a requested destroy is carried out only at the end of a frame.
 * Probes write their label and callback name into one shared journal, which is cleared after the
 * setup wherever only the destroying frame matters.
 */
using RingMerge.Engine.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class DestroyTests
{
    // Frames this short run no fixed step, which keeps the journals to the point.
    private const float Short = 0.001f;

    /// <summary>
    /// Shared by the probes of one test, so the order of callbacks across different objects can be
    /// compared.
    /// </summary>
    private readonly List<string> _journal = new();

    private Probe AddProbe(GameObject go, string label) =>
        go.AddComponent<Probe>(p =>
        {
            p.Journal = _journal;
            p.Label = label;
        });

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_takes_children_first()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var child = host.Scene.Create("child", root.Transform);
        var rootProbe = AddProbe(root, "root");
        AddProbe(child, "child");
        // Gets the callbacks of a first frame out of the way, so the journal below holds only
        // those of the destroying frame.
        host.Step(Short);
        // The request comes in the middle of the frame, from root's own Update. The child's Update
        // and both LateUpdates must still run after it.
        rootProbe.On["Update"] = p => Component.Destroy(p.GameObject);
        _journal.Clear();

        host.Step(Short);

        Assert.Equal(
            ["root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate",
             "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy"],
            _journal);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(rootProbe.IsDestroyed);
        Assert.DoesNotContain(root, host.Scene.Objects);
        Assert.DoesNotContain(child, host.Scene.Objects);
    }

    [Fact]
    public void An_object_pending_destroy_and_everything_below_it_is_gone_from_scene_search()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var child = host.Scene.Create("child", root.Transform);
        child.AddComponent<Idle>();
        var leaving = host.Scene.Create("leaving").AddComponent<Probe>();

        // No frame is stepped in this test, so the searches below run while both destroys are
        // still pending.
        Component.Destroy(root);
        Component.Destroy(leaving);

        Assert.False(root.IsDestroyed);
        Assert.Null(host.Scene.Find("root"));
        Assert.Null(host.Scene.Find("child"));
        // The Idle sits on the child, which was never passed to Destroy itself; its pending parent
        // is enough to hide it.
        Assert.Null(host.Scene.FindObjectOfType<Idle>());
        Assert.Null(host.Scene.FindObjectOfType<Probe>());
        var found = new List<Idle>();
        host.Scene.FindObjectsOfType(found, includeInactive: true);
        Assert.Empty(found);
    }

    [Fact]
    public void Destroying_a_child_takes_it_out_of_its_parent()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var child = host.Scene.Create("child", root.Transform);

        Component.Destroy(child);
        // The child still counts until the frame ends: 1 before the step, 0 after it.
        Assert.Equal(1, root.Transform.ChildCount);
        host.Step();

        Assert.Equal(0, root.Transform.ChildCount);
        Assert.False(root.IsDestroyed);
    }

    [Fact]
    public void An_object_that_never_woke_is_destroyed_without_callbacks()
    {
        using var host = new HeadlessHost();
        // The object is never active, so its probe never wakes. The journal isn't cleared here, so
        // the check for an empty one covers the setup too.
        var go = host.Scene.CreateInactive("asleep");
        var probe = AddProbe(go, "asleep");

        Component.Destroy(go);
        host.Step();

        Assert.Empty(_journal);
        Assert.True(probe.IsDestroyed);
    }

    [Fact]
    public void An_inactive_object_that_woke_gets_its_destroy_but_no_second_disable()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.Create("a");
        AddProbe(go, "a");
        // This already delivers OnDisable, which the clearing below drops, so only OnDestroy may
        // follow.
        go.SetActive(false);
        _journal.Clear();

        Component.Destroy(go);
        host.Step();

        Assert.Equal(["a.OnDestroy"], _journal);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object_and_its_other_components()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.Create("a");
        var leaving = AddProbe(go, "leaving");
        var staying = AddProbe(go, "staying");
        host.Step(Short);
        _journal.Clear();

        Component.Destroy(leaving);
        // The second request is deliberate: the journal must still show just one OnDisable and one
        // OnDestroy.
        Component.Destroy(leaving);
        host.Step(Short);

        Assert.Equal(["leaving.Update", "staying.Update", "leaving.LateUpdate", "staying.LateUpdate",
                      "leaving.OnDisable", "leaving.OnDestroy"], _journal);
        // The leaving probe was added first, so finding the other one shows that the lookup no
        // longer sees it.
        Assert.Same(staying, go.GetComponent<Probe>());
        Assert.Equal([staying], go.Components);
        Assert.False(go.IsDestroyed);
    }

    [Fact]
    public void Destroys_queued_by_destroy_callbacks_are_done_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var first = AddProbe(host.Scene.Create("first"), "first");
        var second = host.Scene.Create("second");
        AddProbe(second, "second");
        // This request arrives while the host is already working through its destroys. Only one
        // frame is stepped, so it has to be picked up in that same pass.
        first.On["OnDestroy"] = _ => Component.Destroy(second);

        Component.Destroy(first.GameObject);
        host.Step();

        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Callbacks_that_change_the_scene_while_it_is_destroying_do_not_break_the_frame()
    {
        using var host = new HeadlessHost();
        var first = AddProbe(host.Scene.Create("first"), "first");
        var other = host.Scene.Create("other");
        // Adds a component to the object being destroyed and unloads the scene around it, so the
        // lists change while the engine is working on them.
        first.On["OnDestroy"] = p =>
        {
            p.GameObject.AddComponent<Idle>();
            host.Scene.Unload();
        };

        Component.Destroy(first.GameObject);
        host.Step();

        Assert.True(first.GameObject.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Empty(host.Scene.Objects);
    }

    [Fact]
    public void Unload_keeps_persistent_objects_with_their_children()
    {
        using var host = new HeadlessHost();
        var keeper = host.Scene.Create("keeper");
        var keptChild = host.Scene.Create("kept child", keeper.Transform);
        var level = host.Scene.Create("level");
        // Only the child is marked, yet its parent must survive as well: persistence holds for the
        // whole tree.
        host.Scene.DontDestroyOnLoad(keptChild);

        host.Scene.Unload();

        // No step comes before these checks, so Unload destroys at once and doesn't wait for the
        // end of a frame.
        Assert.True(level.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Equal([keeper, keptChild], host.Scene.Objects);
    }
}
