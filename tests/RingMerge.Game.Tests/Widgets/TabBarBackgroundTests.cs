/*
 * Checks that the tab bar's background leaves no gap on screen and paints no more than it must.
 * The constructor builds a carousel slider in the headless host, and each test then reads the
 * frame's recorded draw calls, picking out rectangles in the bar's colour. One test samples points
 * and wants each covered by paint or an opaque button. The other limits the painted pieces to
 * corner size, so the two hold the painting from both sides.
 */
using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation.Widgets;

namespace RingMerge.Game.Tests.Widgets;

public sealed class TabBarBackgroundTests : WidgetTest
{
    private static readonly Color BarColor = Color.FromHex("#1B1F3A");

    private readonly NewCarouselSlider _slider;

    public TabBarBackgroundTests()
    {
        _slider = CarouselSliderTemplate.Create(Host.Scene, Canvas.Transform);
        Host.StepFrames(3);
    }

    private BottomTabButtonsElement Buttons => _slider.BottomTabButtons!;
    private Rect Bar => ((RectTransform)Buttons.Transform).ScreenRect;

    public static TheoryData<string> Layouts => ["three buttons", "shop closed", "mid hand-over", "see-through button"];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Every_point_of_the_bar_shows_the_bar_or_an_opaque_button(string layout)
    {
        switch (layout)
        {
            case "shop closed":
                Buttons.CloseButton(Buttons.Buttons[0]);
                break;
            case "mid hand-over":
                Buttons.Buttons[1].Animate(0.4f);
                Buttons.Buttons[2].Animate(0.6f);
                break;
            case "see-through button":
                Buttons.Buttons[2].GameObject.GetComponent<Image>()!.Tint = Color.White.WithAlpha(0.6f);
                break;
        }
        // The frames run after the layout change, so the recording read below comes from a frame
        // drawn with it.
        Host.StepFrames(2);

        var painted = Host.Recording!.Calls.Where(c => c.Kind == DrawKind.Rectangle && c.Color == BarColor).ToArray();
        // A button covers the bar only at full alpha. The one tinted to 0.6 drops out here, so the
        // bar must be painted beneath it.
        var opaque = Buttons.Buttons
            .Select(b => (Rect: ((RectTransform)b.Transform).ScreenRect, Image: b.GameObject.GetComponent<Image>()!))
            .Where(b => b.Image.Tint.A >= 1f)
            .ToArray();
        var bar = Bar;
        var uncovered = new List<Vector2>();
        for (var x = bar.X + 0.5f; x < bar.X + bar.Width; x += 3f)
        for (var y = bar.Y + 0.5f; y < bar.Y + bar.Height; y += 3f)
        {
            var point = new Vector2(x, y);
            if (painted.Any(c => new Rect(c.Position, c.Size).Contains(point))) continue;
            if (opaque.Any(b => InsideRounded(b.Rect, b.Image.CornerRadius, point))) continue;
            uncovered.Add(point);
        }
        Assert.Empty(uncovered);
    }

    [Fact]
    public void Under_buttons_that_span_the_bar_only_their_rounded_corners_are_painted()
    {
        Host.Step();

        var painted = Host.Recording!.Calls.Where(c => c.Kind == DrawKind.Rectangle && c.Color == BarColor).ToArray();
        Assert.NotEmpty(painted);
        // The extra 0.01 allows for float rounding on a 36 by 36 corner piece.
        Assert.All(painted, c => Assert.True(c.Size.X <= 36.01f && c.Size.Y <= 36.01f, $"{c.Size} is more than a corner"));
    }

    private static bool InsideRounded(Rect rect, float radius, Vector2 point)
    {
        if (!rect.Contains(point)) return false;
        // Without this cap the clamp below could get a minimum above its maximum. A 100 by 40 rect
        // with radius 30 uses 20.
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) * 0.5f);
        // This is the nearest point of the rect shrunk by the radius. In a 100 by 100 rect at the
        // origin with radius 20, point (2, 2) is about 25.5 from (20, 20) and so outside, while
        // (2, 50) is 18 from (20, 50) and inside.
        var nearest = Vector2.Clamp(point, rect.Min + new Vector2(radius), rect.Max - new Vector2(radius));
        return Vector2.Distance(point, nearest) <= radius;
    }
}
