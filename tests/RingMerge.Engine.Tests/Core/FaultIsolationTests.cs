/*
 * Checks that an exception thrown by a component callback or a frame event subscriber is logged
 * and costs no more than that one call. Thrower fails in the callback it is told to, a Probe and
 * plain counters show that the rest of the frame still ran, and LogCapture holds what was logged.
 */
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using Xunit;

namespace RingMerge.Engine.Tests.Core;

public class FaultIsolationTests
{
    private sealed class Thrower : DrawableComponent
    {
        /// <summary>
        /// The empty default matches no callback name, so a Thrower throws only once this is set.
        /// </summary>
        public string In { get; set; } = "";

        private void Maybe(string callback)
        {
            if (callback == In) throw new InvalidOperationException($"boom in {callback}");
        }

        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void Start() => Maybe("Start");
        protected override void FixedUpdate() => Maybe("FixedUpdate");
        protected override void Update() => Maybe("Update");
        protected override void LateUpdate() => Maybe("LateUpdate");
        public override void Draw(IRenderer renderer) => Maybe("Draw");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Draw")]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on(string callback)
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        // The setup action has to run before Awake; otherwise In would still be empty and the
        // Awake case would log nothing.
        host.Scene.Create("bad").AddComponent<Thrower>(t => t.In = callback);
        var after = host.Scene.Create("after").AddComponent<Probe>();
        var ends = 0;
        host.EndOfFrame += () => ends++;

        // The frames must be long enough for a fixed step to fall within them, or the FixedUpdate
        // case would never throw.
        host.StepFrames(2, 0.02f);

        Assert.Equal(2, after.Journal.Count(e => e == "p.Update"));
        Assert.Equal(2, ends);
        Assert.Contains(log.Lines, l => l.Line.Contains($"boom in {callback}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_event_subscriber_that_throws_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var calls = new List<string>();
        // The throwing subscriber comes first on purpose: invoking a multicast delegate directly
        // would stop there and skip the second one.
        host.BeforeDraw += () => throw new InvalidOperationException("layout");
        host.BeforeDraw += () => calls.Add("before draw");
        host.EndOfFrame += () => throw new InvalidOperationException("end");
        host.EndOfFrame += () => calls.Add("end of frame");

        host.Step();

        Assert.Equal(["before draw", "end of frame"], calls);
        // One error from each event, 1 + 1 = 2.
        Assert.Equal(2, log.Errors);
    }

    [Fact]
    public void Unsubscribing_from_a_frame_event_stops_the_calls()
    {
        using var host = new HeadlessHost();
        var calls = 0;
        // A named function, because -= needs a delegate equal to the one added, and a second
        // lambda with the same body would not match.
        void Count() => calls++;
        host.EndOfFrame += Count;
        host.Step();
        host.EndOfFrame -= Count;
        host.Step();

        Assert.Equal(1, calls);
    }
}
