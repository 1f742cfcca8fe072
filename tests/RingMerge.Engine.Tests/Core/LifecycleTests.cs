/*
 * Checks which lifecycle callbacks a component gets, and in what order, as objects are created,
 * activated, reparented, disabled and shut down. Tests build objects in a HeadlessHost scene,
 * attach Probe components through AddProbe, change state or step frames, then compare the shared
 * journal with an exact list. Clearing the journal midway drops the set-up callbacks, so the list
 * that follows holds only what the last action caused.
 */
using RingMerge.Engine.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class LifecycleTests
{
    // Frames this short run no fixed step, which keeps the journals to the point.
    private const float Short = 0.001f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the journal starts empty,
    /// and sharing it among probes records the order across objects.
    /// </summary>
    private readonly List<string> _journal = new();

    /// <summary>
    /// Journal and label are set before the extra configure runs, and all of it happens before
    /// Awake, so handlers put into On already catch Awake and OnEnable.
    /// </summary>
    private Probe AddProbe(GameObject go, string label, Action<Probe>? configure = null) =>
        go.AddComponent<Probe>(p =>
        {
            p.Journal = _journal;
            p.Label = label;
            configure?.Invoke(p);
        });

    [Fact]
    public void Adding_to_an_active_object_configures_then_wakes_and_enables_at_once()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.Create("a");

        AddProbe(go, "a", _ => _journal.Add("configure"));

        Assert.Equal(["configure", "a.Awake", "a.OnEnable"], _journal);
    }

    [Fact]
    public void An_inactive_object_wakes_only_when_activated_and_starts_before_its_first_steps()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.CreateInactive("a");
        AddProbe(go, "a");
        // Long enough for a fixed step, so the empty journal shows that an inactive object gets
        // neither Awake nor any step callback.
        host.Step(0.02f);
        Assert.Empty(_journal);

        go.SetActive(true);
        // Start appears once, before the first FixedUpdate; the second frame repeats only the
        // three step callbacks.
        host.StepFrames(2, 0.02f);

        Assert.Equal(
            ["a.Awake", "a.OnEnable",
             "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
             "a.FixedUpdate", "a.Update", "a.LateUpdate"],
            _journal);
    }

    [Fact]
    public void A_component_made_during_update_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        var maker = AddProbe(host.Scene.Create("maker"), "maker");
        host.Step(Short);
        maker.On["Update"] = p =>
        {
            // Runs once only; otherwise a further "made" object would appear in the second frame
            // and spoil its list.
            p.On.Remove("Update");
            AddProbe(host.Scene.Create("made"), "made");
        };
        _journal.Clear();

        host.Step(Short);
        // Awake and OnEnable run nested inside the maker's Update, but the new probe gets no
        // LateUpdate in this frame because it has not started yet.
        Assert.Equal(["maker.Update", "made.Awake", "made.OnEnable", "maker.LateUpdate"], _journal);

        _journal.Clear();
        host.Step(Short);
        Assert.Equal(["made.Start", "maker.Update", "made.Update", "maker.LateUpdate", "made.LateUpdate"], _journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_everything_live_below_it_and_reactivating_enables_it_again()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.Create("root");
        var child = host.Scene.Create("child", root.Transform);
        var off = host.Scene.Create("off", root.Transform);
        AddProbe(root, "root");
        AddProbe(child, "child");
        AddProbe(off, "off");
        // Switched off by itself, so toggling the root must neither disable it a second time nor
        // enable it.
        off.SetActive(false);
        _journal.Clear();

        root.SetActive(false);
        Assert.Equal(["root.OnDisable", "child.OnDisable"], _journal);
        // ActiveInHierarchy follows the parents, while ActiveSelf keeps the object's own setting;
        // that is how the child knows to come back when the root does.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        _journal.Clear();
        root.SetActive(true);
        Assert.Equal(["root.OnEnable", "child.OnEnable"], _journal);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        using var host = new HeadlessHost();
        var hidden = host.Scene.CreateInactive("hidden");
        var go = host.Scene.Create("a");
        AddProbe(go, "a");
        _journal.Clear();

        // The object's own active flag is untouched: the inactive parent alone causes OnDisable,
        // and returning to the top level with null causes OnEnable.
        go.Transform.SetParent(hidden.Transform);
        go.Transform.SetParent(null);

        Assert.Equal(["a.OnDisable", "a.OnEnable"], _journal);
    }

    [Fact]
    public void A_callback_that_deactivates_its_object_stops_the_activation_from_reaching_its_children()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.CreateInactive("root");
        var child = host.Scene.Create("child", root.Transform);
        // The handler runs in the middle of the root's activation, before the walk has reached the
        // child.
        AddProbe(root, "root", p => p.On["OnEnable"] = self => self.GameObject.SetActive(false));
        var childProbe = AddProbe(child, "child");

        root.SetActive(true);

        // OnDisable follows at once, and the child has no entry at all, not even Awake, since its
        // parent was inactive again before its turn.
        Assert.Equal(["root.Awake", "root.OnEnable", "root.OnDisable"], _journal);
        Assert.False(childProbe.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabling_a_component_silences_it_until_it_is_enabled_again()
    {
        using var host = new HeadlessHost();
        var probe = AddProbe(host.Scene.Create("a"), "a");
        // Lets Start run before the journal is cleared; its absence from the final list then shows
        // that enabling again does not start a component twice.
        host.Step(Short);
        _journal.Clear();

        probe.Enabled = false;
        host.Step(Short);
        probe.Enabled = true;
        host.Step(Short);

        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], _journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_added_disabled_wakes_but_neither_enables_nor_starts_until_enabled(bool toggledFirst)
    {
        using var host = new HeadlessHost();
        var probe = AddProbe(host.Scene.Create("a"), "a", p =>
        {
            if (toggledFirst)
            {
                // Toggling inside configure happens before Awake, so neither change may produce
                // OnEnable or OnDisable; only the final value, false, counts.
                p.Enabled = false;
                p.Enabled = true;
            }
            p.Enabled = false;
        });
        host.Step(Short);
        Assert.Equal(["a.Awake"], _journal);

        // Enabling calls OnEnable straight away, but Start waits for the next frame, ahead of
        // Update.
        probe.Enabled = true;
        host.Step(Short);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void A_configure_that_throws_leaves_no_half_made_component_behind()
    {
        using var host = new HeadlessHost();
        var go = host.Scene.Create("a");

        // The exception reaches the caller, and both the object's component list and the
        // scene-wide search must then come up empty.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Probe>(_ => throw new InvalidOperationException()));

        Assert.Empty(go.Components);
        Assert.Null(host.Scene.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Application_messages_reach_only_live_components_and_quit_is_sent_once()
    {
        // Disposed by hand rather than with using, because the journal is checked after the host
        // is gone.
        var host = new HeadlessHost();
        AddProbe(host.Scene.Create("live"), "live");
        // Disabled after it was added, so it has been awake and enabled once; the "asleep" probe
        // below has never woken. Neither may receive a message.
        AddProbe(host.Scene.Create("disabled"), "disabled").Enabled = false;
        AddProbe(host.Scene.CreateInactive("asleep"), "asleep");
        _journal.Clear();

        host.SendApplicationPause(true);
        host.SendApplicationFocus(false);
        host.SendApplicationQuit();
        // Quit was already sent explicitly, so disposing must not send it again; the list ends
        // with a single "live.Quit".
        host.Dispose();

        Assert.Equal(["live.Pause(True)", "live.Focus(False)", "live.Quit"], _journal);
    }
}
