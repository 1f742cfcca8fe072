using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A line of text placed in its rectangle by <see cref="Alignment"/> and
/// <see cref="VerticalAlignment"/>. With <see cref="AutoShrink"/> a text too long for the rectangle
/// is drawn smaller, down to <see cref="MinFontSize"/>. The text is drawn exactly as given unless
/// <see cref="RichText"/> is on, when the <see cref="Ui.RichText"/> markup styles runs of it; it is
/// off by default and stays off for anything a player typed, so a name is shown as typed. Not a raycast target unless
/// asked: a label on a button lets the press reach the button anyway, and a label elsewhere
/// should not swallow presses meant for the game.
/// </summary>
public sealed class Label : Graphic
{
    // A bound on the step-down after the first guess; a font whose widths do not grow with size
    // must not stall a frame.
    private const int MaxShrinkSteps = 64;

    // Bold is the one font drawn twice, this far apart (of the size), and that much wider.
    private const float BoldOffset = 0.04f;

    private readonly List<RichRun> _runs = new();
    private readonly List<float> _runWidths = new();
    private string _text = "";
    private Fit _fit;
    private string? _parsed;
    private RichFit _richFit;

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
    /// <summary>Reads the markup in the text. Never on for text a player wrote.</summary>
    public bool RichText { get; set; }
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
        if (RichText)
        {
            DrawRich(renderer, rect, alpha, scale);
            return;
        }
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

    private void DrawRich(IRenderer renderer, in Rect rect, float alpha, float scale)
    {
        var fit = FitRuns(renderer, rect.Size, scale);
        if (fit.Factor <= 0f) return;
        var x = Alignment switch
        {
            TextAlign.Center => rect.X + (rect.Width - fit.Width) * 0.5f,
            TextAlign.Right => rect.X + rect.Width - fit.Width,
            _ => rect.X,
        };
        var top = VerticalAlignment switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - fit.Height) * 0.5f,
            VerticalAlign.Bottom => rect.Y + rect.Height - fit.Height,
            _ => rect.Y,
        };
        var shadow = ShadowColor.A > 0f ? Faded(ShadowColor, alpha) : Color.Clear;
        var shadowOffset = ShadowOffset * RectTransform.ScreenScale;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var size = RunSize(run, scale) * fit.Factor;
            // Runs of different sizes share their bottom edge, near enough to a baseline.
            var at = new Vector2(x, top + fit.Height - size);
            var color = Faded(run.Color ?? Color, alpha);
            if (shadow.A > 0f) DrawRun(renderer, run, at + shadowOffset, size, shadow);
            if (color.A > 0f) DrawRun(renderer, run, at, size, color);
            x += _runWidths[i];
        }
        _fit = new Fit(default, RunSize(default, scale) * fit.Factor, new Vector2(fit.Width, fit.Height));
    }

    private static void DrawRun(IRenderer renderer, in RichRun run, Vector2 at, float size, Color color)
    {
        renderer.DrawText(run.Text, at, size, color);
        if (run.Bold) renderer.DrawText(run.Text, at + new Vector2(MathF.Max(1f, size * BoldOffset), 0f), size, color);
    }

    private float RunSize(in RichRun run, float scale) => (run.Size ?? FontSize) * scale;

    // Parsing and measuring happen when the text, sizes, box or renderer change, not per frame.
    private RichFit FitRuns(IRenderer renderer, Vector2 box, float scale)
    {
        if (!ReferenceEquals(_parsed, _text))
        {
            Ui.RichText.Parse(_text, _runs);
            _parsed = _text;
            _richFit = default;
        }
        var key = new FitKey(_text, renderer, box, FontSize * scale, MinFontSize * scale, AutoShrink);
        if (_richFit.Key == key) return _richFit;

        var factor = 1f;
        var (width, height) = MeasureRuns(renderer, scale, factor);
        if (AutoShrink && width > 0f && height > 0f && (width > box.X || height > box.Y))
        {
            var floor = FontSize > 0f ? MathF.Min(1f, MinFontSize / FontSize) : 1f;
            factor = MathF.Max(floor, MathF.Min(box.X / width, box.Y / height));
            (width, height) = MeasureRuns(renderer, scale, factor);
        }
        _richFit = new RichFit(key, factor, width, height);
        return _richFit;
    }

    private (float Width, float Height) MeasureRuns(IRenderer renderer, float scale, float factor)
    {
        _runWidths.Clear();
        var width = 0f;
        var height = 0f;
        for (var i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            var size = RunSize(run, scale) * factor;
            var extent = renderer.MeasureText(run.Text, size);
            var runWidth = extent.X + (run.Bold ? MathF.Max(1f, size * BoldOffset) : 0f);
            _runWidths.Add(runWidth);
            width += runWidth;
            height = MathF.Max(height, extent.Y);
        }
        return (width, height);
    }

    private static bool Fits(Vector2 extent, Vector2 box) => extent.X <= box.X + 0.01f && extent.Y <= box.Y + 0.01f;

    private readonly record struct FitKey(string Text, IRenderer Renderer, Vector2 Box, float Size, float MinSize, bool Shrink);

    private readonly record struct Fit(FitKey Key, float Size, Vector2 Extent);

    private readonly record struct RichFit(FitKey Key, float Factor, float Width, float Height);
}
