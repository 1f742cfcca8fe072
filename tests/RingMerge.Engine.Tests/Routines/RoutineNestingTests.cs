/*
 * Checks how a routine waits on other work. Yielding an enumerator makes it a nested child that
 * shares its parent's fate, while yielding a Routine waits for one that lives on its own. Child
 * and Parent write to a shared journal, and the tests step a headless host and compare the
 * entries, so both what ran and in which order are checked.
 */
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tests.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Routines;

public class RoutineNestingTests
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Begins in the step that starts it and ends the given number of frames later: with 2, in the
    /// second frame after the start.
    /// </summary>
    private IEnumerator Child(string name, int frames)
    {
        _journal.Add($"{name} begins");
        for (var i = 0; i < frames; i++) yield return null;
        _journal.Add($"{name} ends");
    }

    /// <summary>
    /// Takes object so that a test can pass either an enumerator to nest or a running Routine to
    /// wait on.
    /// </summary>
    private IEnumerator Parent(object child)
    {
        _journal.Add("parent begins");
        yield return child;
        _journal.Add("parent resumes");
    }

    [Fact]
    public void A_nested_routine_runs_as_a_child_and_the_parent_resumes_in_the_frame_it_ends()
    {
        using var host = new HeadlessHost();
        host.Routines.Start(Parent(Child("child", 2)));
        Assert.Equal(["parent begins", "child begins"], _journal);

        host.Step();
        // Still two entries, as the child has one more yield to get through.
        Assert.Equal(2, _journal.Count);
        host.Step();

        Assert.Equal(["parent begins", "child begins", "child ends", "parent resumes"], _journal);
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_frame_it_ends_whichever_started_first()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        Routine? awaited = null;
        IEnumerator WaitsForAwaited()
        {
            // Puts off reading awaited by a frame, since the first waiter starts before that
            // variable is assigned.
            yield return null;
            yield return awaited;
            frames.Add(host.Time.FrameCount);
        }
        host.Routines.Start(WaitsForAwaited());
        awaited = host.Routines.Start(Child("awaited", 3));
        host.Routines.Start(WaitsForAwaited());

        host.StepFrames(5);

        // The awaited routine starts in frame 0 and ends in frame 3. One waiter was started before
        // it and one after, so a runner that simply went through routines in start order would
        // resume the first a frame late.
        Assert.Equal([3, 3], frames);
    }

    [Fact]
    public void Stopping_a_parent_stops_its_nested_child_but_not_a_routine_it_waits_on()
    {
        using var host = new HeadlessHost();
        var awaited = host.Routines.Start(Child("awaited", 10));
        var waiter = host.Routines.Start(Parent(awaited));
        var nesting = host.Routines.Start(Parent(Child("nested", 10)));
        host.Step();

        waiter.Stop();
        nesting.Stop();
        // Twelve frames are more than the ten each child needs, so a missing "nested ends" means
        // it was stopped, not that time ran out.
        host.StepFrames(12);

        Assert.Contains("awaited ends", _journal);
        Assert.DoesNotContain("nested ends", _journal);
        Assert.DoesNotContain("parent resumes", _journal);
    }

    [Fact]
    public void Disabling_the_owner_stops_parent_and_child_together()
    {
        using var host = new HeadlessHost();
        var owner = host.Scene.Create("a").AddComponent<Idle>();
        var parent = owner.StartRoutine(Parent(Child("child", 3)));
        host.Step();

        owner.Enabled = false;
        host.StepFrames(5);

        Assert.False(parent.IsRunning);
        Assert.Equal(["parent begins", "child begins"], _journal);
    }

    [Fact]
    public void A_waiter_whose_awaited_routine_is_stopped_goes_on_next_frame()
    {
        using var host = new HeadlessHost();
        var awaited = host.Routines.Start(Child("awaited", 10));
        host.Routines.Start(Parent(awaited));

        // Stop does not run the waiter on the spot; the parent resumes in the next step, just as
        // if the awaited routine had ended normally.
        awaited.Stop();
        Assert.DoesNotContain("parent resumes", _journal);
        host.Step();

        Assert.Contains("parent resumes", _journal);
    }

    [Fact]
    public void A_child_that_throws_ends_faulted_and_its_parent_goes_on()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        IEnumerator Faulty()
        {
            yield return null;
            // The fault stays with the child: it is logged once, and the parent carries on past
            // its yield without being marked as faulted.
            throw new InvalidOperationException("child fault");
        }
        var parent = host.Routines.Start(Parent(Faulty()));

        host.StepFrames(2);

        Assert.Contains("parent resumes", _journal);
        Assert.False(parent.Faulted);
        Assert.Equal(1, log.Errors);
    }
}
