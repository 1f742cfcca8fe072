/*
 * Checks how raw device state turns into per-frame input: pointer edges and deltas, key edges,
 * typed text, the wheel and named actions. Tests set the host's Script, step a frame and then read
 * host.Input, so a change is seen only after the next Step. Edges must last a single frame, and a
 * press that begins and ends between two frames must still be reported. Actions add Pressed and
 * Released events on top of their bound keys.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Tests.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void A_press_drag_and_release_give_one_frame_edges_and_remember_where_the_press_began()
    {
        using var host = new HeadlessHost();
        var frames = new List<(bool Pressed, bool Held, bool Released, Vector2 Press, Vector2 Delta)>();
        // Sets the device state first, then steps, then copies the result, because the next step
        // overwrites what host.Input reports.
        void Frame(Vector2 position, bool held)
        {
            host.Script.PointerPosition = position;
            host.Script.PointerHeld = held;
            host.Step();
            var input = host.Input;
            frames.Add((input.PointerPressed, input.PointerHeld, input.PointerReleased, input.PressPosition, input.PointerDelta));
        }

        // No button is down, yet the delta is (10, 10): the pointer counts as coming from zero.
        Frame(new(10, 10), false);
        Frame(new(20, 10), true);
        Frame(new(30, 15), true);
        Frame(new(40, 15), true);
        // Released without moving, so the delta is zero, while PressPosition stays at (20, 10) and
        // is kept in the idle frame afterwards too.
        Frame(new(40, 15), false);
        Frame(new(50, 15), false);

        Assert.Equal(
            [
                (false, false, false, Vector2.Zero, new Vector2(10, 10)),
                (true, true, false, new Vector2(20, 10), new Vector2(10, 0)),
                (false, true, false, new Vector2(20, 10), new Vector2(10, 5)),
                (false, true, false, new Vector2(20, 10), new Vector2(10, 0)),
                (false, false, true, new Vector2(20, 10), Vector2.Zero),
                (false, false, false, new Vector2(20, 10), new Vector2(10, 0)),
            ],
            frames);
    }

    [Fact]
    public void A_new_press_clears_the_ui_claim_of_the_last_one()
    {
        using var host = new HeadlessHost();
        host.Script.PointerHeld = true;
        host.Step();
        // Set by hand, as a UI would claim the press; the claim has to outlive the release and
        // fall only when the next press begins.
        host.Input.PointerOverUi = true;
        host.Script.PointerHeld = false;
        host.Step();
        Assert.True(host.Input.PointerOverUi);

        host.Script.PointerHeld = true;
        host.Step();

        Assert.False(host.Input.PointerOverUi);
    }

    [Fact]
    public void Keys_report_their_press_and_release_for_one_frame()
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        void Frame()
        {
            host.Step();
            var i = host.Input;
            // The words are joined without a separator, so "downheld" means that the press edge
            // and the held state came in the same frame.
            frames.Add($"{(i.WasKeyPressed(Key.A) ? "down" : "")}{(i.IsKeyHeld(Key.A) ? "held" : "")}{(i.WasKeyReleased(Key.A) ? "up" : "")}");
        }

        host.Script.Press(Key.A);
        Frame();
        Frame();
        host.Script.Release(Key.A);
        Frame();
        Frame();

        Assert.Equal(["downheld", "held", "up", ""], frames);
    }

    [Theory]
    [InlineData(false, "pressed released", "")]     // a quick click: down and up between two frames
    [InlineData(true, "pressed held released", "held")] // let go and pressed again between two frames
    public void A_press_that_comes_and_goes_between_two_frames_still_gives_both_edges(bool heldBefore, string tapFrame, string nextFrame)
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        void Frame()
        {
            host.Step();
            var i = host.Input;
            frames.Add(string.Join(" ", new[] { i.PointerPressed ? "pressed" : "", i.PointerHeld ? "held" : "", i.PointerReleased ? "released" : "" }
                .Where(s => s.Length > 0)));
        }
        // Sets up the case's starting state in a frame of its own, so the edge it causes is over
        // before the click.
        host.Script.PointerHeld = heldBefore;
        host.Step();

        host.Script.PointerPosition = new Vector2(30, 40);
        // Both edges must show in the next frame whatever the earlier state. If the button was
        // already held, it stays held in the frame after; if not, that frame reports nothing.
        host.Script.Click();
        Frame();
        Frame();

        Assert.Equal([tapFrame, nextFrame], frames);
        // The click counts as a new press even when the button was held before, so the press
        // position moves to it.
        Assert.Equal(new Vector2(30, 40), host.Input.PressPosition);
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_and_released_in_one_and_presses_its_action_once()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        var action = host.Input.Actions["Back"].Bind(Key.Escape);
        action.Pressed += () => events.Add("pressed");
        action.Released += () => events.Add("released");

        // Down and up both happen before the step, so sampling only the held state would miss the
        // key entirely.
        host.Script.Tap(Key.Escape);
        host.Step();
        Assert.True(host.Input.WasKeyPressed(Key.Escape));
        Assert.True(host.Input.WasKeyReleased(Key.Escape));
        Assert.False(host.Input.IsKeyHeld(Key.Escape));

        // A second frame shows that the edge is gone and that the action's events were not raised
        // again.
        host.Step();
        Assert.False(host.Input.WasKeyPressed(Key.Escape));
        Assert.Equal(["pressed", "released"], events);
        Assert.False(action.IsHeld);
    }

    [Fact]
    public void Typed_characters_and_the_wheel_last_one_frame()
    {
        using var host = new HeadlessHost();
        host.Script.Type("ab");
        host.Script.WheelDelta = 2;
        host.Step();
        Assert.Equal(['a', 'b'], host.Input.TypedCharacters);
        Assert.Equal(2, host.Input.WheelDelta);

        // Nothing is typed or scrolled before this step, so values left over from the last frame
        // would show here.
        host.Step();
        Assert.Empty(host.Input.TypedCharacters);
        Assert.Equal(0, host.Input.WheelDelta);
    }

    [Fact]
    public void A_named_action_is_pressed_when_a_bound_key_goes_down_and_released_when_the_last_one_goes_up()
    {
        using var host = new HeadlessHost();
        var events = new List<string>();
        // Space is bound twice on purpose: it must not count as two keys, or one release would
        // leave the action held.
        var action = host.Input.Actions["Throw"].Bind(Key.Space).Bind(Key.Enter).Bind(Key.Space);
        action.Pressed += () => events.Add("pressed");
        action.Released += () => events.Add("released");
        Assert.Same(action, host.Input.Actions["Throw"]);

        host.Script.Press(Key.Space);
        host.Step();
        // A second bound key going down while the first is held raises no further Pressed.
        host.Script.Press(Key.Enter);
        host.Step();
        // Enter is still down, so the action stays held and Released waits for the last key.
        host.Script.Release(Key.Space);
        host.Step();
        Assert.Equal(["pressed"], events);
        Assert.True(action.IsHeld);

        host.Script.Release(Key.Enter);
        host.Step();
        Assert.Equal(["pressed", "released"], events);
    }

    [Fact]
    public void A_disabled_action_stays_silent_but_follows_its_keys()
    {
        using var host = new HeadlessHost();
        var events = 0;
        var action = host.Input.Actions["Throw"].Bind(Key.Space);
        action.Pressed += () => events++;
        action.Enabled = false;

        host.Script.Press(Key.Space);
        host.Step();
        // A trigger from code must be silenced as well, not only key presses; the held state is
        // tracked all the same.
        action.Trigger(true);

        Assert.Equal(0, events);
        Assert.True(action.IsHeld);
    }

    [Fact]
    public void An_action_handler_that_throws_is_logged_and_the_other_actions_and_the_frame_go_on()
    {
        // Declared before the host, so it is disposed after it and still catches what the host
        // logs while shutting down.
        using var log = new LogCapture();
        using var host = new HeadlessHost();
        var events = new List<string>();
        host.Input.Actions["Bad"].Bind(Key.Space).Pressed += () => throw new InvalidOperationException("handler");
        // Added to the same action behind the throwing handler. Invoking a plain multicast
        // delegate would stop at the exception, so handlers have to be guarded one by one.
        host.Input.Actions["Bad"].Pressed += () => events.Add("bad, second handler");
        host.Input.Actions["Good"].Bind(Key.Space).Pressed += () => events.Add("good");
        var probe = host.Scene.Create("a").AddComponent<Probe>();

        host.Script.Press(Key.Space);
        host.Step();

        Assert.Equal(["bad, second handler", "good"], events);
        // Update ran after the failed handler, so the exception did not cut the frame short.
        Assert.Contains("p.Update", probe.Journal);
        Assert.Equal(1, log.Errors);
    }
}
