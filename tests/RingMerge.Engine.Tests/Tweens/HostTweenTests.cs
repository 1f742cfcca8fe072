/*
 * Runs tweens inside a headless host, where each step advances the clock, the scene, the routines
 * and the tweens together. The tests cover which clock drives a tween, how transform tweens reach
 * their end values, and what happens to a tween when its target is destroyed or killed. A tween
 * can complete or be killed early, and the callbacks and counters keep the two apart. Values are
 * read after a step, because tweens move only while the host steps.
 */
using System.Collections;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Tweens;
using Xunit;

namespace RingMerge.Engine.Tests.Tweens;

public sealed class HostTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component;

    /// <summary>
    /// A target outside the scene: setting the flag notifies nobody, so the tween has to look at
    /// IsDestroyed itself.
    /// </summary>
    private sealed class Fake : IDestroyable
    {
        public bool IsDestroyed { get; set; }
    }

    [Fact]
    public void Scaled_tweens_stop_with_game_time_while_unscaled_ones_run_on()
    {
        float scaled = 0f, unscaled = 0f;
        // The arguments are a getter for the start value, a setter, the end value and the duration
        // in seconds.
        _host.Tweens.To(() => scaled, v => scaled = v, 1f, 1f);
        _host.Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetUpdate(UpdateMode.Unscaled);
        _host.Time.TimeScale = 0f;
        _host.Step(0.25f);
        _host.Step(0.25f);
        Assert.Equal(0f, scaled);
        // Two unscaled steps of 0.25 s are half of the 1 s duration, and without a chosen ease the
        // value follows time linearly.
        Assert.Equal(0.5f, unscaled, 4);

        _host.Time.TimeScale = 2f;
        _host.Step(0.125f);
        // At scale 2 the 0.125 s frame counts as 0.25 s for the scaled tween, while the unscaled
        // one goes from 0.5 to 0.625.
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.625f, unscaled, 4);
    }

    [Fact]
    public void A_fixed_tween_moves_in_whole_fixed_steps()
    {
        float value = 0f;
        var tween = _host.Tweens.To(() => value, v => value = v, 1f, 1f).SetUpdate(UpdateMode.Fixed);
        _host.Step(0.25f);   // 12 steps of 0.02 s, 0.01 s left over
        Assert.Equal(0.24f, tween.Elapsed, 4);
        // Together with the 0.01 s left over this makes one more full step, so elapsed time goes
        // from 0.24 to 0.26.
        _host.Step(0.01f);
        Assert.Equal(0.26f, tween.Elapsed, 4);
        _host.Time.TimeScale = 0f;
        _host.Step(0.25f);
        Assert.Equal(0.26f, value, 4);
    }

    [Fact]
    public void Transform_tweens_move_rotate_and_scale_the_object()
    {
        var go = _host.Scene.Create("ball");
        go.Transform.LocalRotation = 30f;
        go.Transform.TweenLocalPosition(new Vector2(10f, 20f), 0.2f, Ease.Linear);
        // Relative to the current rotation: 30 plus 90 ends at 120.
        go.Transform.TweenLocalRotationBy(90f, 0.2f);
        go.Transform.TweenLocalScale(new Vector2(2f, 2f), 0.2f);
        _host.StepSeconds(0.1f, 0.05f);
        Assert.Equal(new Vector2(5f, 10f), go.Transform.LocalPosition);
        // Runs 0.1 s past the end, so the exact comparisons below show that the tweens stop on
        // their end values without overshooting.
        _host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(new Vector2(10f, 20f), go.Transform.LocalPosition);
        Assert.Equal(120f, go.Transform.LocalRotation);
        Assert.Equal(new Vector2(2f, 2f), go.Transform.LocalScale);

        var parent = _host.Scene.Create("ring");
        parent.Transform.LocalPosition = new Vector2(100f, 0f);
        go.Transform.SetParent(parent.Transform);
        // The target is in world space. With the parent at (100, 0), reaching (0, 50) means a
        // local position of (−100, 50).
        go.Transform.TweenPosition(new Vector2(0f, 50f), 0.1f);
        _host.StepSeconds(0.2f, 0.05f);
        Assert.Equal(new Vector2(0f, 50f), go.Transform.Position);
        Assert.Equal(new Vector2(-100f, 50f), go.Transform.LocalPosition);
    }

    [Fact]
    public void Destroying_an_object_ends_the_tweens_of_its_transform_and_components_without_completing_them()
    {
        var go = _host.Scene.Create("ball");
        var marker = go.AddComponent<Marker>();
        var completed = 0;
        var killed = 0;
        // The three tweens belong to the transform, a component and the object itself; destroying
        // the object has to end them all.
        go.Transform.TweenLocalPosition(new Vector2(10f, 0f), 1f).OnComplete(() => completed++).OnKill(() => killed++);
        _host.Tweens.ToFloat(marker, () => 0f, _ => { }, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        _host.Tweens.ToFloat(go, () => 0f, _ => { }, 1f, 1f).OnComplete(() => completed++).OnKill(() => killed++);
        // The control: its target survives, so it must run to completion.
        var other = _host.Scene.Create("other").Transform.TweenLocalPosition(Vector2.One, 1f);
        _host.Step();

        Component.Destroy(go);
        _host.Step();
        // Read after the step that follows the destruction; from here on the position must stay
        // put, although the 1 s tween would have had time left to move it.
        var where = go.Transform.LocalPosition;
        _host.StepSeconds(1.5f);

        Assert.Equal(0, completed);
        Assert.Equal(3, killed);
        Assert.Equal(where, go.Transform.LocalPosition);
        Assert.True(other.IsComplete);
        // Killed and completed tweens both leave the runner's list.
        Assert.Equal(0, _host.Tweens.Count);
    }

    [Fact]
    public void Destroying_a_component_ends_only_its_own_tweens()
    {
        var go = _host.Scene.Create("ball");
        var marker = go.AddComponent<Marker>();
        var ofMarker = _host.Tweens.ToFloat(marker, () => 0f, _ => { }, 1f, 1f);
        var ofTransform = go.Transform.TweenLocalPosition(Vector2.One, 1f);
        // The object and its transform live on, so the transform's tween must remain active.
        Component.Destroy(marker);
        _host.Step();
        Assert.False(ofMarker.IsActive);
        Assert.True(ofTransform.IsActive);
    }

    [Fact]
    public void A_tween_whose_target_was_destroyed_some_other_way_stops_before_touching_it()
    {
        var target = new Fake();
        var writes = 0;
        var completed = false;
        var killed = false;
        var tween = _host.Tweens.ToFloat(target, () => 0f, _ => writes++, 1f, 1f)
            .OnComplete(() => completed = true).OnKill(() => killed = true);
        _host.Step();
        target.IsDestroyed = true;
        // Taken after the flag is set but before the next step, so even one last write would show.
        var before = writes;
        _host.StepSeconds(1.5f);
        Assert.Equal(before, writes);
        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.True(killed);
    }

    [Fact]
    public void Kill_by_target_counts_what_it_killed_and_can_complete_them()
    {
        var go = _host.Scene.Create("ball");
        var t = go.Transform;
        t.TweenLocalPosition(new Vector2(4f, 0f), 1f);
        t.TweenLocalScale(new Vector2(3f, 3f), 1f);
        var untouched = _host.Scene.Create("other").Transform.TweenLocalPosition(Vector2.One, 1f);
        _host.Step();
        Assert.True(_host.Tweens.IsTweening(t));

        // Completing first puts each tween on its end value, and the count covers this transform's
        // position and scale tweens but not the other object's.
        Assert.Equal(2, _host.Tweens.KillTarget(t, complete: true));
        Assert.Equal(new Vector2(4f, 0f), t.LocalPosition);
        Assert.Equal(new Vector2(3f, 3f), t.LocalScale);
        // The killed tweens are no longer found under their target, so a second call counts zero.
        Assert.Equal(0, _host.Tweens.KillTarget(t));
        Assert.True(untouched.IsActive);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween_to_finish()
    {
        float value = 0f;
        var tween = _host.Tweens.To(() => value, v => value = v, 1f, 0.5f);
        // A value the tween cannot produce, so it shows that the routine has not resumed yet.
        var seen = -1f;
        IEnumerator Wait()
        {
            yield return tween.WaitForCompletion();
            seen = value;
        }
        _host.Routines.Start(Wait());
        // 0.3 s of the 0.5 s duration: the routine must still be waiting. The next 0.4 s carry the
        // tween past its end, and the routine then sees the final value.
        _host.StepSeconds(0.3f, 0.1f);
        Assert.Equal(-1f, seen);
        _host.StepSeconds(0.4f, 0.1f);
        Assert.Equal(1f, seen);
    }
}
