/*
 * Tests the keyed coroutine registry: starting, refusing duplicates, overriding, stopping, delays,
 * failures and the lifetime of the worker that runs the routines. A test starts small iterators
 * from the bottom of the class under a given or generated key, steps the host's frames, and then
 * checks callbacks, registry and log. Two reports of an ending are compared: the callback passed
 * at the start and the controller's static event, collected in a list. In both, true means stopped
 * from outside and false means it ran out or failed.
 */
using RingMerge.Game.Scenarios;
using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using Xunit;

namespace RingMerge.Game.Tests.Foundation;

public sealed class CoroutineControllerTests : FoundationTest
{
    /// <summary>
    /// Endings in the order the controller's event raised them, which can differ from the order in
    /// which the callbacks ran.
    /// </summary>
    private readonly List<(string Key, bool Stopped)> _endings = new();

    public CoroutineControllerTests() =>
        CoroutineController.CoroutineFinished += (coroutine, stopped) => _endings.Add((coroutine.Key, stopped));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_second_start_of_a_running_routine_is_refused_and_the_first_runs_on(bool debugModeOn)
    {
        KesLog.IsDebugModeOn = debugModeOn;
        var firstSteps = 0;
        var secondSteps = 0;
        bool? secondFinished = null;

        // No key is given, so one is made from the iterator itself. Both calls use the same
        // iterator method and so get the same key, which makes the second a duplicate.
        Steps(100, () => firstSteps++).StartCoroutine();
        Steps(100, () => secondSteps++).StartCoroutine(onFinished: stopped => secondFinished = stopped);
        Host.StepFrames(5);

        // This routine is never started; it only serves to work out the key shared by the two
        // above, since the arguments play no part in it.
        var key = CoroutineController.GenerateKey(Steps(0, () => { }));
        Assert.Equal(5, firstSteps);
        Assert.Equal(0, secondSteps);
        Assert.Null(secondFinished);
        Assert.True(CoroutineController.IsCoroutineRunning(key));
        // The second start is refused in both modes, but the error is logged only with debug mode
        // on.
        Assert.Equal(debugModeOn ? [(LogSeverity.Error, AlreadyExists(key))] : [], Lines);
    }

