using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>Where a partial fill starts: the left edge of a horizontal one, the bottom edge of a vertical one (bars grow up); End is the opposite edge.</summary>
public enum FillOrigin { Start, End }

/// <summary>
/// A filled rectangle, optionally rounded, outlined, with a soft drop shadow, and shown only in part
/// for bars and timers (<see cref="FillMethod"/> with <see cref="FillAmount"/>).
/// </summary>
public sealed class Image : Graphic
{
    private const int ShadowLayers = 3;
    private float _fillAmount = 1f;

    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Drawn inside the rectangle's edge; 0 for none.</summary>
    public float OutlineThickness { get; set; }
    /// <summary>Clear for no shadow.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0f, 8f);
    /// <summary>How far the shadow fades out beyond the shape; 0 gives a hard shadow.</summary>
    public float ShadowSoftness { get; set; } = 12f;
    public FillMethod FillMethod { get; set; }
    public FillOrigin FillOrigin { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        // The filled part is a shape of its own rather than a clip, so its corners stay rounded.
        var shown = FilledPart(rect);
        if (shown.Width <= 0f || shown.Height <= 0f) return;
        var scale = DrawScale;
        var radius = MathF.Min(CornerRadius * scale, MathF.Min(shown.Width, shown.Height) * 0.5f);

        var fill = Faded(Color, alpha);
        if (ShadowColor.A > 0f) DrawShadow(renderer, shown, radius, scale, Faded(ShadowColor, alpha), bodyOpaque: fill.A >= OpaqueAlpha);

        if (fill.A > 0f)
        {
            if (radius > 0f) renderer.DrawRoundedRectangle(shown.Position, shown.Size, radius, fill);
            else renderer.DrawRectangle(shown.Position, shown.Size, fill);
        }

        var outline = Faded(OutlineColor, alpha);
        if (OutlineThickness > 0f && outline.A > 0f)
            renderer.DrawRoundedRectangleOutline(shown.Position, shown.Size, radius, OutlineThickness * scale, outline);
    }

    private Rect FilledPart(in Rect rect)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var width = rect.Width * _fillAmount;
                var x = FillOrigin == FillOrigin.Start ? rect.X : rect.X + rect.Width - width;
                return new Rect(x, rect.Y, width, rect.Height);
            }
            case FillMethod.Vertical:
            {
                var height = rect.Height * _fillAmount;
                var y = FillOrigin == FillOrigin.Start ? rect.Y + rect.Height - height : rect.Y;
                return new Rect(rect.X, y, rect.Width, height);
            }
            default:
                return rect;
        }
    }

    /// <summary>
    /// A soft shadow is layers of one colour stacked, the widest first, so it darkens towards the
    /// shape. Each layer is drawn only where no smaller layer lies on it, as a band at the alpha of
    /// all the layers stacked there: the same picture with each pixel blended once. Under an opaque
    /// body the innermost layer leaves out what the body covers as well.
    /// </summary>
    private void DrawShadow(IRenderer renderer, in Rect shape, float radius, float scale, Color color, bool bodyOpaque)
    {
        var softness = MathF.Max(0f, ShadowSoftness * scale);
        var layers = softness > 0f ? ShadowLayers : 1;
        var layerAlpha = color.A / layers;
        var step = softness / layers;
        var offset = ShadowOffset * RectTransform.ScreenScale;
        var position = shape.Position + offset;
        var seen = 1f;
        for (var i = 0; i < layers; i++)
        {
            seen *= 1f - layerAlpha;
            var layerColor = color.WithAlpha(1f - seen);
            var grow = softness * (layers - i) / layers;
            var size = shape.Size + new Vector2(2f * grow);
            var at = position - new Vector2(grow);
            var layerRadius = radius + grow;
            if (i < layers - 1)
            {
                renderer.DrawRoundedRectangleOutline(at, size, layerRadius, step, layerColor);
                continue;
            }
            // The hole is the shifted shape shrunk by more than the shift, so it lies inside the body.
            var band = grow + offset.Length() + HiddenEdgeMargin;
            if (bodyOpaque && band < MathF.Min(size.X, size.Y) * 0.5f)
                renderer.DrawRoundedRectangleOutline(at, size, layerRadius, band, layerColor);
            else if (layerRadius > 0f) renderer.DrawRoundedRectangle(at, size, layerRadius, layerColor);
            else renderer.DrawRectangle(at, size, layerColor);
        }
    }

    private const float OpaqueAlpha = 0.999f;
    // Curves are cut into chords that fall short of the true edge by up to half a screen pixel,
    // which is a few reference pixels in a small window: the hole keeps that far inside the body.
    private const float HiddenEdgeMargin = 3f;
}
