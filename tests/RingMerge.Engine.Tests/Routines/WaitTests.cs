/*
 * Checks how long each kind of yielded value holds a routine, counted in frames of a headless host
 * with a chosen frame length. Most tests record the frame number or a label at the moment a
 * routine resumes and compare it with the expected one. Where a routine is started matters: from
 * the test body it starts between frames, from OnUpdateOnce in the middle of one, and from a
 * main-thread post while the queue is drained.
 */
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using Xunit;

namespace RingMerge.Engine.Tests.Routines;

public class WaitTests
{
    /// <summary>
    /// Wraps a wait in an enumerator, so that yielding the result makes the routine wait through a
    /// nested child.
    /// </summary>
    private static IEnumerator Nested(object? wait)
    {
        yield return wait;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// Attribute arguments cannot hold wait objects, so the test data names them and this builds
    /// them. An unknown name throws instead of passing as a null wait.
    /// </summary>
    private static object? Wait(string kind) => kind switch
    {
        "null" => null,
        "seconds 0.5" => new WaitForSeconds(0.5f),
        "seconds 1" => new WaitForSeconds(1f),
        "seconds 0" => new WaitForSeconds(0f),
        "realtime 0.5" => new WaitForSecondsRealtime(0.5f),
        "fixed update" => WaitForFixedUpdate.Instance,
        "end of frame" => WaitForEndOfFrame.Instance,
        "nested null" => Nested(null),
        "nested seconds 0.5" => Nested(new WaitForSeconds(0.5f)),
        "nested nested seconds 0.5" => Nested(Nested(new WaitForSeconds(0.5f))),
        "nested empty" => Empty(),
        "a number" => 5,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static IEnumerator YieldsThenNotes(object? wait, Action resumed)
    {
        yield return wait;
        resumed();
    }

    /// <summary>
    /// Half a second at 0.1 s a frame is 5 frames, and one second at 0.02 s is 50. Nesting adds no
    /// frame of its own, an empty child still costs one, and a yielded value of no known kind, such
    /// as a number, counts as null.
    /// </summary>
    [Theory]
    // what the routine yields, frame length → frames after the one it was started in until it resumes
    [InlineData("null", 0.1f, 1)]
    [InlineData("a number", 0.1f, 1)]
    [InlineData("seconds 0", 0.1f, 1)]
    [InlineData("seconds 0.5", 0.1f, 5)]
    [InlineData("seconds 1", 0.02f, 50)]
    [InlineData("realtime 0.5", 0.1f, 5)]
    [InlineData("fixed update", 0.02f, 1)]
    [InlineData("end of frame", 0.1f, 0)]
    [InlineData("nested null", 0.1f, 1)]
    [InlineData("nested seconds 0.5", 0.1f, 5)]
    [InlineData("nested nested seconds 0.5", 0.1f, 5)]
    [InlineData("nested empty", 0.1f, 1)]
    public void A_routine_started_in_update_resumes_after_its_wait(string wait, float frameTime, int frames)
    {
        using var host = new HeadlessHost();
        int? resumedAt = null;
        var startedAt = 0;
        // Starting from Update leaves the rest of that frame ahead, which is why an end-of-frame
        // wait can resume after 0 frames.
        var starter = host.Scene.Create("starter").AddComponent<OnUpdateOnce>();
        starter.Action = c =>
        {
            startedAt = host.Time.FrameCount;
            c.StartRoutine(YieldsThenNotes(Wait(wait), () => resumedAt = host.Time.FrameCount));
        };

        // The extra three frames cover the one in which the routine starts and let a late resume
        // show up as a wrong number.
        host.StepFrames(frames + 3, frameTime);

        // If the routine never resumed, the difference is null and the assertion fails.
        Assert.Equal(frames, resumedAt - startedAt);
    }

    [Fact]
    public void The_first_step_runs_inside_start_and_later_steps_run_once_a_frame()
    {
        using var host = new HeadlessHost();
        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        host.Routines.Start(Counting());
        Assert.Equal(1, steps);
        host.StepFrames(3);
        Assert.Equal(4, steps);
    }

    [Fact]
    public void Pausing_holds_game_time_waits_and_fixed_waits_but_not_real_time_waits()
    {
        using var host = new HeadlessHost();
        var resumed = new List<string>();
        host.Routines.Start(YieldsThenNotes(new WaitForSeconds(0.1f), () => resumed.Add("game")));
        host.Routines.Start(YieldsThenNotes(new WaitForSecondsRealtime(0.1f), () => resumed.Add("real")));
        host.Routines.Start(YieldsThenNotes(WaitForFixedUpdate.Instance, () => resumed.Add("fixed")));
        host.Routines.Start(YieldsThenNotes(null, () => resumed.Add("frame")));
        // Set after the four starts, so the waits are already running when game time stops.
        host.Time.TimeScale = 0;

        host.StepSeconds(1f);
        // The plain yield resumes in the first frame and the real-time wait after 0.1 s; the other
        // two need game time, which stands still.
        Assert.Equal(["frame", "real"], resumed);

        host.Time.TimeScale = 1;
        host.StepSeconds(0.2f);
        // Once time runs again, the first fixed step comes before 0.1 s of game time has built up.
        Assert.Equal(["frame", "real", "fixed", "game"], resumed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Conditions_are_polled_once_a_frame_until_they_let_go(bool until)
    {
        using var host = new HeadlessHost();
        var polls = 0;
        var open = false;
        // WaitUntil lets go on true and WaitWhile on false, so the result is flipped for the
        // latter and setting open releases both.
        bool Poll()
        {
            polls++;
            return until ? open : !open;
        }
        CustomYieldInstruction wait = until ? new WaitUntil(Poll) : new WaitWhile(Poll);
        var resumed = false;
        host.Routines.Start(YieldsThenNotes(wait, () => resumed = true));

        host.StepFrames(3);
        // Three frames give three polls, so the condition is not polled inside Start.
        Assert.Equal(3, polls);
        Assert.False(resumed);

        open = true;
        host.StepFrames(3);
        // The fourth poll lets go and ends the polling; the two frames left add none.
        Assert.Equal(4, polls);
        Assert.True(resumed);
    }

    [Fact]
    public void A_routine_that_waits_for_fixed_updates_resumes_after_each_fixed_step_of_a_long_frame()
    {
        using var host = new HeadlessHost();
        var resumes = 0;
        IEnumerator EveryFixedStep()
        {
            while (true)
            {
                yield return WaitForFixedUpdate.Instance;
                resumes++;
            }
        }
        host.Routines.Start(EveryFixedStep());

        host.Step(0.05f);
        // The counts fit a fixed step of 0.02 s: a frame of 0.05 s holds two and leaves 0.01 s
        // over, which the next frame of 0.01 s fills up to a third.
        Assert.Equal(2, resumes);
        host.Step(0.01f);
        Assert.Equal(3, resumes);
    }

    [Fact]
    public void Waiting_for_the_end_of_frame_from_the_end_of_frame_waits_for_the_next_one()
    {
        using var host = new HeadlessHost();
        var frames = new List<int>();
        IEnumerator Twice()
        {
            yield return WaitForEndOfFrame.Instance;
            frames.Add(host.Time.FrameCount);
            yield return WaitForEndOfFrame.Instance;
            frames.Add(host.Time.FrameCount);
        }
        host.Routines.Start(Twice());

        host.StepFrames(3);

        // The second wait is yielded while the end of frame 1 is being handled. Were it served in
        // that same pass, the result would be 1 and 1.
        Assert.Equal([1, 2], frames);
    }

    [Fact]
    public void A_routine_started_by_a_main_thread_completion_still_waits_a_whole_frame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var frames = new List<int>();
        IEnumerator Noting()
        {
            frames.Add(host.Time.FrameCount);
            yield return null;
            frames.Add(host.Time.FrameCount);
            yield return new WaitForSeconds(0.045f);
            frames.Add(host.Time.FrameCount);
        }
        // The queue is drained in frame 2, where the first step runs. The null yield must last
        // until frame 3, and 0.045 s at 0.01 s a frame takes five more, giving 8.
        host.MainThread.Post(() => host.Routines.Start(Noting()));

        host.StepFrames(7, 0.01f);

        Assert.Equal([2, 3, 8], frames);
    }
}

/// <summary>Runs its action in its first Update, so routines start in the middle of a frame.</summary>
public sealed class OnUpdateOnce : Component
{
    public Action<OnUpdateOnce>? Action { get; set; }

    protected override void Update()
    {
        var action = Action;
        // Cleared before the call, so the action runs once, and one that assigns a new Action does
        // not have it wiped afterwards.
        Action = null;
        action?.Invoke(this);
    }
}
