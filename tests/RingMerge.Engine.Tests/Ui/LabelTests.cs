/*
 * Checks where a label draws its text, how it shrinks to fit, when it measures again and how its
 * shadow is drawn. A shared helper builds a host with one label in a given rect, and each test
 * steps the host before reading the recorded calls or the label's drawn size. The expected numbers
 * rest on the recorder's text measure, 0.55 × size per character wide and one size tall; a
 * subclass renderer widens it to break even scaling.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class LabelTests
{
    /// <summary>Records like the recording renderer but measures every text <see cref="ExtraWidth"/> wider, as a font with fixed side bearings would.</summary>
    private sealed class BearingRenderer(float extraWidth) : ForwardingRenderer
    {
        public float ExtraWidth => extraWidth;
        /// <summary>
        /// Counts measurements, so a test can tell a cached size from one worked out again.
        /// </summary>
        public int Measures { get; private set; }

        public override Vector2 MeasureText(string text, float size)
        {
            Measures++;
            // The extra width does not grow with the font size, so halving the size does not halve
            // the width.
            return Inner.MeasureText(text, size) + new Vector2(extraWidth, 0);
        }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. With a renderer passed in, results
    /// are read from that renderer or from the label; otherwise from the host's recording.
    /// </summary>
    private static (HeadlessHost Host, Label Label) LabelIn(Rect rect, Action<Label> configure, IRenderer? renderer = null)
    {
        var host = new HeadlessHost(renderer: renderer);
        var canvas = host.Scene.CreateCanvas("canvas");
        var label = host.Scene.CreateUi("label", canvas.Transform).AddComponent(configure);
        label.RectTransform.Place(UiAnchor.TopLeft, rect.Position, rect.Size);
        return (host, label);
    }

    /// <summary>
    /// Fails unless exactly one text was drawn, so it does not suit a label with a shadow, which
    /// draws two.
    /// </summary>
    private static DrawCall DrawnText(IReadOnlyList<DrawCall> calls) => Assert.Single(calls, c => c.Kind == DrawKind.Text);

    /// <summary>
    /// The x is the rect's left edge, centre or right edge, for the renderer to align on. The y is
    /// already the top of the text: middle is 200 + (100 − 20) / 2 = 240 and bottom is 200 + 100 −
    /// 20 = 280.
    /// </summary>
    [Theory]
    // "abcd" at 20 measures 44 × 20 in a 400 × 100 box at (100, 200); the renderer aligns on x itself.
    [InlineData(TextAlign.Left, VerticalAlign.Top, 100f, 200f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 300f, 240f)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 500f, 280f)]
    [InlineData(TextAlign.Left, VerticalAlign.Bottom, 100f, 280f)]
    public void Text_is_placed_in_its_rect_by_its_alignment(TextAlign align, VerticalAlign vertical, float x, float y)
    {
        var (host, _) = LabelIn(new Rect(100, 200, 400, 100), l =>
        {
            l.Text = "abcd";
            l.FontSize = 20;
            l.Alignment = align;
            l.VerticalAlignment = vertical;
        });
        using (host)
        {
            host.Step();
            var text = DrawnText(host.Recording!.Calls);
            Assert.Equal((new Vector2(x, y), align, 20f), (text.Position, text.Align, text.Size.Y));
        }
    }

    /// <summary>
    /// Twenty characters are 11 × size wide, so 400 / 11 = 36.4 gives 36; a minimum of 40 stops
    /// there although the text is then 440 wide. Five characters at 80 take only 220. Two take 88
    /// but stand 80 tall, so a box 50 high brings them to 50.
    /// </summary>
    [Theory]
    // A character is 0.55 × size wide; the box is 400 × 100 unless given.
    [InlineData(20, 80f, 16f, true, 100f, 36f)]     // 880 wide at 80: shrinks to the largest whole size that fits
    [InlineData(20, 80f, 40f, true, 100f, 40f)]     // but never below its minimum
    [InlineData(20, 80f, 16f, false, 100f, 80f)]    // and not at all unless asked
    [InlineData(5, 80f, 16f, true, 100f, 80f)]      // a text that fits keeps its size
    [InlineData(2, 80f, 16f, true, 50f, 50f)]       // too tall for a short box
    public void Auto_shrink_keeps_a_long_text_inside_its_rect(int characters, float fontSize, float minSize, bool shrink, float boxHeight, float drawnSize)
    {
        var (host, label) = LabelIn(new Rect(0, 0, 400, boxHeight), l =>
        {
            l.Text = new string('W', characters);
            l.FontSize = fontSize;
            l.MinFontSize = minSize;
            l.AutoShrink = shrink;
        });
        using (host)
        {
            host.Step();
            Assert.Equal(drawnSize, DrawnText(host.Recording!.Calls).Size.Y);
            Assert.Equal(drawnSize, label.DrawnFontSize);
        }
    }

    [Fact]
    public void Shrinking_steps_down_when_the_font_does_not_scale_evenly_and_measures_again_only_on_change()
    {
        // At 80 the text is 880 + 30 = 910 wide, and 80 × 400 / 910 rounds down to the first guess
        // of 35. At 34 it is still 404 wide.
        var renderer = new BearingRenderer(extraWidth: 30);
        var (host, label) = LabelIn(new Rect(0, 0, 400, 100), l =>
        {
            l.Text = new string('W', 20);
            l.FontSize = 80;
            l.AutoShrink = true;
        }, renderer);
        using (host)
        {
            host.Step();
            // The first guess, 35, is 385 + 30 wide; stepping down finds 33 (363 + 30).
            Assert.Equal(33f, label.DrawnFontSize);
            // Taken after the first frame, so the unchanged frames below must add nothing to it.
            var measures = renderer.Measures;

            host.StepFrames(5);
            Assert.Equal(measures, renderer.Measures);

            label.Text = "short";
            host.Step();
            // Five characters take 220 + 30 = 250, which fits, so the label returns to its full
            // size and does not stay at 33.
            Assert.Equal(80f, label.DrawnFontSize);
            Assert.True(renderer.Measures > measures);
        }
    }

    [Fact]
    public void Text_is_drawn_as_given_with_its_shadow_first_and_never_read_as_markup()
    {
        const string name = "<color=red><b>Bob</b></color>";
        var (host, _) = LabelIn(new Rect(0, 0, 1000, 100), l =>
        {
            l.Text = name;
            l.Alignment = TextAlign.Left;
            l.VerticalAlignment = VerticalAlign.Top;
            l.ShadowColor = Color.Black;
            l.ShadowOffset = new Vector2(3, 5);
        });
        using (host)
        {
            host.Step();
            var texts = host.Recording!.Calls.Where(c => c.Kind == DrawKind.Text).ToArray();
            Assert.Equal([name, name], texts.Select(t => t.Text));
            // The shadow must come first or it would cover the text. The rect starts at the
            // origin, so the shadow's position equals its offset; white is the label's colour when
            // none is set.
            Assert.Equal([(new Vector2(3, 5), Color.Black), (Vector2.Zero, Color.White)], texts.Select(t => (t.Position, t.Color)));
        }
    }
}
