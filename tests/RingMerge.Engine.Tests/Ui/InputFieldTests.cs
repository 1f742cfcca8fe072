/*
 * Drives a single-line name field through scripted pointer and keyboard input and checks its text,
 * focus, placeholder and caret. The constructor builds the field on a fresh headless host and
 * collects submitted texts in a list. Input only reaches the field when the host steps, so the
 * helpers set the script and then step.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Input;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputField _field;
    private readonly List<string> _submitted = new();

    public InputFieldTests()
    {
        var canvas = _host.Scene.CreateCanvas("ui");
        _field = _host.Scene.CreateInputField("name", canvas.Transform, placeholder: "Your name", fontSize: 40);
        ((RectTransform)_field.Transform).Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(600, 80));
        _field.Submitted += _submitted.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Needs two frames, one with the pointer held and one released, so that the field sees a
    /// complete press.
    /// </summary>
    private void Tap(float x, float y)
    {
        _host.Script.PointerPosition = new Vector2(x, y);
        _host.Script.PointerHeld = true;
        _host.Step();
        _host.Script.PointerHeld = false;
        _host.Step();
    }

    private void Type(string text)
    {
        _host.Script.Type(text);
        _host.Step();
    }

    /// <summary>
    /// Releases the key in a frame of its own, so a later press of the same key counts as new.
    /// </summary>
    private void Press(Key key)
    {
        _host.Script.Press(key);
        _host.Step();
        _host.Script.Release(key);
        _host.Step();
    }

    [Fact]
    public void Typing_goes_in_only_once_it_is_focused_and_backspace_and_max_length_apply()
    {
        _field.MaxLength = 6;
        Type("ignored");
        Assert.Equal("", _field.Text);

        Tap(300, 140);
        Assert.True(_field.IsFocused);
        Type("Bob\t");
        Type("by");
        Press(Key.Backspace);
        // The tab is dropped, so the two inputs make "Bobby", and the backspace leaves "Bobb".
        Assert.Equal("Bobb", _field.Text);
        Type("<b>x</b>");
        // Four characters are in and six are allowed, so only the first two of the pasted markup
        // fit.
        Assert.Equal("Bobb<b", _field.Text);
        Assert.Equal("Bobb<b", _field.TextLabel!.Text);
        Assert.False(_field.TextLabel.RichText);   // shown as typed

        _field.Text = "";
        // The emoji is two UTF-16 units; one backspace has to remove both, or half a surrogate
        // pair would remain.
        Type("😀");
        Press(Key.Backspace);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Enter_submits_once_and_ends_editing_and_a_press_elsewhere_ends_it_too()
    {
        Tap(300, 140);
        Type("Ann");
        Press(Key.Enter);
        Assert.Equal(["Ann"], _submitted);
        Assert.False(_field.IsFocused);
        Type("x");
        Assert.Equal("Ann", _field.Text);

        Tap(300, 140);
        Assert.True(_field.IsFocused);
        // The field covers y from 100 to 180, so this press lands well outside it.
        Tap(300, 1500);
        Assert.False(_field.IsFocused);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_the_caret_blinks_after_the_text_while_focused()
    {
        var caret = _field.Caret!;
        _host.Step();
        Assert.True(_field.PlaceholderLabel!.Enabled);
        Assert.False(caret.Enabled);

        Tap(300, 140);
        Type("abc");
        Assert.False(_field.PlaceholderLabel.Enabled);
        // 24 in from the field's left edge, then three characters at 0.55 × 40.
        Assert.Equal(100 + 24 + 66, caret.RectTransform.Rect.X, 2);

        var shown = new List<bool>();
        // Eight steps of a quarter second cover two seconds, enough to catch the caret both on and
        // off without fixing the blink's phase.
        for (var i = 0; i < 8; i++)
        {
            _host.Step(0.25f);
            shown.Add(caret.Enabled);
        }
        Assert.Contains(true, shown);
        Assert.Contains(false, shown);

        _field.Blur();
        // No step comes between, so blurring must hide the caret at once.
        Assert.False(caret.Enabled);
    }
}
