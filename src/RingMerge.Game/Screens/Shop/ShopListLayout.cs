using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Shop;

/// <summary>
/// Stacks the shop page's entry cards from the top, leaving out hidden ones (the special offer
/// while it rests), and sizes the scrolled content to them. It lays out again only when an entry
/// is shown or hidden.
/// </summary>
public sealed class ShopListLayout : Component
{
    private long _shownMask = -1;

    public float EntryHeight { get; set; } = ShopTemplates.EntryHeight;
    public float Spacing { get; set; } = ShopTemplates.EntrySpacing;

    private RectTransform Content => (RectTransform)Transform;

    protected override void LateUpdate()
    {
        var mask = ShownMask();
        if (mask != _shownMask) Arrange(mask);
    }

    /// <summary>Places the shown entries now (the page calls it once it is built).</summary>
    public void Arrange() => Arrange(ShownMask());

    private void Arrange(long mask)
    {
        _shownMask = mask;
        var y = Spacing;
        for (var i = 0; i < Content.ChildCount; i++)
        {
            if (Content.GetChild(i) is not RectTransform entry || !entry.GameObject.ActiveSelf) continue;
            entry.AnchoredPosition = new Vector2(0, y);
            y += EntryHeight + Spacing;
        }
        // Stretched across the list, so only its height is its own.
        Content.SizeDelta = new Vector2(0, y);
    }

    // One bit per entry: a catalogue has far fewer than 64.
    private long ShownMask()
    {
        var mask = 0L;
        var count = Math.Min(Content.ChildCount, 64);
        for (var i = 0; i < count; i++)
            if (Content.GetChild(i).GameObject.ActiveSelf) mask |= 1L << i;
        return mask;
    }
}
