using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// The bottom bar's own colour, which shows only beside the page buttons and in their rounded
/// corners: the opaque buttons cover the rest, so that is all it paints. Where a button is
/// see-through or does not reach across the bar's height, the bar is painted under it as well.
/// </summary>
public sealed class TabBarBackground : Graphic
{
    private const float OpaqueAlpha = 0.999f;
    // Buttons laid side by side meet at sums of floats: a seam this thin is still a meeting.
    private const float Seam = 0.01f;

    public BottomTabButtonsElement? Buttons { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var color = Faded(Color, alpha);
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        FindCovers(rect, alpha);

        // Left to right over the bar, painting up to each covering button's left edge, then its corners.
        var x = rect.X;
        var right = rect.X + rect.Width;
        foreach (var cover in _covers)
        {
            if (cover.Rect.X + cover.Rect.Width <= x + Seam) continue;
            if (cover.Rect.X > x + Seam) renderer.DrawRectangle(new(x, rect.Y), new(MathF.Min(cover.Rect.X, right) - x, rect.Height), color);
            DrawCorners(renderer, rect, cover, color);
            x = MathF.Max(x, cover.Rect.X + cover.Rect.Width);
        }
        if (x < right - Seam) renderer.DrawRectangle(new(x, rect.Y), new(right - x, rect.Height), color);
    }

    private readonly record struct Cover(Rect Rect, float Radius);

    private readonly List<Cover> _covers = new(4);

    // The buttons that hide the bar where they stand, left to right.
    private void FindCovers(in Rect bar, float alpha)
    {
        _covers.Clear();
        if (Buttons is null) return;
        var buttons = Buttons.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (!Covers(buttons[i], bar, alpha, out var cover)) continue;
            var at = _covers.Count;
            while (at > 0 && _covers[at - 1].Rect.X > cover.Rect.X) at--;
            _covers.Insert(at, cover);
        }
    }

    private static bool Covers(InterpolationAnimator button, in Rect bar, float alpha, out Cover cover)
    {
        cover = default;
        if (!button.IsActiveAndEnabled || button.Transform is not RectTransform rect) return false;
        if (button.GameObject.GetComponent<Image>() is not { IsActiveAndEnabled: true, FillMethod: FillMethod.None } image) return false;
        if (button.GameObject.GetComponent<CanvasGroup>() is { Alpha: < OpaqueAlpha }) return false;
        if (image.Color.A * image.Tint.A * alpha < OpaqueAlpha) return false;
        var screen = rect.ScreenRect;
        if (screen.Y > bar.Y + Seam || screen.Y + screen.Height < bar.Y + bar.Height - Seam) return false;
        var scale = rect.ScreenScale;
        var radius = MathF.Min(image.CornerRadius * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)), MathF.Min(screen.Width, screen.Height) * 0.5f);
        cover = new Cover(screen, MathF.Max(0f, radius));
        return true;
    }

    // A rounded corner leaves a little of its square uncovered; the whole square is painted under it.
    private static void DrawCorners(IRenderer renderer, in Rect bar, in Cover cover, Color color)
    {
        if (cover.Radius <= 0f) return;
        var r = cover.Radius;
        var button = cover.Rect;
        var left = button.X;
        var rightCorner = button.X + button.Width - r;
        var top = button.Y;
        var bottomCorner = button.Y + button.Height - r;
        DrawClipped(renderer, bar, new Rect(left, top, r, r), color);
        DrawClipped(renderer, bar, new Rect(rightCorner, top, r, r), color);
        DrawClipped(renderer, bar, new Rect(left, bottomCorner, r, r), color);
        DrawClipped(renderer, bar, new Rect(rightCorner, bottomCorner, r, r), color);
    }

    private static void DrawClipped(IRenderer renderer, in Rect bar, in Rect square, Color color)
    {
        var min = Vector2.Max(bar.Min, square.Min);
        var max = Vector2.Min(bar.Max, square.Max);
        if (max.X > min.X && max.Y > min.Y) renderer.DrawRectangle(min, max - min, color);
    }
}
