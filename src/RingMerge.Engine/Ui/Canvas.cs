using System.Numerics;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Ui;

/// <summary>
/// Draws the graphics of its subtree with the scene, at its <see cref="DrawableComponent.SortingOrder"/>:
/// a parent before its children, siblings in order, so later ones lie on top. Inactive objects and
/// disabled graphics are left out. A canvas further down draws its own subtree at its own order.
/// </summary>
public sealed class Canvas : DrawableComponent
{
    public RectTransform RectTransform =>
        Transform as RectTransform ?? throw new InvalidOperationException($"'{GameObject.Name}' has no RectTransform: make canvases with CreateCanvas.");

    public override void Draw(IRenderer renderer)
    {
        if (Transform is not RectTransform root) return;
        InheritedGroups(root, out var alpha, out _, out _);
        DrawTree(renderer, root, alpha);
    }

    /// <summary>
    /// The topmost raycast target at the screen point: the last drawn first, subtrees whose groups
    /// do not block raycasts skipped. <paramref name="interactable"/> tells whether the groups above
    /// the hit let it act on the press.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPoint, out bool interactable)
    {
        interactable = false;
        if (!IsActiveAndEnabled || Transform is not RectTransform root) return null;
        InheritedGroups(root, out _, out var blocks, out var groupsInteractable);
        return blocks ? RaycastTree(root, screenPoint, groupsInteractable, out interactable) : null;
    }

    protected override void OnEnable()
    {
        if (Transform is not RectTransform rect)
        {
            PlatformLog.Error($"Canvas on '{GameObject.Name}' draws nothing: its object has no RectTransform.");
            return;
        }
        rect.Canvas ??= this;
    }

    protected override void OnDisable()
    {
        if (Transform is RectTransform rect && rect.Canvas == this) rect.Canvas = null;
    }

    private void DrawTree(IRenderer renderer, RectTransform node, float alpha)
    {
        if (node.Group is { } group) alpha *= group.Alpha;
        if (alpha <= 0f) return;
        if (node.Layer is { } layer) layer.Draw(renderer, this, node, alpha);
        else DrawContent(renderer, node, alpha);
    }

    /// <summary>The object's graphic and its children, its group's alpha already in <paramref name="alpha"/>.</summary>
    internal void DrawContent(IRenderer renderer, RectTransform node, float alpha)
    {
        if (node.Graphic is { } graphic)
        {
            try
            {
                graphic.Draw(renderer, node.ScreenRect, alpha);
            }
            catch (Exception e)
            {
                // One broken graphic must not blank the rest of the screen.
                PlatformLog.Error($"Drawing {graphic.GetType().Name} on '{node.GameObject.Name}' failed: {e}");
            }
        }
        var clips = node.Mask is not null;
        if (clips)
        {
            var clip = node.ScreenRect;
            renderer.PushClip(clip.Position, clip.Size);
        }
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i) is RectTransform child && IsOwnedChild(child)) DrawTree(renderer, child, alpha);
        if (clips) renderer.PopClip();
    }

    private static Graphic? RaycastTree(RectTransform node, Vector2 point, bool interactable, out bool hitInteractable)
    {
        hitInteractable = false;
        if (node.Group is { } group)
        {
            if (!group.BlocksRaycasts) return null;
            interactable &= group.Interactable;
        }
        // What a mask hides cannot be pressed either.
        if (node.Mask is not null && !node.ScreenRect.Contains(point)) return null;
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            if (node.GetChild(i) is RectTransform child && IsOwnedChild(child)
                && RaycastTree(child, point, interactable, out hitInteractable) is { } hit)
                return hit;
        }
        if (node.Graphic is { RaycastTarget: true } graphic && graphic.HitTest(point))
        {
            hitInteractable = interactable;
            return graphic;
        }
        return null;
    }

    // A child with a canvas of its own is that canvas's business.
    private static bool IsOwnedChild(RectTransform child) => child.GameObject.ActiveSelf && child.Canvas is null;

    // Groups above the canvas still count: a canvas nested in a fading panel fades with it.
    private static void InheritedGroups(RectTransform root, out float alpha, out bool blocksRaycasts, out bool interactable)
    {
        alpha = 1f;
        blocksRaycasts = true;
        interactable = true;
        for (var p = root.Parent as RectTransform; p is not null; p = p.Parent as RectTransform)
        {
            if (p.Group is not { } group) continue;
            alpha *= group.Alpha;
            blocksRaycasts &= group.BlocksRaycasts;
            interactable &= group.Interactable;
        }
    }
}
