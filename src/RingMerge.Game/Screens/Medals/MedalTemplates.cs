/*
 * Sets up the medal feature: the controller filled with the game's medals, and the main screen's
 * button with its sliding strip. The Medals list drives both, giving the controller its display
 * order and the strip its slot layout. Create wires the button to the container, whose first
 * opening calls back into Element for each medal the controller lists. The controller therefore
 * has to exist by then, or the strip opens empty.
 */
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Screens.Medals;

/// <summary>The medal controller with the game's medals, and the main screen's medal button and strip.</summary>
public static class MedalTemplates
{
    public const float ButtonSize = 88f;
    /// <summary>
    /// The button spans 40 to 128, so the strip starts 22 units to its right.
    /// </summary>
    public const float StripLeft = 150f;
    public const float StripWidth = 890f;
    public const float StripHeight = 140f;
    /// <summary>The height of the button's and strip's centres.</summary>
    public const float RowY = 304f;
    /// <summary>
    /// Seven slots take 868 of the strip's 890 units. An eighth at this width would need 992 and be
    /// clipped at both ends.
    /// </summary>
    public const float SlotWidth = 124f;
    public const float IconSize = 84f;

    /// <summary>Each rank's tint, from bronze up; a medal not earned is drawn in its tint darkened.</summary>
    public static readonly IReadOnlyList<(Rank Rank, Color Tint)> Medals =
    [
        (Rank.Bronz, Color.FromHex("#D58A4A")),
        (Rank.Silver, Color.FromHex("#C9D2E0")),
        (Rank.Gold, Palette.Gold),
        (Rank.Platinium, Color.FromHex("#9FEBDD")),
        (Rank.Diamond, Color.FromHex("#7FD6FF")),
        (Rank.Challanger, Color.FromHex("#FF6F86")),
        (Rank.Godlike, Color.FromHex("#C08CFF")),
    ];

    private static readonly Color Veil = Palette.Ink.WithAlpha(0.72f);
    private static readonly Color PlaceholderTint = Color.FromHex("#6C6790");

    public static MedalController CreateController(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var controller = scene.Create(nameof(MedalController)).AddComponent<MedalController>();
        // The hint names the lowest ball that earns the rank. For rank 1 that is power 1 * 10 + 1
        // = 11, a 2048 ball; RankFor(11) gives 10 / 10 = 1, while RankFor(10) gives 9 / 10 = 0.
        foreach (var (rank, tint) in Medals)
            controller.AddMedal(rank, new MedalData(new MedalPicture(IconShape.Medal, tint), BallLabels.For(LowestPowerOf(rank))));
        return controller;
    }

    /// <summary>The smallest ball exponent that earns <paramref name="rank"/>.</summary>
    public static int LowestPowerOf(Rank rank) => (int)rank * MedalController.PowersPerRank + 1;

    public static MedalContainer Create(Scene scene, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Place takes the top left corner, so half the size comes off the wanted centre (84, 304),
        // giving (40, 260).
        var button = UiKit.IconButton(scene, parent, IconShape.Medal, UiAnchor.TopLeft, new Vector2(84 - ButtonSize / 2, RowY - ButtonSize / 2), ButtonSize);
        button.GameObject.Name = nameof(MedalButton);
        // Has to run before the placeholder is added, since that is an Icon under the same button
        // and the search could then return it.
        var medal = button.GameObject.GetComponentInChildren<Icon>()!;
        // The size repeats the inset of the Stretch call below: 88 - 2 * 21.12 = 45.76. Change
        // 0.24 in both places, or the veil no longer fits the grey medal.
        var placeholder = Veiled(scene, button.Transform, ButtonSize - 2 * ButtonSize * 0.24f);
        placeholder.RectTransform.Stretch(ButtonSize * 0.24f);
        var medalButton = button.GameObject.AddComponent<MedalButton>(b =>
        {
            b.Medal = medal;
            b.BlackenContainer = placeholder.GameObject;
            // The setter subscribes the medal button to the button's clicks.
            b.Button = button;
        });

        var area = scene.CreateUi("MedalStripArea", parent).GetRectTransform();
        area.Place(UiAnchor.TopLeft, new Vector2(StripLeft, RowY - StripHeight / 2), new Vector2(StripWidth, StripHeight));
        var strip = scene.CreateUi<Image>("MedalStrip", area, i =>
        {
            i.Color = Palette.Ink;
            i.CornerRadius = 40;
            i.OutlineColor = Palette.CardEdge;
            i.OutlineThickness = 4;
            i.ShadowColor = Palette.Shadow;
        });
        var rect = strip.RectTransform;
        // Anchored along the area's whole left edge, so the height follows the area and a
        // SizeDelta of zero means full height but no width. With the pivot at the left, the strip
        // grows rightwards when MedalContainer animates X up to the area's 890.
        rect.SetAnchors(UiAnchor.TopLeft, UiAnchor.BottomLeft);
        rect.Pivot = UiAnchor.Left;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(0f, 0f);
        // Clips the medals to the current width, so they stay in place and are uncovered from left
        // to right as the strip opens.
        strip.GameObject.AddComponent<RectMask>();
        strip.GameObject.SetActive(false);

        // Lives on the area, not the strip, because it switches the strip off when closed and must
        // itself stay active to open it again.
        return area.GameObject.AddComponent<MedalContainer>(c =>
        {
            c.Rect = area;
            c.Container = rect;
            c.MedalButton = medalButton;
            c.MedalPrefab = (row, index) => Element(scene, row, index);
        });
    }

