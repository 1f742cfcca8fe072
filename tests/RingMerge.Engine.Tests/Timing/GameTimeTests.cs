/*
 * Checks the game clock, mostly by stepping a headless host through frames of chosen length and
 * reading its time values afterwards. A real frame length is first clamped, then multiplied by the
 * time scale, and the scaled result feeds an accumulator that releases whole fixed steps. A
 * counting component shows how many steps ran and which delta they saw. The last tests set values
 * on a bare GameTime to check what its setters accept.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Timing;
using Xunit;

namespace RingMerge.Engine.Tests.Timing;

public class GameTimeTests
{
    /// <summary>
    /// Counts its fixed updates and keeps the delta seen in the latest one.
    /// </summary>
    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }
        public float DeltaSeen { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            DeltaSeen = Time.DeltaTime;
        }
    }

    [Theory]
    // frames, frame length, time scale → fixed steps run
    [InlineData(50, 0.02f, 1f, 50)]
    [InlineData(1, 0.05f, 1f, 2)]
    [InlineData(2, 0.05f, 1f, 5)]         // the half step of the first frame is carried
    [InlineData(60, 1f / 60, 1f, 50)]
    [InlineData(1, 1f, 1f, 16)]            // a long hitch is cut to a third of a second
    [InlineData(50, 0.02f, 0f, 0)]
    [InlineData(50, 0.02f, 0.5f, 25)]
    [InlineData(25, 0.02f, 2f, 50)]
    public void Fixed_steps_follow_scaled_time_by_accumulator(int frames, float frameTime, float timeScale, int steps)
    {
        using var host = new HeadlessHost();
        var counter = host.Scene.Create("c").AddComponent<FixedCounter>();
        host.Time.TimeScale = timeScale;

        // With steps of 0.02 s, a 0.05 s frame runs two and carries 0.01 s; the next frame then
        // has 0.06 s and runs three, five in total. A 1 s frame is cut to 0.333 s, which holds 16
        // whole steps.
        host.StepFrames(frames, frameTime);

        Assert.Equal(steps, counter.Steps);
    }

    [Theory]
    // frame length, time scale → delta, unscaled delta
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.5f, 0.01f, 0.02f)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(2f, 1f, GameTime.MaximumDeltaTime, GameTime.MaximumDeltaTime)]
    [InlineData(2f, 2f, 2 * GameTime.MaximumDeltaTime, GameTime.MaximumDeltaTime)]
    public void Delta_time_is_the_clamped_real_delta_times_the_time_scale(float frameTime, float timeScale, float delta, float unscaled)
    {
        using var host = new HeadlessHost();
        host.Time.TimeScale = timeScale;

        // The clamp comes before the scale: a 2 s frame at scale 2 gives twice the maximum as its
        // scaled delta, while the unscaled delta stays at the maximum.
        host.Step(frameTime);

        Assert.Equal(delta, host.Time.DeltaTime, 5);
        Assert.Equal(unscaled, host.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Pausing_stops_game_time_but_not_real_time()
    {
        using var host = new HeadlessHost();
        host.StepFrames(10, 0.1f);
        host.Time.TimeScale = 0;
        // Ten more frames of 0.1 s at scale 0 add a second to the real clocks and ten to the frame
        // count, but nothing to game time.
        host.StepFrames(10, 0.1f);

        Assert.Equal(1.0, host.Time.Time, 4);
        Assert.Equal(2.0, host.Time.UnscaledTime, 4);
        Assert.Equal(2.0, host.Time.RealtimeSinceStartup, 4);
        Assert.Equal(20, host.Time.FrameCount);
    }

    [Fact]
    public void An_hour_of_frames_keeps_game_time_to_the_millisecond()
    {
        using var host = new HeadlessHost();

        // 216,000 frames at the default length make 3600 s. Near that value a float moves in steps
        // of about 0.00024, so adding 1/60 to a float total would drift far past the millisecond
        // allowed here.
        host.StepFrames(60 * 60 * 60);

        Assert.Equal(3600.0, host.Time.Time, 0.001);
        Assert.Equal(3600.0, host.Time.UnscaledTime, 0.001);
        // The tolerance is smaller than one 0.02 s step, so exactly 180,000 fixed steps must have
        // run.
        Assert.Equal(3600.0, host.Time.FixedTime, 0.001);
    }

    [Fact]
    public void Fixed_update_sees_the_fixed_delta()
    {
        using var host = new HeadlessHost();
        var counter = host.Scene.Create("c").AddComponent<FixedCounter>();

        host.Step(0.05f);

        // During a fixed update DeltaTime reads as the fixed step; once the frame is over it is
        // the frame's own 0.05 s again.
        Assert.Equal(0.02f, counter.DeltaSeen);
        Assert.Equal(0.05f, host.Time.DeltaTime, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    public void A_fixed_step_that_is_not_positive_is_refused(float fixedDelta)
    {
        var time = new GameTime();
        // NaN is false in every ordered comparison, so a plain "less than or equal to zero" test
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = fixedDelta);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(3f, 3f)]
    public void A_time_scale_below_zero_or_not_a_number_counts_as_paused(float set, float expected)
    {
        // Unlike the fixed step, a bad scale does not throw: the setter stores 0 instead.
        var time = new GameTime { TimeScale = set };
        Assert.Equal(expected, time.TimeScale);
    }
}
