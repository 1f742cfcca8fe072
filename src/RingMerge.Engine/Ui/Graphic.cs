using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Something the canvas draws in a UI object's rectangle. Not drawn by the scene on its own: the
/// canvas above it draws it in hierarchy order with the alpha of the canvas groups on the way.
/// One graphic per object; it needs a <see cref="RectTransform"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>
    /// Multiplies into every colour the graphic draws. Widgets (a button's press and disabled
    /// looks) set it, so the colour the game chose for the graphic stays its own.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Takes pointer presses (and keeps them from what lies below), even while fully transparent.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{GameObject.Name}' has no RectTransform: make UI objects with CreateUi.");

    /// <summary>Draws into <paramref name="rect"/> (screen rectangle, scales applied) at <paramref name="alpha"/> times its own colours.</summary>
    public abstract void Draw(IRenderer renderer, in Rect rect, float alpha);

    /// <summary>Whether a press at this screen point lands on the graphic; the whole rectangle unless a shape says otherwise.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    // Subclasses that override these call the base, or the canvas never sees them.
    protected override void OnEnable()
    {
        if (Transform is not RectTransform rect)
        {
            PlatformLog.Error($"{GetType().Name} on '{GameObject.Name}' is not drawn: its object has no RectTransform.");
            return;
        }
        if (rect.Graphic is null) rect.Graphic = this;
        else PlatformLog.Warning($"{GetType().Name} on '{GameObject.Name}' is not drawn: the object already has a {rect.Graphic.GetType().Name}.");
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rect && rect.Graphic == this) rect.Graphic = null;
    }

    protected Color Faded(Color color, float alpha)
    {
        var tint = Tint;
        return new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A * alpha);
    }

    /// <summary>The scale lengths such as radii and font sizes are drawn at.</summary>
    protected float DrawScale
    {
        get
        {
            var scale = RectTransform.ScreenScale;
            return MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        }
    }
}
