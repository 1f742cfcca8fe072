using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A line of plain text placed in its rectangle by <see cref="Alignment"/> and
/// <see cref="VerticalAlignment"/>. With <see cref="AutoShrink"/> a text too long for the rectangle
/// is drawn smaller, down to <see cref="MinFontSize"/>. Labels show player names, so the text is
/// drawn exactly as given and nothing in it is ever read as markup. Not a raycast target unless
/// asked: a label on a button lets the press reach the button anyway, and a label elsewhere
/// should not swallow presses meant for the game.
/// </summary>
public sealed class Label : Graphic
{
    // A bound on the step-down after the first guess; a font whose widths do not grow with size
    // must not stall a frame.
    private const int MaxShrinkSteps = 64;

    private string _text = "";
    private Fit _fit;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;
    public bool AutoShrink { get; set; }
    public float MinFontSize { get; set; } = 16f;
    /// <summary>Clear for no shadow.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, 4f);

    /// <summary>The size the text was last drawn at, on screen: below FontSize when it was shrunk (or scaled down).</summary>
    public float DrawnFontSize => _fit.Size;

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        if (_text.Length == 0) return;
        var scale = DrawScale;
        var fit = FitInto(renderer, rect.Size, FontSize * scale, MinFontSize * scale);
        if (fit.Size <= 0f) return;

        var x = Alignment switch
        {
            TextAlign.Center => rect.X + rect.Width * 0.5f,
            TextAlign.Right => rect.X + rect.Width,
            _ => rect.X,
        };
        var y = VerticalAlignment switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - fit.Extent.Y) * 0.5f,
            VerticalAlign.Bottom => rect.Y + rect.Height - fit.Extent.Y,
            _ => rect.Y,
        };
        var position = new Vector2(x, y);

        if (ShadowColor.A > 0f)
            renderer.DrawText(_text, position + ShadowOffset * RectTransform.ScreenScale, fit.Size, Faded(ShadowColor, alpha), Alignment);
        var color = Faded(Color, alpha);
        if (color.A > 0f) renderer.DrawText(_text, position, fit.Size, color, Alignment);
    }

    // Measuring is not free, so the fitted size is kept until the text, the sizes, the box or
    // the renderer change.
    private Fit FitInto(IRenderer renderer, Vector2 box, float size, float minSize)
    {
        var key = new FitKey(_text, renderer, box, size, minSize, AutoShrink);
        if (_fit.Key == key) return _fit;

        var extent = renderer.MeasureText(_text, size);
        if (AutoShrink && !Fits(extent, box))
        {
            var floor = MathF.Min(minSize, size);
            var ratio = MathF.Min(
                extent.X > 0f ? box.X / extent.X : 1f,
                extent.Y > 0f ? box.Y / extent.Y : 1f);
            // Whole sizes: the font renders them cleanly and the size does not creep frame to frame.
            size = MathF.Max(floor, MathF.Floor(size * ratio));
            extent = renderer.MeasureText(_text, size);
            // Glyph widths do not scale exactly with size; the first guess can be a little large.
            for (var i = 0; i < MaxShrinkSteps && size > floor && !Fits(extent, box); i++)
            {
                size = MathF.Max(floor, size - 1f);
                extent = renderer.MeasureText(_text, size);
            }
        }
        _fit = new Fit(key, size, extent);
        return _fit;
    }

    private static bool Fits(Vector2 extent, Vector2 box) => extent.X <= box.X + 0.01f && extent.Y <= box.Y + 0.01f;

    private readonly record struct FitKey(string Text, IRenderer Renderer, Vector2 Box, float Size, float MinSize, bool Shrink);

    private readonly record struct Fit(FitKey Key, float Size, Vector2 Extent);
}
