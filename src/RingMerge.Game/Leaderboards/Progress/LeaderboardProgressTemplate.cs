/*
 * Builds the popup's object tree in code and wires it together. Create makes the views from the
 * outside in, hands them to a LeaderboardProgressElementQX on the card, then gives that element to
 * the LeaderboardProgressPopupQX on the root. From there the popup drives the element: it sets the
 * data on opening, starts the climb once opened and hides it on closing.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Ui;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>The climb popup: a card with the title, the time left and a window of ten slots onto the league.</summary>
public static class LeaderboardProgressTemplate
{
    private const int VisibleSlots = 10;
    private static readonly Vector2 CellSize = new(880, 104);
    private const float Spacing = 14;

    public static LeaderboardProgressPopupQX Create(Scene scene, Transform parent)
    {
        var root = scene.CreateUi(ContentTypes.LeaderboardProgressPopup, parent);
        root.GetRectTransform().Stretch();
        // Ten slots with nine gaps, as the last slot needs none below it: 10 × (104 + 14) − 14 =
        // 1166. The card's extra 300 covers the 250 above the viewport and 50 below.
        var viewportHeight = VisibleSlots * (CellSize.Y + Spacing) - Spacing;
        var card = UiKit.Card(scene, root.Transform, new Vector2(960, viewportHeight + 300));
        UiKit.Text(scene, card.Transform, "League Rank Up!", 76, Palette.Cream, UiAnchor.Top, new Vector2(0, 50), new Vector2(820, 100));
        var remaining = UiKit.Text(scene, card.Transform, string.Empty, 40, Palette.Muted, UiAnchor.Top, new Vector2(0, 160), new Vector2(820, 60));

        var viewport = scene.CreateUi("Viewport", card.Transform);
        var viewportRect = viewport.GetRectTransform();
        viewportRect.Place(UiAnchor.Top, new Vector2(0, 250), new Vector2(CellSize.X, viewportHeight));
        viewport.AddComponent<RectMask>();
        var content = scene.CreateUi("Content", viewport.Transform);
        var contentRect = content.GetRectTransform();
        contentRect.Place(UiAnchor.Top, Vector2.Zero, new Vector2(CellSize.X, viewportHeight));
        // Sits beside Content under the viewport, so moving Content does not carry this cell
        // along.
        var dummy = LeaderboardProgressCell.Create(scene, viewport.Transform, CellSize);
        dummy.RectTransform.Pivot = UiAnchor.Center;
        dummy.GameObject.SetActive(false);

        var element = card.GameObject.AddComponent<LeaderboardProgressElementQX>(e =>
        {
            e.Viewport = viewportRect;
            e.Content = contentRect;
            e.DummyPlayerCell = dummy;
            e.RemainingTimeText = remaining;
            // The same measures that sized the viewport; a different size or spacing here would no
            // longer fit ten slots.
            e.CellSize = CellSize;
            e.Spacing = Spacing;
        });
        return root.AddComponent<LeaderboardProgressPopupQX>(p => p.Element = element);
    }
}
