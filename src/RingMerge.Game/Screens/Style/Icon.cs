using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Style;

public enum IconShape { Close, Play, Trophy, Cart, Vibration, Coin, Star, Back, Refresh, Lock }

/// <summary>An icon drawn from primitives in its rectangle, so the game needs no image files.</summary>
public sealed class Icon : Graphic
{
    public IconShape Shape { get; set; }
    /// <summary>Stroke width as a share of the icon's size.</summary>
    public float Stroke { get; set; } = 0.12f;

    public Icon() => RaycastTarget = false;

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var c = Faded(Color, alpha);
        var size = MathF.Min(rect.Width, rect.Height);
        var o = rect.Center;
        var s = size * 0.5f;
        var w = MathF.Max(2f, size * Stroke);
        switch (Shape)
        {
            case IconShape.Close:
                renderer.DrawLine(o + new Vector2(-s, -s) * 0.7f, o + new Vector2(s, s) * 0.7f, w, c);
                renderer.DrawLine(o + new Vector2(-s, s) * 0.7f, o + new Vector2(s, -s) * 0.7f, w, c);
                break;
            case IconShape.Play:
                for (var i = 0; i < 6; i++)
                {
                    var t = i / 5f;
                    var x = o.X - s * 0.45f + t * s * 0.95f;
                    var half = s * 0.75f * (1f - t);
                    renderer.DrawLine(new Vector2(x, o.Y - half), new Vector2(x, o.Y + half), s * 0.22f, c);
                }
                break;
            case IconShape.Trophy:
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.55f, -s * 0.8f), new Vector2(s * 1.1f, s * 0.9f), s * 0.4f, c);
                renderer.DrawRing(o + new Vector2(-s * 0.6f, -s * 0.4f), s * 0.18f, s * 0.3f, c);
                renderer.DrawRing(o + new Vector2(s * 0.6f, -s * 0.4f), s * 0.18f, s * 0.3f, c);
                renderer.DrawRectangle(o + new Vector2(-s * 0.12f, s * 0.05f), new Vector2(s * 0.24f, s * 0.45f), c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.5f, s * 0.5f), new Vector2(s, s * 0.28f), s * 0.1f, c);
                break;
            case IconShape.Cart:
                renderer.DrawLine(o + new Vector2(-s * 0.9f, -s * 0.6f), o + new Vector2(-s * 0.55f, -s * 0.6f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.55f, -s * 0.6f), o + new Vector2(-s * 0.35f, s * 0.3f), w, c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.45f, -s * 0.4f), new Vector2(s * 1.25f, s * 0.6f), s * 0.12f, c);
                renderer.DrawCircle(o + new Vector2(-s * 0.2f, s * 0.6f), s * 0.16f, c);
                renderer.DrawCircle(o + new Vector2(s * 0.55f, s * 0.6f), s * 0.16f, c);
                break;
            case IconShape.Vibration:
                renderer.DrawRoundedRectangleOutline(o + new Vector2(-s * 0.35f, -s * 0.75f), new Vector2(s * 0.7f, s * 1.5f), s * 0.15f, w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.6f, -s * 0.35f), o + new Vector2(-s * 0.6f, s * 0.35f), w, c);
                renderer.DrawLine(o + new Vector2(s * 0.6f, -s * 0.35f), o + new Vector2(s * 0.6f, s * 0.35f), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.85f, -s * 0.2f), o + new Vector2(-s * 0.85f, s * 0.2f), w, c);
                renderer.DrawLine(o + new Vector2(s * 0.85f, -s * 0.2f), o + new Vector2(s * 0.85f, s * 0.2f), w, c);
                break;
            case IconShape.Coin:
                renderer.DrawCircle(o, s, Faded(Palette.GoldDeep, alpha));
                renderer.DrawCircle(o, s * 0.8f, c);
                renderer.DrawRing(o, s * 0.45f, s * 0.58f, Faded(Palette.GoldDeep, alpha));
                break;
            case IconShape.Star:
                for (var i = 0; i < 5; i++)
                {
                    var a = (i * 72f - 90f) * (MathF.PI / 180f);
                    renderer.DrawLine(o, o + new Vector2(MathF.Cos(a), MathF.Sin(a)) * s, s * 0.42f, c);
                }
                renderer.DrawCircle(o, s * 0.38f, c);
                break;
            case IconShape.Back:
                renderer.DrawLine(o + new Vector2(s * 0.3f, -s * 0.7f), o + new Vector2(-s * 0.4f, 0), w, c);
                renderer.DrawLine(o + new Vector2(-s * 0.4f, 0), o + new Vector2(s * 0.3f, s * 0.7f), w, c);
                break;
            case IconShape.Refresh:
                renderer.DrawRing(o, s * 0.6f, s * 0.6f + w, c);
                renderer.DrawLine(o + new Vector2(s * 0.45f, -s * 0.75f), o + new Vector2(s * 0.75f, -s * 0.35f), w, c);
                break;
            case IconShape.Lock:
                renderer.DrawRing(o + new Vector2(0, -s * 0.3f), s * 0.3f, s * 0.3f + w, c);
                renderer.DrawRoundedRectangle(o + new Vector2(-s * 0.6f, -s * 0.2f), new Vector2(s * 1.2f, s * 0.95f), s * 0.15f, c);
                break;
        }
    }
}
