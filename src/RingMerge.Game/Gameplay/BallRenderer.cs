using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Draws one ball as a shaded sphere seen from above: a soft shadow, the body in the number's
/// colour with a lit upper left, the outline glow when a special ball aims at it, and the label.
/// </summary>
public sealed class BallRenderer : DrawableComponent
{
    public const float Radius = 0.28f;
    private static readonly Color Shadow = new(0.05f, 0.04f, 0.12f, 0.28f);
    private static readonly Color LabelColor = new(1, 1, 1);
    private static readonly Color LabelShadow = new(0.08f, 0.06f, 0.18f, 0.35f);
    private static readonly Color[] RainbowBands =
    [
        Color.FromHex("#FF5E7E"), Color.FromHex("#FFB14E"), Color.FromHex("#FFE66D"),
        Color.FromHex("#6BE585"), Color.FromHex("#4FC3F7"), Color.FromHex("#A78BFA"),
    ];

    public Color BodyColor { get; set; } = BallPalette.Colors[0];
    public string Label { get; set; } = "";
    public bool Visible { get; set; } = true;
    public bool GlowVisible { get; set; }
    public Color GlowColor { get; set; } = Color.White;
    public EBallType Kind { get; set; }
    /// <summary>Roll about the horizontal axis while moving, in degrees; shown as the highlight sliding.</summary>
    public float Roll { get; set; }
    /// <summary>A metallic flash, 1 when a ball appears, fading to 0.</summary>
    public float Shine { get; set; }

    public override void Draw(IRenderer renderer)
    {
        if (!Visible) return;
        var scale = Transform.LossyScale.X;
        if (scale <= 0.001f) return;
        var center = PlayFieldProjection.WorldToScreen(Transform.Position);
        var r = PlayFieldProjection.ToPixels(Radius) * scale;

        var opaque = Kind == EBallType.Normal && BodyColor.A >= 0.999f;
        // Under an opaque body only the shadow's rim shows: the body's disc holds its inner part.
        var shadowCenter = center + new Vector2(0, r * ShadowDrop);
        if (opaque) DrawRim(renderer, shadowCenter, r * (1f - ShadowDrop), r * 1.02f, Shadow);
        else renderer.DrawCircle(shadowCenter, r * 1.02f, Shadow);
        if (GlowVisible)
        {
            renderer.DrawCircle(center, r * 1.32f, GlowColor.WithAlpha(0.35f));
            renderer.DrawRing(center, r * 1.06f, r * 1.2f, GlowColor);
        }

        switch (Kind)
        {
            case EBallType.Rainbow: DrawRainbow(renderer, center, r); break;
            case EBallType.Bomb: DrawBomb(renderer, center, r); break;
            default: DrawNormal(renderer, center, r); break;
        }
        if (Shine > 0.01f) renderer.DrawCircle(center, r, new Color(1, 1, 1, 0.6f * Shine));
    }

    private void DrawNormal(IRenderer renderer, Vector2 center, float r)
    {
        var lit = center - LitShift * r;
        var litRadius = r * LitRadius;
        // The lit disc, opaque when the body is, leaves only the body's rim to be seen.
        if (BodyColor.A >= 0.999f) DrawRim(renderer, center, litRadius - LitShift.Length() * r, r, BodyColor.Shade(-0.25f));
        else renderer.DrawCircle(center, r, BodyColor.Shade(-0.25f));
        renderer.DrawCircleGradient(lit, litRadius, BodyColor.Shade(0.22f), BodyColor);
        DrawHighlight(renderer, center, r);
        if (Label.Length == 0) return;
        var size = LabelSize(Label.Length, r);
        var y = center.Y - size * 0.52f;
        renderer.DrawText(Label, new Vector2(center.X, y + size * 0.06f), size, LabelShadow, TextAlign.Center);
        renderer.DrawText(Label, new Vector2(center.X, y), size, LabelColor, TextAlign.Center);
    }

    private void DrawRainbow(IRenderer renderer, Vector2 center, float r)
    {
        for (var i = 0; i < RainbowBands.Length; i++)
        {
            var t = 1f - i / (float)RainbowBands.Length;
            renderer.DrawCircle(center, r * t, RainbowBands[i]);
        }
        DrawHighlight(renderer, center, r);
    }

    private void DrawBomb(IRenderer renderer, Vector2 center, float r)
    {
        var body = Color.FromHex("#2E2A3D");
        renderer.DrawCircle(center, r, body.Shade(-0.3f));
        renderer.DrawCircleGradient(center - new Vector2(r * 0.06f, r * 0.08f), r * 0.92f, body.Shade(0.25f), body);
        var fuseBase = center + new Vector2(r * 0.45f, -r * 0.62f);
        renderer.DrawLine(fuseBase, fuseBase + new Vector2(r * 0.3f, -r * 0.3f), r * 0.12f, Color.FromHex("#C9A66B"));
        renderer.DrawCircle(fuseBase + new Vector2(r * 0.34f, -r * 0.34f), r * 0.14f, Color.FromHex("#FF7A45"));
        renderer.DrawCircle(center, r * 0.22f, Color.FromHex("#FF5A6E"));
        DrawHighlight(renderer, center, r);
    }

    private void DrawHighlight(IRenderer renderer, Vector2 center, float r)
    {
        // The light stays put while the ball rolls, so the highlight slides across the body.
        var roll = MathF.Sin(Roll * (MathF.PI / 180f)) * 0.18f;
        var spot = center + new Vector2(-r * 0.36f, -r * (0.4f + roll));
        renderer.DrawCircleGradient(spot, r * 0.32f, new Color(1, 1, 1, 0.55f), new Color(1, 1, 1, 0));
    }

    private const float ShadowDrop = 0.16f;
    private const float LitRadius = 0.92f;
    private static readonly Vector2 LitShift = new(0.06f, 0.08f);
    // Curves are cut into chords up to half a screen pixel inside the true edge, a few reference
    // pixels in a small window: a left-out middle keeps that far inside what covers it.
    private const float HiddenEdgeMargin = 3f;

    /// <summary>A disc whose middle, up to <paramref name="covered"/>, an opaque shape drawn next hides.</summary>
    private static void DrawRim(IRenderer renderer, Vector2 center, float covered, float radius, Color color)
    {
        var hole = covered - HiddenEdgeMargin;
        if (hole > radius * 0.25f) renderer.DrawRing(center, hole, radius, color);
        else renderer.DrawCircle(center, radius, color);
    }

    private static float LabelSize(int length, float r) => length switch
    {
        <= 2 => r * 0.9f,
        3 => r * 0.76f,
        4 => r * 0.62f,
        _ => r * 0.5f,
    };
}
