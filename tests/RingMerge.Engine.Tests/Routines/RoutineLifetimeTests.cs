/*
 * Checks when a routine ends and what it reports: stopped with its owner, stopped by hand, run
 * out, or faulted. Each test builds a headless host, starts an endless or short enumerator, steps
 * frames and compares the step count and the Finished events with the expected ones. Starting a
 * routine runs its first step at once, so a count is one for the start plus one for each frame
 * survived. Watch subscribes after that first step, so it misses an ending that happens inside the
 * start.
 */
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tests.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Routines;

public class RoutineLifetimeTests
{
    /// <summary>
    /// Steps taken by Forever. xUnit builds a new instance of the class for each test case, so it
    /// starts at zero.
    /// </summary>
    private int _steps;
    /// <summary>
    /// One entry for each Finished event: true when the routine was stopped, false when it ran out
    /// or faulted.
    /// </summary>
    private readonly List<bool> _finished = new();

    private IEnumerator Forever()
    {
        while (true)
        {
            _steps++;
            yield return null;
        }
    }

    private Routine Watch(Routine routine)
    {
        routine.Finished += (_, stopped) => _finished.Add(stopped);
        return routine;
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("reparent under inactive")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("stop all")]
    public void A_routine_stops_for_good_when_its_owner_stops(string how)
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.Create("parent");
        var hidden = host.Scene.CreateInactive("hidden");
        // The owner sits under parent, so deactivating parent reaches it through the hierarchy.
        var owner = host.Scene.Create("owner", parent.Transform).AddComponent<Idle>();
        var routine = Watch(owner.StartRoutine(Forever()));
        // Two steps are done after this, one inside StartRoutine and one in this frame, which
        // gives the lower bound of the range below.
        host.Step();

        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "reparent under inactive": owner.Transform.SetParent(hidden.Transform); break;
            case "destroy component": Component.Destroy(owner); break;
            case "destroy object": Component.Destroy(owner.GameObject); break;
            case "stop all": owner.StopAllRoutines(); break;
        }
        host.StepFrames(2);
        // Everything is switched back on to show that a stopped routine does not resume. In the
        // destroy cases these calls reach destroyed objects and must not throw.
        owner.Enabled = true;
        owner.GameObject.SetActive(true);
        parent.SetActive(true);
        host.StepFrames(2);

        Assert.False(routine.IsRunning);
        Assert.True(routine.WasStopped);
        Assert.Equal([true], _finished);
        Assert.InRange(_steps, 2, 3);   // a destroy lets the routine run to the end of its frame
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void A_routine_of_an_owner_that_cannot_run_never_takes_a_step(string owner)
    {
        using var host = new HeadlessHost();
        var component = host.Scene.Create("owner").AddComponent<Idle>();
        switch (owner)
        {
            case "disabled": component.Enabled = false; break;
            case "inactive": component.GameObject.SetActive(false); break;
            // The step lets the destruction complete before StartRoutine is called on the
            // component.
            case "destroyed": Component.Destroy(component); host.Step(); break;
        }

        // A refused start still returns a Routine, already marked as stopped, so callers need no
        // null check. Even the step that normally runs inside the start is skipped.
        var routine = component.StartRoutine(Forever());
        host.StepFrames(2);

        Assert.Equal(0, _steps);
        Assert.False(routine.IsRunning);
        Assert.True(routine.WasStopped);
    }

    private sealed class StartsInAwake : Component
    {
        public int Steps;

        /// <summary>
        /// Starts the routine while the component is still being set up, before its first Update.
        /// </summary>
        protected override void Awake() => StartRoutine(Count());

        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_in_awake_runs()
    {
        using var host = new HeadlessHost();
        var component = host.Scene.Create("a").AddComponent<StartsInAwake>();

        host.StepFrames(2);

        // One step inside Awake plus one in each of the two frames.
        Assert.Equal(3, component.Steps);
    }

    [Fact]
    public void A_routine_without_an_owner_outlives_the_scene_until_it_is_stopped()
    {
        using var host = new HeadlessHost();
        host.Scene.Create("level").AddComponent<Idle>();
        // Started on the host's runner instead of a component, so no owner can end it when the
        // scene unloads.
        var routine = Watch(host.Routines.Start(Forever()));

        host.Scene.Unload();
        host.StepFrames(2);
        Assert.True(routine.IsRunning);
        // One step in Start and one for each of two frames; Unload itself neither steps nor stops
        // it.
        Assert.Equal(3, _steps);

        routine.Stop();
        // The second Stop must do nothing: _finished still holds a single entry at the end.
        routine.Stop();
        host.StepFrames(2);
        Assert.Equal(3, _steps);
        Assert.Equal([true], _finished);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside_its_step()
    {
        using var host = new HeadlessHost();
        Routine? self = null;
        var after = 0;
        IEnumerator StopsItself()
        {
            // This first yield is needed because self is assigned after Start returns; without it
            // the next line would run inside Start and find null.
            yield return null;
            self!.Stop();
            after++;
            yield return null;
            after++;
        }
        self = Watch(host.Routines.Start(StopsItself()));

        host.StepFrames(3);

        Assert.Equal(1, after);   // the step finishes; nothing after it runs
        Assert.Equal([true], _finished);
        Assert.False(self.Faulted);
    }

    [Fact]
    public void A_routine_that_runs_out_reports_it_once()
    {
        using var host = new HeadlessHost();
        IEnumerator Short()
        {
            yield return null;
        }
        var routine = Watch(host.Routines.Start(Short()));

        host.StepFrames(3);
        // Stopping a routine that has already run out must neither raise Finished again nor turn
        // WasStopped to true.
        routine.Stop();

        Assert.Equal([false], _finished);
        Assert.False(routine.WasStopped);
    }

    [Theory]
    [InlineData("first step")]
    [InlineData("later step")]
    [InlineData("wait condition")]
    public void A_routine_that_throws_is_logged_and_ends_faulted(string where)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        // The last case throws from the wait's condition, which the runner polls, so the exception
        // does not come from this body. The start reaches the first yield, frame one the WaitUntil
        // and frame two polls it, so three frames cover each case.
        IEnumerator Throws()
        {
            if (where == "first step") throw new InvalidOperationException("boom");
            yield return null;
            if (where == "later step") throw new InvalidOperationException("boom");
            yield return new WaitUntil(() => throw new InvalidOperationException("boom"));
        }
        var owner = host.Scene.Create("a").AddComponent<Probe>();
        var routine = Watch(owner.StartRoutine(Throws()));

        host.StepFrames(3);

        Assert.True(routine.Faulted);
        Assert.False(routine.IsRunning);
        Assert.Equal(where == "first step" ? [] : [false], _finished);   // a first step ends it before anyone listens
        Assert.Contains(log.Lines, l => l.Line.Contains("boom", StringComparison.Ordinal));
        // The owner updates in all three frames, so a faulted routine neither cuts a frame short
        // nor disables its component.
        Assert.Equal(3, owner.Journal.Count(e => e == "p.Update"));
    }

    [Fact]
    public void A_finished_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var owner = host.Scene.Create("a").AddComponent<Probe>();
        owner.StartRoutine(Forever()).Finished += (_, _) => throw new InvalidOperationException("handler");

        // Disabling stops the routine and so raises Finished; the handler's exception must not
        // reach the test.
        owner.Enabled = false;
        host.Step();
        Component.Destroy(owner.GameObject);
        host.Step();

        Assert.True(owner.GameObject.IsDestroyed);
        // One error, because the routine finishes once: destroying the object later does not call
        // the handler again.
        Assert.Equal(1, log.Errors);
    }
}
