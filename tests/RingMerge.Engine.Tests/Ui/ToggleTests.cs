/*
 * Checks that a Toggle flips on a tap, shows its checkmark and reports changes, and that a
 * ToggleGroup keeps at most one of its toggles on. MakeToggle builds a box with a mark and logs
 * Changed events to _log; Tap presses and releases at a toggle's centre, one frame each. State is
 * read from IsOn and ActiveToggle, and the checkmark from the recorded draw calls.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class ToggleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Canvas _canvas;
    private readonly List<string> _log = new();

    public ToggleTests() => _canvas = _host.Scene.CreateCanvas("ui");

    public void Dispose() => _host.Dispose();

    /// <summary>A 100 × 100 toggle at (x, 100) with a round checkmark inside.</summary>
    private Toggle MakeToggle(string name, float x, ToggleGroup? group = null, bool on = false)
    {
        var box = _host.Scene.CreateUi<Image>(name, _canvas.Transform);
        box.RectTransform.Place(UiAnchor.TopLeft, new Vector2(x, 100), new Vector2(100, 100));
        var mark = _host.Scene.CreateUi<Image>("mark", box.Transform, i => i.CornerRadius = 20);
        mark.RectTransform.Stretch(20);
        // IsOn is set before Group, so a toggle can join while already on and the group has to
        // settle the clash. Changed is subscribed to afterwards, which keeps this starting state
        // out of the log.
        var toggle = box.GameObject.AddComponent<Toggle>(t =>
        {
            t.Checkmark = mark;
            t.IsOn = on;
            t.Group = group;
        });
        toggle.Changed += isOn => _log.Add($"{name} {(isOn ? "on" : "off")}");
        return toggle;
    }

    /// <summary>
    /// Takes the toggle's left edge, as given to MakeToggle, and aims 50 further in. The press and
    /// the release need a frame each to be seen as a click.
    /// </summary>
    private void Tap(float x)
    {
        _host.Script.PointerPosition = new Vector2(x + 50, 150);
        _host.Script.PointerHeld = true;
        _host.Step();
        _host.Script.PointerHeld = false;
        _host.Step();
    }

    /// <summary>
    /// Only the marks have a corner radius, so counting rounded rectangles leaves the square boxes
    /// out.
    /// </summary>
    private int CheckmarksDrawn => _host.Recording!.Calls.Count(c => c.Kind == DrawKind.RoundedRectangle);

    [Fact]
    public void A_tap_flips_it_shows_the_checkmark_only_while_on_and_tells_of_every_change()
    {
        var toggle = MakeToggle("sound", 0);
        _host.Step();
        Assert.Equal(0, CheckmarksDrawn);

        Tap(0);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, CheckmarksDrawn);
        Tap(0);
        Assert.False(toggle.IsOn);
        Assert.Equal(0, CheckmarksDrawn);

        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        // Setting the value it already has adds no entry, and neither does the silent setter.
        Assert.Equal(["sound on", "sound off", "sound on"], _log);
    }

    [Theory]
    [InlineData(false, "b")]
    [InlineData(true, "")]
    public void A_group_keeps_one_on_and_only_lets_it_go_off_when_allowed(bool allowSwitchOff, string onAfterTappingIt)
    {
        var group = _host.Scene.CreateUi<ToggleGroup>("tabs", _canvas.Transform, g => g.AllowSwitchOff = allowSwitchOff);
        var a = MakeToggle("a", 0, group, on: true);
        var b = MakeToggle("b", 200, group, on: true);   // the one turned on last wins
        var c = MakeToggle("c", 400, group);
        Assert.Same(b, group.ActiveToggle);

        Tap(400);
        Assert.Equal([false, false, true], new[] { a.IsOn, b.IsOn, c.IsOn });
        Tap(200);
        Assert.Equal([false, true, false], new[] { a.IsOn, b.IsOn, c.IsOn });
        // This taps the toggle that is already on: it goes off if the group allows that, otherwise
        // it stays on.
        Tap(200);
        Assert.Equal(onAfterTappingIt, group.ActiveToggle?.GameObject.Name ?? "");
        Assert.Equal(1, _log.Count(e => e == "c on"));
    }

    [Fact]
    public void A_group_that_must_keep_one_on_turns_the_first_on_when_it_starts_with_none()
    {
        var group = _host.Scene.CreateUi<ToggleGroup>("tabs", _canvas.Transform);
        var first = MakeToggle("first", 0, group);
        MakeToggle("second", 200, group);
        // The group makes its choice by the end of the first step, so the check has to come after
        // it.
        _host.Step();
        Assert.Same(first, group.ActiveToggle);
    }
}