    private static MedalElement Element(Scene scene, RectTransform row, int index)
    {
        var slot = scene.CreateUi("Medal", row).GetRectTransform();
        // Centres the row: (890 - 868) / 2 = 11, so the slots start at 11, 135, 259 and so on. The
        // index comes from the controller's list, which holds the same medals in the same order.
        slot.Place(UiAnchor.TopLeft, new Vector2((StripWidth - SlotWidth * Medals.Count) / 2 + index * SlotWidth, 0), new Vector2(SlotWidth, StripHeight));
        var icon = scene.CreateUi<Icon>("Icon", slot, i => i.Shape = IconShape.Medal);
        icon.RectTransform.Place(UiAnchor.Top, new Vector2(0, 12), new Vector2(IconSize, IconSize));
        // Same place and size as the bright icon, which stays active; this copy covers it until
        // the medal is earned.
        var darkened = scene.CreateUi<Icon>("Blacken", slot, i => i.Shape = IconShape.Medal);
        darkened.RectTransform.Place(UiAnchor.Top, new Vector2(0, 12), new Vector2(IconSize, IconSize));

        var hint = scene.CreateUi<Image>("Hint", slot, i =>
        {
            i.Color = Palette.Gold;
            i.CornerRadius = 17;
            i.RaycastTarget = false;
        });
        // The hint is 10 units wider than its slot on either side. The first one starts at 11 - 10
        // = 1 and the last ends at 889, just inside the strip's mask.
        hint.RectTransform.Place(UiAnchor.Top, new Vector2(0, 98), new Vector2(SlotWidth + 20, 34));
        var text = scene.CreateUi<Label>("HintText", hint.Transform, l =>
        {
            l.FontSize = 26;
            l.Color = Palette.Night;
            l.AutoShrink = true;
            l.MinFontSize = 14;
        });
        text.RectTransform.Stretch(8, 0, 8, 0);

        return slot.GameObject.AddComponent<MedalElement>(e =>
        {
            e.IconView = icon;
            e.BlackenContainer = darkened.GameObject;
            e.BlackenIcon = darkened;
            e.HintContainer = hint.GameObject;
            e.HintText = text;
        });
    }

    /// <summary>The button's placeholder while no medal is earned: the medal in grey under a dark veil.</summary>
    private static Icon Veiled(Scene scene, Transform parent, float size)
    {
        var grey = scene.CreateUi<Icon>("Blacken", parent, i =>
        {
            i.Shape = IconShape.Medal;
            i.Color = PlaceholderTint;
        });
        scene.CreateUi<Image>("Veil", grey.Transform, i =>
        {
            i.Color = Veil;
            i.CornerRadius = size * 0.31f;
            // The veil is a circle, as its radius of 0.31 is half of its side of 0.62. For a size
            // of 45.76 it is about 28 across and sits about 7 below the centre.
            i.RaycastTarget = false;
        }).RectTransform.Place(UiAnchor.Center, new Vector2(0, size * 0.15f), new Vector2(size * 0.62f, size * 0.62f));
        return grey;
    }
}
