/*
 * Checks rich text in two stages: RichText.Parse splits markup into runs of text with colour, size
 * and boldness, and a Label with RichText on draws those runs side by side. The parser is tested
 * alone on a table of inputs. The label tests step a headless host and read the recorded text
 * calls, whose widths follow from 0.55 × font size per character.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using Xunit;

namespace RingMerge.Engine.Tests.Ui;

public sealed class RichTextTests
{
    private static readonly Color Red = Color.FromHex("#FF0000");

    /// <summary>
    /// Null means that the label's own colour or size applies. Tags need not nest: in the third row
    /// &lt;/b&gt; ends only the boldness, while size and colour, left open, run on to the end. A
    /// pair of tags with nothing between them gives no run.
    /// </summary>
    public static TheoryData<string, RichRun[]> Markup => new()
    {
        { "plain", [new("plain", null, null, false)] },
        { "a<color=#FF0000>b</color>c", [new("a", null, null, false), new("b", Red, null, false), new("c", null, null, false)] },
        { "<size=20><b>x<color=#FF0000>y</b>z", [new("x", null, 20, true), new("y", Red, 20, true), new("z", Red, 20, false)] },
        { "<color=white>w</color>", [new("w", Color.White, null, false)] },
        // What it does not know, or what closes nothing, stays as text.
        { "<i>x</i></b><color=#XYZ>", [new("<i>x</i></b><color=#XYZ>", null, null, false)] },
        { "a < b > c<size=-3>", [new("a < b > c<size=-3>", null, null, false)] },
        { "<b></b>", [] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_splits_into_styled_runs(string text, RichRun[] expected)
    {
        var runs = new List<RichRun>();
        RichText.Parse(text, runs);
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_rich_label_draws_its_runs_one_after_another_and_bold_twice()
    {
        using var host = new HeadlessHost();
        var canvas = host.Scene.CreateCanvas("ui");
        var label = host.Scene.CreateUi<Label>("score", canvas.Transform, l =>
        {
            l.Text = "ab<color=#FF0000><size=40>cd</size></color><b>e</b>";
            l.RichText = true;
            l.FontSize = 20;
            l.Alignment = TextAlign.Left;
            l.VerticalAlignment = VerticalAlign.Top;
        });
        label.RectTransform.Place(UiAnchor.TopLeft, new Vector2(100, 100), new Vector2(800, 100));

        host.Step();

        // At 0.55 × size a character: "ab" is 22 wide, "cd" at 40 is 44; the line is 40 tall and runs share its bottom.
        var texts = host.Recording!.Calls.Where(c => c.Kind == DrawKind.Text)
            .Select(c => (c.Text, c.Position.X, c.Position.Y, c.Size.Y, c.Color)).ToArray();
        // Bold is the same text drawn again one pixel to the right, so "e" appears at 166 and 167.
        // The 20 high runs start at y = 120 to end at 140 along with the 40 high one.
        Assert.Equal(
            [("ab", 100f, 120f, 20f, Color.White), ("cd", 122f, 100f, 40f, Red), ("e", 166f, 120f, 20f, Color.White), ("e", 167f, 120f, 20f, Color.White)],
            texts);

        label.RichText = false;
        host.Step();
        // With markup off the tags are drawn as plain characters, in one call. The single entry
        // also shows that the recording holds the latest frame only.
        Assert.Equal([label.Text], host.Recording.Texts);
    }

    [Fact]
    public void A_rich_label_that_shrinks_keeps_its_runs_inside_the_box()
    {
        using var host = new HeadlessHost();
        var canvas = host.Scene.CreateCanvas("ui");
        var label = host.Scene.CreateUi<Label>("title", canvas.Transform, l =>
        {
            l.Text = "<b>LEVEL</b> <color=yellow>UP</color> and a long tail";
            l.RichText = true;
            l.AutoShrink = true;
            l.FontSize = 60;
            l.MinFontSize = 10;
        });
        label.RectTransform.Place(UiAnchor.TopLeft, new Vector2(0, 0), new Vector2(400, 100));

        host.Step();

        var texts = host.Recording!.Calls.Where(c => c.Kind == DrawKind.Text).ToArray();
        // The 24 visible characters would take 24 × 0.55 × 60 = 792 pixels at full size, so
        // fitting into 400 needs a size of about 30. The half pixel of slack below is for
        // rounding.
        var right = texts.Max(t => t.Position.X + t.Text!.Length * t.Size.Y * 0.55f);
        Assert.InRange(texts.Min(t => t.Position.X), 0f, 400f);
        Assert.InRange(right, 0f, 400.5f);
        Assert.True(label.DrawnFontSize < 60);
    }
}
