/*
 * Checks tweens given a speed instead of a duration, whose length is the distance divided by the
 * speed. They run in a headless host, on scene transforms and on plain values, with time advanced
 * in frames of a tenth of a second through `Run`. Because the distance is measured from where a
 * tween starts, tests step at least one frame before they read `Duration`. The host is disposed
 * after each test.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using Xunit;

namespace RingMerge.Engine.Tests.Tweens;

public sealed class SpeedBasedTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // In tenths, as one long frame would be cut short by the host's longest frame.
    private void Run(float seconds) => _host.StepFrames((int)MathF.Round(seconds * 10f), 0.1f);

    [Fact]
    public void A_move_at_a_speed_takes_its_distance_from_where_it_starts_over_the_speed()
    {
        var go = _host.Scene.Create("mover");
        go.Transform.Position = new Vector2(0, 0);
        // The distance is 50 (a 30-40-50 triangle), so at 25 a second the move takes 2 s and is at
        // (15, 20) after one.
        var first = go.Transform.MoveAtSpeed(new Vector2(30, 40), 25f);
        // Queued behind the first, the second measures from where the first ends: 50 more at 25 → 2 s.
        var second = go.Transform.MoveAtSpeed(new Vector2(30, 90), 25f).SetDelay(2f);
        Run(1f);
        Assert.Equal(2f, first.Duration, 4);
        Assert.Equal(new Vector2(15, 20), go.Transform.Position);
        Run(1f);
        Assert.True(first.IsComplete);
        Run(0.5f);
        Assert.Equal(2f, second.Duration, 4);
        // Half a second into the second move: 40 + 0.5 × 25 = 52.5.
        Assert.Equal(52.5f, go.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_value_tween_at_a_speed_keeps_its_pace_through_loops_and_eases()
    {
        var x = 10f;
        // The duration of 99 is replaced: from 10 to 4 is 6, at 2 a second 3 s a loop.
        var tween = _host.Tweens.To(() => x, v => x = v, 4f, 99f).SetSpeedBased(2f).SetLoops(2, LoopType.Yoyo);
        Run(0.1f);
        Assert.Equal(3f, tween.Duration, 4);
        Assert.Equal(6f, tween.TotalDuration, 4);
        // At 4.5 s the tween is 1.5 s into its way back, halfway between 4 and 10.
        Run(4.4f);
        Assert.Equal(7f, x, 3);
    }

    [Fact]
    public void A_walk_along_a_path_at_a_speed_lasts_the_length_over_the_speed()
    {
        var path = new WaypointPath([new Vector2(0, 0), new Vector2(30, 0), new Vector2(30, 10)]);
        var go = _host.Scene.Create("walker");
        // The legs are 30 and 10 long, so the walk lasts 4 s; after 3.5 s it has covered 35, which
        // is 5 into the second leg.
        var walk = go.Transform.MoveAlongPathAtSpeed(path, 10f);
        var done = false;
        walk.OnComplete(() => done = true);
        Run(3.5f);
        Assert.Equal(4f, walk.Duration, 4);
        Assert.Equal(new Vector2(30, 5), go.Transform.Position);
        Run(0.5f);
        Assert.True(done);
        Assert.Equal(path.End, go.Transform.Position);
    }

    [Fact]
    public void Nothing_already_there_ends_at_once_and_a_destroyed_walker_is_left_alone()
    {
        var go = _host.Scene.Create("mover");
        go.Transform.Position = new Vector2(3, 3);
        var still = go.Transform.MoveAtSpeed(new Vector2(3, 3), 5f);
        // With no distance to cover the duration is zero, so even a very short frame completes the
        // move.
        _host.Step(0.01f);
        Assert.True(still.IsComplete);

        var walk = go.Transform.MoveAlongPathAtSpeed(new WaypointPath([new Vector2(0, 0), new Vector2(100, 0)]), 10f);
        Run(1f);
        // The walk has 9 of its 10 seconds left, so only the destruction of its object can end it
        // here.
        Component.Destroy(go);
        Run(1f);
        Assert.False(walk.IsActive);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_would_never_arrive_or_be_timed_is_refused(float speed)
    {
        var x = 0f;
        var tween = _host.Tweens.To(() => x, v => x = v, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetSpeedBased(speed));
        // The refused call must leave the tween as it was, still timed by its duration.
        Assert.False(tween.IsSpeedBased);
    }

    [Fact]
    public void A_speed_based_tween_stays_out_of_sequences_and_is_set_before_it_starts()
    {
        var x = 0f;
        var timed = _host.Tweens.To(() => x, v => x = v, 1f, 1f);
        // A sequence places tweens by their length, but this one's length is known only once it
        // starts and can measure its distance.
        Assert.Throws<ArgumentException>(() => _host.Tweens.Sequence().Append(_host.Tweens.To(() => x, v => x = v, 1f, 0f).SetSpeedBased(1f)));
        // Starts `timed`; from here its pace can no longer be changed.
        Run(0.1f);
        Assert.Throws<InvalidOperationException>(() => timed.SetSpeedBased(1f));
    }
}
