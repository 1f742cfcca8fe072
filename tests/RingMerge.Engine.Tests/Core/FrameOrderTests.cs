/*
 * Drives a HeadlessHost frame by frame and checks the order of its phases through one shared
 * journal, a list of strings that the probes, drawable, store, routines and host events append to.
 * The big test runs a warm-up frame, hooks an entry into the phases, clears the journal and
 * compares two frames with one expected list, so a phase that moves, repeats or goes missing fails
 * it. The second test creates a component from the main-thread queue to see where Start falls.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class JournalDrawable : DrawableComponent
    {
        /// <summary>
        /// Settable because AddComponent builds the object; the configure callback then swaps this
        /// private list for the shared one.
        /// </summary>
        public List<string> Journal { get; set; } = new();
        public override void Draw(IRenderer renderer) => Journal.Add("draw");
    }

    /// <summary>Only the commit matters here: it must be the last thing of the frame.</summary>
    private sealed class JournalStore(List<string> journal) : IKeyValueStore
    {
        public bool HasPendingChanges { get; set; }
        public void Commit()
        {
            journal.Add("commit");
            HasPendingChanges = false;
        }

        /// <summary>
        /// Nothing is stored: reads hand back the caller's default, while writes and deletes only
        /// raise HasPendingChanges.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => defaultValue;
        public float GetFloat(string key, float defaultValue = 0f) => defaultValue;
        public string GetString(string key, string defaultValue = "") => defaultValue;
        public void SetInt(string key, int value) => HasPendingChanges = true;
        public void SetFloat(string key, float value) => HasPendingChanges = true;
        public void SetString(string key, string value) => HasPendingChanges = true;
        public bool HasKey(string key) => false;
        public void DeleteKey(string key) => HasPendingChanges = true;
        public void DeleteAll() => HasPendingChanges = true;
        public void Dispose() { }
    }

    private static IEnumerator<object?> Resumes(List<string> journal, object? wait, string label)
    {
        // The label is journalled only when the host resumes the routine after this wait, so its
        // place in the list shows which phase resumed it.
        yield return wait;
        journal.Add(label);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        var journal = new List<string>();
        var store = new JournalStore(journal);
        using var host = new HeadlessHost(store);
        var probe = host.Scene.Create("a").AddComponent<Probe>(p => p.Journal = journal);
        host.Scene.Create("drawn").AddComponent<JournalDrawable>(d => d.Journal = journal);
        var victim = host.Scene.Create("victim").AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.Label = "victim";
        });
        // Gets Awake, OnEnable and Start out of the way, so the frames compared below hold
        // recurring callbacks only.
        host.Step(0.01f);

        host.MainThread.Post(() => journal.Add("main thread"));
        host.Input.Actions["Throw"].Bind(Key.Space).Pressed += () => journal.Add("action");
        host.Script.Press(Key.Space);
        probe.On["Update"] = p =>
        {
            // Without the removal the second frame would start the routines and destroy the victim
            // again.
            p.On.Remove("Update");
            host.Routines.Start(Resumes(journal, WaitForFixedUpdate.Instance, "routine after fixed step"));
            host.Routines.Start(Resumes(journal, null, "routine next frame"));
            host.Routines.Start(Resumes(journal, WaitForEndOfFrame.Instance, "routine at end of frame"));
            // Destruction is deferred: the victim still gets its Update and LateUpdate, and
            // OnDisable and OnDestroy come after the end-of-frame routine.
            Component.Destroy(victim.GameObject);
            // Marks the store dirty, which is why the first frame commits; Commit clears the flag,
            // so the second frame has no "commit" entry.
            store.SetInt("k", 1);
        };
        host.BeforeDraw += () => journal.Add("before draw");
        host.EndOfFrame += () => journal.Add("end of frame");
        journal.Clear();

        // With the warm-up, time adds up to 0.015 here, too little for a fixed step; the next call
        // brings it to 0.035, which yields exactly one.
        host.Step(0.005f);
        host.Step(0.02f);

        Assert.Equal(
            [
                // The first frame starts the routines from Update and destroys the victim.
                "main thread", "action",
                "p.Update", "victim.Update", "p.LateUpdate", "victim.LateUpdate",
                "before draw", "draw", "routine at end of frame",
                "victim.OnDisable", "victim.OnDestroy", "end of frame", "commit",
                // The second has a fixed step.
                "p.FixedUpdate", "routine after fixed step",
                "p.Update", "routine next frame", "p.LateUpdate",
                "before draw", "draw", "end of frame",
            ],
            journal);
    }

    [Fact]
    public void Start_of_a_new_component_comes_before_the_fixed_steps_of_its_first_frame()
    {
        var journal = new List<string>();
        using var host = new HeadlessHost();
        // Posting makes the object inside the frame, when the queue drains, rather than before it.
        host.MainThread.Post(() => host.Scene.Create("late").AddComponent<Probe>(p => p.Journal = journal));

        host.Step(0.02f);

        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate"], journal);
    }
}
