/*
 * Checks single tweens: interpolation, delays, loops, pausing, relative and from values, callback
 * order, and how errors are contained. Tests create tweens on `_runner`, mostly on the field `_x`,
 * and advance them with `Run` or direct updates. The constructor points the static `PlatformLog`
 * sink at `_errors` so that logged failures can be counted, and `Dispose` clears it again. `Watch`
 * records the order of a tween's callbacks and must be attached before the tween starts, or
 * "start" is missed.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Tweens;
using Xunit;

namespace RingMerge.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly TweenRunner _runner = new();
    private readonly List<string> _errors = new();
    private float _x;

    /// <summary>
    /// Keeps only lines of error severity, so other log output cannot upset the counts.
    /// </summary>
    public TweenTests() => PlatformLog.SetSink((severity, line) =>
    {
        if (severity == LogSeverity.Error) _errors.Add(line);
    });

    public void Dispose() => PlatformLog.SetSink(null);

    private ValueTween<float> TweenX(float end, float duration) =>
        _runner.To(() => _x, v => _x = v, end, duration);

    private void Run(float seconds, float step = 0.1f)
    {
        // The margin absorbs float drift in `t`, so that 0.5 s at 0.1 is five updates and not six.
        for (var t = 0f; t < seconds - 1e-4f; t += step) _runner.Update(step, step);
    }

    [Fact]
    public void A_linear_tween_is_halfway_at_half_time_and_lands_exactly_on_the_end()
    {
        _x = 2f;
        var tween = TweenX(0.3f, 1f);
        Run(0.5f);
        Assert.Equal(1.15f, _x, 4);
        Assert.True(tween.IsPlaying);
        // Goes 0.1 s past the end. The exact comparison below requires the end value itself, not
        // an interpolated one close to it.
        Run(0.6f);
        Assert.Equal(0.3f, _x);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _runner.Count);
    }

    [Fact]
    public void A_delayed_tween_waits_and_reads_its_start_value_when_the_delay_ends()
    {
        var first = TweenX(10f, 1f);
        // Made while `_x` is 0, but it must start from 10, where the first tween ends as the delay
        // runs out. Half a second later it is at 15.
        var second = TweenX(20f, 1f).SetDelay(1f);
        Run(0.9f);
        Assert.Equal(9f, _x, 3);
        Assert.False(second.IsStarted);
        Run(0.6f);
        Assert.Equal(10f, second.StartValue, 3);
        Assert.Equal(15f, _x, 3);
        Assert.True(first.IsComplete);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 2, 2f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.5f, 5f)]
    [InlineData(LoopType.Yoyo, 2, 1.8f, 2f)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 3f, 10f)]
    [InlineData(LoopType.Incremental, 3, 2.5f, 25f)]
    [InlineData(LoopType.Incremental, 3, 3f, 30f)]
    public void Loops_replay_reverse_or_carry_on(LoopType type, int loops, float seconds, float expected)
    {
        var steps = 0;
        // One loop lasts 1 s. Yoyo at 1.8 s is 0.8 into its way back, so 10 − 8 = 2; Incremental
        // at 2.5 s has carried two loops of 10 and adds 5, giving 25.
        TweenX(10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        Run(seconds);
        Assert.Equal(expected, _x, 3);
        // With loops of one second, the whole seconds played equal the loops finished; the last
        // loop counts as a step too.
        Assert.Equal((int)MathF.Floor(seconds + 1e-4f), steps);
    }

    [Fact]
    public void An_infinite_loop_plays_on_and_completing_it_lands_on_the_end_of_the_current_loop()
    {
        var tween = TweenX(10f, 1f).SetLoops(-1, LoopType.Yoyo);
        Run(5.3f);
        Assert.True(tween.IsActive);
        // Five loops are done, so the sixth runs backwards and 0.3 into it the value is 10 − 3 =
        // 7. Its end is therefore 0, which is where completing lands.
        Assert.Equal(5, tween.CompletedLoops);
        Assert.Equal(7f, _x, 3);   // on the way back
        tween.Kill(complete: true);
        Assert.Equal(0f, _x);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Attaches to the four callbacks and returns the list they write to, which goes on filling as
    /// the tween plays.
    /// </summary>
    private static List<string> Watch(Tween tween)
    {
        var log = new List<string>();
        tween.OnStart(() => log.Add("start")).OnStepComplete(() => log.Add("step"))
             .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        return log;
    }

    [Fact]
    public void Callbacks_come_in_order_on_completion_and_on_each_kind_of_kill()
    {
        var finishing = TweenX(1f, 0.2f);
        var finished = Watch(finishing);
        // Has three loops of a second and is completed at 0.3 s; the log below must still hold a
        // single "step".
        var completing = TweenX(5f, 1f).SetLoops(3);
        var completed = Watch(completing);
        var killing = TweenX(7f, 1f);
        var killed = Watch(killing);
        Run(0.3f);

        completing.Kill(complete: true);
        // Read at once, because `killing` writes to the same `_x`.
        var atCompletion = _x;
        killing.Kill();
        // The tween is already dead, so this must not complete it or call its callbacks a second
        // time.
        killing.Kill(complete: true);

        Assert.Equal(["start", "step", "complete", "kill"], finished);
        Assert.Equal(["start", "step", "complete", "kill"], completed);
        Assert.Equal(["start", "kill"], killed);
        Assert.Equal(5f, atCompletion);
        Assert.True(completing.IsComplete);
        Assert.False(killing.IsComplete);
        Assert.False(killing.IsActive);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_starts_it_first()
    {
        _x = 1f;
        var tween = TweenX(4f, 1f).SetDelay(5f);
        var log = Watch(tween);
        // No update has run. Completing must first start the tween, reading 1 as its start value,
        // and then go through the callbacks in their usual order.
        tween.Complete();
        Assert.Equal(4f, _x);
        Assert.Equal(1f, tween.StartValue);
        Assert.Equal(["start", "step", "complete", "kill"], log);
    }

    [Fact]
    public void A_paused_tween_holds_until_played_again()
    {
        var tween = TweenX(10f, 1f);
        Run(0.3f);
        tween.Pause();
        // The paused half second does not count, so after playing on for 0.2 s the tween is at 0.5
        // s in all.
        Run(0.5f);
        Assert.Equal(3f, _x, 3);
        Assert.False(tween.IsPlaying);
        tween.Play();
        Run(0.2f);
        Assert.Equal(5f, _x, 3);
    }

    [Fact]
    public void Relative_and_from_tweens_work_out_their_ends_when_they_start()
    {
        _x = 30f;
        // The end is 45 + 90 = 135, not 120, because the start is read when the delay ends.
        var by = TweenX(90f, 1f).SetRelative().SetDelay(0.5f);
        _x = 45f;   // moved before the delay ended
        Run(1.5f);
        Assert.Equal(135f, _x);
        Assert.Equal(135f, by.EndValue);

        // Runs from −10 to 10 whatever `_x` holds, so halfway is 0.
        TweenX(10f, 1f).From(-10f);
        Run(0.5f);
        Assert.Equal(0f, _x, 3);
    }

    [Fact]
    public void A_throwing_setter_or_callback_is_logged_and_stops_only_its_own_tween()
    {
        var bad = _runner.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var badCallback = TweenX(1f, 0.2f).OnComplete(() => throw new InvalidOperationException("callback broke"));
        var other = 0f;
        var good = _runner.To(() => other, v => other = v, 10f, 1f);
        Run(0.5f);

        Assert.False(bad.IsActive);
        Assert.False(badCallback.IsActive);
        Assert.True(good.IsActive);
        Assert.Equal(5f, other, 3);
        // Five updates ran, but the throwing setter is logged once, since its tween is stopped at
        // the first failure.
        Assert.Equal(2, _errors.Count);
        Assert.Contains(_errors, e => e.Contains("setter broke", StringComparison.Ordinal));
        Assert.Contains(_errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tween_made_during_an_update_first_moves_on_the_next_one()
    {
        ValueTween<float>? chained = null;
        TweenX(1f, 0.1f).OnComplete(() => chained = TweenX(2f, 1f));
        _runner.Update(0.1f, 0.1f);
        Assert.NotNull(chained);
        // The chained tween must not use up any of the update that created it; the next one moves
        // it by its full 0.5 s, from 1 to 1.5.
        Assert.False(chained.IsStarted);
        Assert.Equal(1f, _x);
        _runner.Update(0.5f, 0.5f);
        Assert.Equal(1.5f, _x, 3);
    }

    [Fact]
    public void Settings_that_make_no_sense_are_refused()
    {
        var tween = TweenX(1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetDelay(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenX(1f, float.NaN));
        // Starts the tween, after which it can no longer be made relative. Adding it to the runner
        // that already plays it is refused as well.
        Run(0.1f);
        Assert.Throws<InvalidOperationException>(() => tween.SetRelative());
        Assert.Throws<InvalidOperationException>(() => _runner.Add(tween));
    }
}