    /// <summary>
    /// The old routine waits 1 s and the new one 0.5 s. At about 0.6 s the new one has finished,
    /// yet the old one's callback has not run, because it hears of its stop only when its own wait
    /// is over.
    /// </summary>
    [Fact]
    public void An_overridden_routine_hears_its_stop_when_its_wait_ends_and_the_new_one_runs()
    {
        bool? oldFinished = null;
        bool? newFinished = null;
        CoroutineController.StartCoroutine(Delay(1f), "k", onFinished: stopped => oldFinished = stopped);
        Host.StepFrames(2);

        CoroutineController.StartCoroutine(Delay(0.5f), "k", overrideIfExists: true, onFinished: stopped => newFinished = stopped);
        Host.StepSeconds(0.6f);

        // The value is nullable and the assertion also fails on null, so this proves that the
        // callback ran and reported a normal end.
        Assert.False(newFinished);
        Assert.Null(oldFinished);
        Host.StepSeconds(0.5f);
        Assert.True(oldFinished);
        // The event reports the old routine's stop first, although its callback ran after the new
        // routine's. The event is therefore not tied to the end of the old wait as the callback
        // is.
        Assert.Equal([("k", true), ("k", false)], _endings);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_keyed_delay_stopped_before_its_time_never_runs_and_frees_its_key_at_once()
    {
        var stoppedRan = false;
        var nextRan = false;
        CoroutineController.DoAfterGivenTime(1f, () => stoppedRan = true, "delay");
        Host.StepSeconds(0.5f);

        CoroutineController.StopCoroutine("delay");

        Assert.False(CoroutineController.IsCoroutineRunning("delay"));
        // Reuses the key without asking for an override. It would be refused with an error if the
        // stop had not freed the key immediately.
        CoroutineController.DoAfterGivenTime(0.2f, () => nextRan = true, "delay");
        // Two seconds pass both the new 0.2 s delay and the rest of the stopped 1 s one, which
        // would have run by now.
        Host.StepSeconds(2f);
        Assert.False(stoppedRan);
        Assert.True(nextRan);
        Assert.Empty(Lines);
    }

    [Fact]
    public void A_routine_that_ended_by_itself_is_no_longer_running()
    {
        CoroutineController.StartCoroutine(Delay(0.1f), "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));

        Host.StepSeconds(0.5f);

        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.Equal([("k", false)], _endings);
    }

    [Fact]
    public void A_routine_that_ends_on_its_first_step_finishes_one_frame_after_its_start()
    {
        var steps = 0;
        bool? finished = null;

        CoroutineController.StartCoroutine(Once(() => steps++), "once", onFinished: stopped => finished = stopped);

        // Starting runs none of the routine's body; its first step waits for the next frame.
        Assert.Equal(0, steps);
        Assert.Null(finished);
        Host.Step();
        Assert.Equal(1, steps);
        Assert.False(finished);
    }

    [Fact]
    public void Stopping_a_key_that_is_not_registered_is_an_error()
    {
        CoroutineController.StopCoroutine("missing");

        Assert.Equal([(LogSeverity.Error, "[CoroutineController] : Coroutine does NOT exist! Key: missing")], Lines);
        Assert.Empty(_endings);
    }

    /// <summary>
    /// Crosses a missing and a given key with both clocks, so keyed and unkeyed delays must follow
    /// the same rule. With the time scale at zero, one stepped second covers the 0.5 s delay only
    /// if it counts real time.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData("k", true, true)]
    [InlineData("k", false, false)]
    public void A_delay_counts_real_time_or_game_time(string? key, bool ignoreTimeScale, bool runsWhilePaused)
    {
        Host.Time.TimeScale = 0;
        var ran = false;

        CoroutineController.DoAfterGivenTime(0.5f, () => ran = true, key, overrideIfExists: false, ignoreTimeScale);
        Host.StepSeconds(1f);

        Assert.Equal(runsWhilePaused, ran);
        Host.Time.TimeScale = 1;
        Host.StepSeconds(1f);
        // Holds for all rows: the real-time delays have already run, and the game-time ones get a
        // full second once the scale is back to one.
        Assert.True(ran);
    }

    [Fact]
    public void The_action_extension_waits_in_real_time()
    {
        Host.Time.TimeScale = 0;
        var ran = false;
        Action action = () => ran = true;

        action.DoAfterGivenTime(0.5f);
        Host.StepSeconds(0.4f);
        Assert.False(ran);
        Host.StepSeconds(0.2f);

        Assert.True(ran);
    }

    /// <summary>
    /// Names of the entry points that StartOn turns into calls. The two theories that use them try
    /// a free key and then a taken one.
    /// </summary>
    public static TheoryData<string> UncheckedPaths => new() { "DoAfterCondition", "DoAfterFixedUpdate", "StartCoroutine(key, routine)" };

    [Theory]
    [MemberData(nameof(UncheckedPaths))]
    public void Paths_without_the_duplicate_check_run_under_a_free_key_and_free_it(string path)
    {
        var ran = false;

        StartOn(path, "free", () => ran = true);
        Host.StepFrames(5);

        Assert.True(ran);
        Assert.Equal([("free", false)], _endings);
        Assert.Empty(Lines);
    }

    [Theory]
    [MemberData(nameof(UncheckedPaths))]
    public void Paths_without_the_duplicate_check_refuse_a_taken_key(string path)
    {
        // A hundred steps keep the key taken well beyond the five frames of the test.
        CoroutineController.StartCoroutine(Steps(100, () => { }), "taken");
        var holder = CoroutineController.Coroutines["taken"];
        var ran = false;

        StartOn(path, "taken", () => ran = true);
        Host.StepFrames(5);

        Assert.False(ran);
        // The same object must still be registered: a refused start may neither replace the holder
        // nor remove it.
        Assert.Same(holder, CoroutineController.Coroutines["taken"]);
        Assert.True(CoroutineController.IsCoroutineRunning("taken"));
        Assert.Equal([(LogSeverity.Error, AlreadyExists("taken"))], Lines);
    }

    /// <summary>
    /// The callback starts a new routine under the key of the one that is just ending. The clean-up
    /// of the old routine must then leave the new entry alone, or the new one would run on without
    /// being found under its key.
    /// </summary>
    [Fact]
    public void A_callback_that_restarts_its_key_with_override_keeps_the_new_routine_registered()
    {
        var restartedSteps = 0;
        bool? restartedFinished = null;
        CoroutineController.StartCoroutine(Steps(1, () => { }), "timer", onFinished: _ =>
            CoroutineController.StartCoroutine(Steps(3, () => restartedSteps++), "timer", overrideIfExists: true,
                onFinished: stopped => restartedFinished = stopped));

        Host.Step();
        Assert.True(CoroutineController.IsCoroutineRunning("timer"));
        Host.StepFrames(5);

        // The new routine took all three steps and ended normally, and only then did the key leave
        // the registry.
        Assert.Equal(3, restartedSteps);
        Assert.False(restartedFinished);
        Assert.Empty(CoroutineController.Coroutines);
        Assert.Empty(Lines);
    }

    /// <summary>
    /// The two places where a routine can throw: in its own body, or in the condition it waits on,
    /// which is evaluated between its steps.
    /// </summary>
    public static TheoryData<string> Faults => new() { "step", "wait condition" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_routine_that_throws_is_logged_and_ends_as_if_it_had_run_out(string fault)
    {
        bool? finished = null;
        var routine = fault == "step" ? ThrowingStep() : ThrowingWait();

        CoroutineController.StartCoroutine(routine, "broken", onFinished: stopped => finished = stopped);
        Host.StepFrames(3);

        // A failure is reported as not stopped, the same as a normal end, so a callback can't tell
        // the two apart. Only the log does.
        Assert.False(finished);
        Assert.Equal([("broken", false)], _endings);
        Assert.Contains(Lines, l => l.Severity == LogSeverity.Error
            && l.Line.StartsWith("[CoroutineController] : Coroutine FAILED! Key: broken", StringComparison.Ordinal));
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
        // Clean-up after a failure must not try to stop a key that is already gone, which would
        // add a second, misleading error.
        Assert.DoesNotContain(Lines, l => l.Line.Contains("does NOT exist", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception from the callback must not cut the ending short: the event is still raised,
    /// the key is freed and exactly one error is logged.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_routine_still_leaves_the_registry()
    {
        CoroutineController.StartCoroutine(Steps(1, () => { }), "k", onFinished: _ => throw new InvalidOperationException("callback"));

        Host.StepFrames(2);

        Assert.Equal([("k", false)], _endings);
        Assert.Empty(CoroutineController.Coroutines);
        var line = Assert.Single(Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.StartsWith("[CoroutineController] : Coroutine callback FAILED! Key: k", line.Line, StringComparison.Ordinal);
    }

    [Fact]
    public void Routines_run_on_one_persistent_worker_that_outlives_the_scene()
    {
        var steps = 0;
        CoroutineController.StartCoroutine(Steps(10, () => steps++), "long");
        var worker = CoroutineWorker.Instance;
        Assert.Equal("_CoroutineWorker", worker.GameObject.Name);
        Assert.Equal(["long"], worker.ActiveCoroutines);

        Host.Step();
        Host.Scene.Unload();
        // One step ran before the scene was unloaded, so the other nine of the ten can only come
        // from a worker that doesn't belong to the scene.
        Host.StepFrames(20);

        Assert.Equal(10, steps);
        Assert.Empty(worker.ActiveCoroutines);
        Assert.Same(worker, CoroutineWorker.Instance);
    }

    /// <summary>
    /// Destroying the worker counts as stopping its routines, so the callback gets true. The
    /// registry outlives the worker and must let go of the key, and asking for the instance
    /// afterwards gives a different worker.
    /// </summary>
    [Fact]
    public void A_destroyed_worker_gives_up_its_keys_and_a_new_one_takes_over()
    {
        bool? finished = null;
        CoroutineController.StartCoroutine(Steps(100, () => { }), "k", onFinished: stopped => finished = stopped);
        var worker = CoroutineWorker.Instance;

        Component.Destroy(worker.GameObject);
        Host.Step();

        Assert.True(finished);
        Assert.Equal([("k", true)], _endings);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.NotSame(worker, CoroutineWorker.Instance);
    }

    [Fact]
    public void A_new_game_gets_its_own_worker()
    {
        var first = CoroutineWorker.Instance;

        using var next = new HeadlessHost();
        // The new context is what moves the controller to the new host; the worker is then looked
        // up there and not taken from the first game.
        StandInContext.Create(next);

        Assert.NotSame(first, CoroutineWorker.Instance);
        Assert.Same(next, CoroutineWorker.Instance.Host);
    }

    [Fact]
    public void A_new_game_starts_with_none_of_the_last_games_routines()
    {
        CoroutineController.StartCoroutine(Delay(0.1f), "k");

        using var next = new HeadlessHost();
        StandInContext.Create(next);

        Assert.Empty(CoroutineController.Coroutines);
        // The same key is accepted without an override, which shows that nothing of the first
        // game's routine still holds it.
        CoroutineController.StartCoroutine(Delay(0.1f), "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.DoesNotContain(Lines, l => l.Severity == LogSeverity.Error);
    }

    [Fact]
    public void A_generated_key_names_the_defining_class_and_the_routine()
    {
        var key = CoroutineController.GenerateKey(Delay(1f));

        // The iterator's class name ends in a number that depends on its place among the class's
        // methods, so the pattern takes any digits there.
        Assert.Matches(@"^CoroutineControllerTests<Delay>d__\d+$", key);
        Assert.Equal(key, CoroutineController.GenerateKey(Delay(2f)));
        Assert.NotEqual(key, CoroutineController.GenerateKey(Steps(1, () => { })));
        // The key is the declaring class's name followed by the routine's own. A routine class
        // that isn't nested has no declaring class and gets an empty key, as does null.
        Assert.Equal("HandWrittenRoutineNested", CoroutineController.GenerateKey(new HandWrittenRoutine.Nested()));
        Assert.Equal("", CoroutineController.GenerateKey(new HandWrittenRoutine()));
        Assert.Equal("", CoroutineController.GenerateKey(null));
    }

    /// <summary>
    /// Starts one routine under the key by the named path. The default branch stands for the
    /// remaining name in the list, so a new path needs its own case or it would silently test that
    /// one.
    /// </summary>
    private static void StartOn(string path, string key, Action action)
    {
        switch (path)
        {
            case "DoAfterCondition":
                // The condition is true from the start, so the action is held up only by the
                // controller's own frame timing.
                CoroutineController.DoAfterCondition(() => true, action, key);
                break;
            case "DoAfterFixedUpdate":
                CoroutineController.DoAfterFixedUpdate(action, key);
                break;
            default:
                // With the key first and the routine second this picks a different overload from
                // the one used in the other tests.
                CoroutineController.StartCoroutine(key, Steps(1, action));
                break;
        }
    }

    /// <summary>
    /// Compared with the logged line as a whole, so the wording, the line break and the hint must
    /// match the controller's message exactly.
    /// </summary>
    private static string AlreadyExists(string key) =>
        $"[CoroutineController] : Coroutine ALREADY exists! Key: {key}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    /// <summary>
    /// Runs the step once per frame. After the last step it still yields, so it needs one further
    /// move to end: a count of 1 ends on the second move, a count of 0 on the first.
    /// </summary>
    private static IEnumerator Steps(int count, Action step)
    {
        for (var i = 0; i < count; i++)
        {
            step();
            yield return null;
        }
    }

    /// <summary>
    /// Ends on its first move without yielding a value. The yield break is what makes the method an
    /// iterator, so the step runs when the routine is first moved and not when the method is
    /// called.
    /// </summary>
    private static IEnumerator Once(Action step)
    {
        step();
        yield break;
    }

    /// <summary>
    /// Waits in real time, so the time scale has no effect on it.
    /// </summary>
    private static IEnumerator Delay(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    /// <summary>
    /// Yields once before throwing, so the failure comes on a later move, when the routine is
    /// already registered and running.
    /// </summary>
    private static IEnumerator ThrowingStep()
    {
        yield return null;
        throw new InvalidOperationException("step");
    }

    private static IEnumerator ThrowingWait()
    {
        // The body itself doesn't throw. The exception comes out of the wait's condition when it
        // is polled.
        yield return new WaitUntil(() => throw new InvalidOperationException("wait"));
    }
}

/// <summary>A routine written by hand, outside any class, and one nested in it.</summary>
internal sealed class HandWrittenRoutine : IEnumerator
{
    public object? Current => null;
    public bool MoveNext() => false;
    public void Reset() { }

    internal sealed class Nested : IEnumerator
    {
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
    }
}
