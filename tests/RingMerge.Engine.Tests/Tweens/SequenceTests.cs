/*
 * Checks sequences of tweens: where appended, joined, inserted and nested tweens land on the
 * timeline, when callbacks fire, and what looping, completing and killing do. Tests build tweens
 * through `TweenX` and `TweenY`, which read and write the fields `_x` and `_y`, then move time on
 * by hand through `_runner`. xUnit makes a new instance for each test, so runner, log and values
 * start fresh. Tests must place their tweens before the first update, because a started sequence
 * refuses changes.
 */
using System.Numerics;
using RingMerge.Engine.Tweens;
using Xunit;

namespace RingMerge.Engine.Tests.Tweens;

public sealed class SequenceTests
{
    private readonly TweenRunner _runner = new();
    private readonly List<string> _log = new();
    private float _x;
    private float _y;

    private ValueTween<float> TweenX(float end, float duration) => _runner.To(() => _x, v => _x = v, end, duration);

    private ValueTween<float> TweenY(float end, float duration) => _runner.To(() => _y, v => _y = v, end, duration);

    /// <summary>
    /// Takes whole steps until `seconds` is reached. The 1e-4 margin keeps float drift in `t` from
    /// adding a step: 0.5 s at 0.05 must be ten updates, not eleven.
    /// </summary>
    private void Run(float seconds, float step = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) _runner.Update(step, step);
    }

    [Fact]
    public void Append_join_and_insert_place_tweens_on_the_timeline()
    {
        var sequence = _runner.Sequence()
            .Append(TweenX(10f, 1f))
            .Join(TweenY(4f, 0.5f))
            .Append(TweenX(20f, 1f))
            .Insert(2.5f, TweenY(0f, 0.5f));
        // X fills 0–1 and 1–2, the joined Y runs 0–0.5, and the inserted Y runs 2.5–3, past the
        // last appended tween, so it sets the length of 3.
        Assert.Equal(3f, sequence.Duration);
        // The four placed tweens no longer count on the runner; it updates the sequence, which
        // drives them.
        Assert.Equal(1, _runner.Count);

        Run(0.5f);
        Assert.Equal(5f, _x, 3);
        Assert.Equal(4f, _y);
        Run(1f);
        Assert.Equal(15f, _x, 3);
        Assert.Equal(4f, _y);
        // Now at 2.75 s: X has rested on 20 since 2 s, and the inserted Y is halfway from 4 to 0.
        Run(1.25f);
        Assert.Equal(20f, _x);
        Assert.Equal(2f, _y, 3);
        Run(0.5f);
        Assert.Equal(0f, _y);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void Two_moves_in_a_row_end_where_the_second_one_ends()
    {
        var position = Vector2.Zero;
        var first = _runner.To(() => position, v => position = v, new Vector2(3f, 0f), 0.3f);
        var second = _runner.To(() => position, v => position = v, new Vector2(3f, 5f), 0.3f);
        _runner.Sequence().Append(first).Append(second);
        Run(0.45f);
        // Both tweens were made while `position` was zero, so this start value shows that the
        // second reads it when its slot begins, not when it is created.
        Assert.Equal(new Vector2(3f, 0f), second.StartValue);
        Assert.Equal(3f, position.X);
        Assert.Equal(2.5f, position.Y, 3);
        Run(0.2f);
        Assert.Equal(new Vector2(3f, 5f), position);
    }

    [Fact]
    public void Intervals_and_callbacks_fire_once_at_their_times_even_when_a_step_jumps_past_them()
    {
        // The prepended interval pushes the first callback from 0 to 0.2. The tween then runs
        // 0.2–0.6, "moved" falls at 0.6 and the last interval ends at 0.9.
        var sequence = _runner.Sequence()
            .AppendCallback(() => _log.Add($"start {_x}"))
            .PrependInterval(0.2f)
            .Append(TweenX(1f, 0.4f))
            .AppendCallback(() => _log.Add($"moved {_x}"))
            .AppendInterval(0.3f)
            .InsertCallback(0.4f, () => _log.Add("middle"))
            .OnComplete(() => _log.Add("done"));
        Assert.Equal(0.9f, sequence.Duration, 4);

        _runner.Update(0.1f, 0.1f);
        Assert.Empty(_log);
        // Time is now 0.25, past both the callback at 0.2 and the tween's start, yet the log must
        // read 0: the callback runs before the tween moves `_x`.
        _runner.Update(0.15f, 0.15f);
        Assert.Equal(["start 0"], _log);
        // One step crosses everything left. Callbacks fire in timeline order, and the tween lands
        // on 1 before "moved" reads it.
        _runner.Update(1f, 1f);
        Assert.Equal(["start 0", "middle", "moved 1", "done"], _log);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1.6f, 6f, 2)]
    [InlineData(LoopType.Restart, 3, 3f, 10f, 3)]
    [InlineData(LoopType.Yoyo, 2, 1.25f, 7.5f, 1)]
    [InlineData(LoopType.Yoyo, 2, 1.6f, 4f, 1)]
    [InlineData(LoopType.Yoyo, 2, 2f, 0f, 1)]
    public void A_looping_sequence_replays_its_tweens_and_callbacks(LoopType type, int loops, float seconds, float expected, int calls)
    {
        var called = 0;
        // One loop lasts a second, with the callback at 0.5. Restart at 1.6 s is 0.6 into loop
        // two: 5 + 5 × 0.2 = 6, with two calls. Yoyo at 1.6 s is 0.6 back from the end, so at 0.4,
        // which gives 4; passing the callback backwards does not call it again.
        var sequence = _runner.Sequence()
            .Append(TweenX(5f, 0.5f))
            .AppendCallback(() => called++)
            .Append(TweenX(10f, 0.5f))
            .SetLoops(loops, type);
        Run(seconds);
        Assert.Equal(expected, _x, 3);
        Assert.Equal(calls, called);
        Assert.Equal(seconds >= loops, sequence.IsComplete);
    }

    [Fact]
    public void Incremental_loops_carry_relative_tweens_on()
    {
        var angle = 0f;
        _runner.Sequence()
            .Append(_runner.To(() => angle, v => angle = v, 90f, 0.5f).SetRelative())
            .AppendInterval(0.5f)
            .SetLoops(3, LoopType.Incremental);
        // Two whole loops give 180, and 0.25 s into the third adds half of 90. The interval adds
        // time but no angle.
        Run(2.25f);
        Assert.Equal(225f, angle, 3);
        Run(1f);
        Assert.Equal(270f, angle);
    }

    [Fact]
    public void Completing_a_sequence_jumps_every_tween_to_its_end_and_fires_the_callbacks_not_yet_reached()
    {
        var a = TweenX(10f, 1f);
        var b = TweenY(7f, 1f);
        var sequence = _runner.Sequence().Append(a).AppendCallback(() => _log.Add("half")).Append(b)
            .OnComplete(() => _log.Add("done"));
        a.OnKill(() => _log.Add("a killed"));
        Run(0.5f);
        sequence.Kill(complete: true);
        Assert.Equal((10f, 7f), (_x, _y));
        // Completion passes the callback at 1 s first, then reports the sequence done, and only
        // then kills the nested tweens.
        Assert.Equal(["half", "done", "a killed"], _log);
        Assert.False(b.IsActive);
    }

    [Fact]
    public void A_nested_tween_killed_on_its_own_drops_out_while_the_sequence_plays_on()
    {
        var a = TweenX(10f, 1f);
        var b = TweenY(10f, 1f);
        var sequence = _runner.Sequence().Append(a).Join(b);
        var target = new object();
        a.SetTarget(target);
        Run(0.5f);
        // The target was set after `a` was placed, and the runner must still find the tween inside
        // the sequence.
        Assert.Equal(1, _runner.KillTarget(target));
        Run(0.6f);
        // `_x` stays where the kill left it, while `b` still reaches its end at 1 s.
        Assert.Equal(5f, _x, 3);
        Assert.Equal(10f, _y);
        Assert.True(sequence.IsComplete);
    }

    [Fact]
    public void A_sequence_inside_a_sequence_plays_in_its_slot()
    {
        var inner = _runner.Sequence().Append(TweenX(4f, 0.5f)).Append(TweenX(0f, 0.5f));
        _runner.Sequence().AppendInterval(0.5f).Append(inner).Append(TweenY(1f, 0.5f));
        Run(0.75f);
        Assert.Equal(2f, _x, 3);
        // At 1.25 s the inner sequence, which began at 0.5, is halfway through its second tween,
        // so X is 2 again, this time falling from 4.
        Run(0.5f);
        Assert.Equal(2f, _x, 3);
        Run(0.8f);
        Assert.Equal((0f, 1f), (_x, _y));
    }

    [Fact]
    public void Only_fresh_finite_tweens_can_be_placed_and_a_started_sequence_is_fixed()
    {
        var started = TweenX(1f, 1f);
        _runner.Update(0.1f, 0.1f);
        var sequence = _runner.Sequence();
        Assert.Throws<InvalidOperationException>(() => sequence.Append(started));
        // An endless tween has no end after which the next one could be placed.
        Assert.Throws<ArgumentException>(() => sequence.Append(TweenY(1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        var placed = TweenY(2f, 1f);
        sequence.Append(placed);
        // Once placed, a tween's timing belongs to the sequence, so its own delay can no longer
        // change.
        Assert.Throws<InvalidOperationException>(() => placed.SetDelay(1f));
        // This update starts the sequence, which closes its timeline to additions.
        _runner.Update(0.1f, 0.1f);
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }
}
