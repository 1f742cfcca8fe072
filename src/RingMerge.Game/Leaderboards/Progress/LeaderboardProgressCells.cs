/*
 * Builds and fills the slots of the league climb's list: player rows and the separators between
 * zones. The static Create methods assemble the graphics under a given parent and attach the cell
 * component that keeps references to them. SetData then writes the content, and runs again when
 * LeaderboardProgressElement reuses a slot for another entry. Create leaves a slot at the top of
 * its parent; the element moves it to its place in the list.
 */
using System.Globalization;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>One slot of the climb's list: a player's row or a zone separator, all of one height.</summary>
public abstract class LeaderboardProgressCellBase : Component
{
    /// <summary>
    /// The cast holds because both Create methods attach the cell to an object made with CreateUi;
    /// on a plain transform it would throw.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>A player's row: rank, icon, name as plain text and score; the player's own row stands out in gold.</summary>
public sealed class LeaderboardProgressCell : LeaderboardProgressCellBase
{
    public Image? Background { get; set; }
    public Label? RankText { get; set; }
    public Label? NameText { get; set; }
    public Label? ScoreText { get; set; }
    public BadgeGraphic? Icon { get; set; }

    public LeaderboardEntryModel? Data { get; private set; }
    public bool IsPlayer { get; private set; }

    /// <summary>
    /// Writes texts, badge and colours together, so a reused row keeps nothing of its previous
    /// entry. Parts that are unset are skipped; a null entry throws before anything changes.
    /// </summary>
    public void SetData(LeaderboardEntryModel entry, bool isPlayer)
    {
        ArgumentNullException.ThrowIfNull(entry);
        Data = entry;
        IsPlayer = isPlayer;
        if (RankText is { } rank) rank.Text = entry.PlayerRank.ToString(CultureInfo.InvariantCulture) + ".";
        if (NameText is { } name) name.Text = entry.PlayerName;
        if (ScoreText is { } score) score.Text = ((ScientificFloat)entry.PlayerScore).Beautify(2);
        // Only the QX entry carries a picture; a plain entry clears the badge instead of leaving
        // the last player's icon on a reused row.
        if (Icon is { } icon) icon.Badge = (entry as LeaderboardEntryModelQX)?.ProfilePicture;
        var ink = isPlayer ? Palette.Night : Palette.Cream;
        if (Background is { } background)
        {
            // Opaque, so a line a row passes over does not show through it.
            background.Color = isPlayer ? Palette.Gold : Palette.Ink;
            background.OutlineColor = isPlayer ? Palette.GoldDeep : Palette.CardEdge;
        }
        if (RankText is { } r) r.Color = ink;
        if (NameText is { } n) n.Color = ink;
        // The usual gold score would be lost on the player's gold background, so that row uses the
        // same ink as its name.
        if (ScoreText is { } s) s.Color = isPlayer ? Palette.Night : Palette.Gold;
    }

    public static LeaderboardProgressCell Create(Scene scene, Transform parent, Vector2 size)
    {
        var background = scene.CreateUi<Image>("ProgressRow", parent, i =>
        {
            i.CornerRadius = 26;
            i.OutlineThickness = 3;
            i.RaycastTarget = false;
        });
        background.RectTransform.Place(UiAnchor.Top, Vector2.Zero, size);
        var t = background.Transform;
        var rank = Text(scene, t, TextAlign.Right, new Vector2(24, 0), new Vector2(96, size.Y - 24), 46);
        var icon = scene.CreateUi<BadgeGraphic>("Icon", t);
        icon.RectTransform.Place(UiAnchor.Left, new Vector2(136, 0), new Vector2(size.Y - 24, size.Y - 24));
        // With a slot of 880 by 104, the name sits at 240 and is 390 wide, and the score sits at
        // 620 and is 230 wide. A wider slot widens the name and shifts the score; rank and icon
        // stay put.
        var name = Text(scene, t, TextAlign.Left, new Vector2(136 + size.Y, 0), new Vector2(size.X - 136 - size.Y - 250, size.Y - 24), 44);
        var score = Text(scene, t, TextAlign.Right, new Vector2(size.X - 260, 0), new Vector2(230, size.Y - 24), 44);
        // The cell lives on the background's own object, so moving or scaling its transform
        // carries the whole row.
        return background.GameObject.AddComponent<LeaderboardProgressCell>(c =>
        {
            c.Background = background;
            c.RankText = rank;
            c.NameText = name;
            c.ScoreText = score;
            c.Icon = icon;
        });
    }

    private static Label Text(Scene scene, Transform parent, TextAlign align, Vector2 position, Vector2 box, float size)
    {
        var label = scene.CreateUi<Label>("Text", parent, l =>
        {
            l.FontSize = size;
            l.Alignment = align;
            l.AutoShrink = true;
            // Names come from player profiles, so markup inside one is shown as typed instead of
            // restyling the row.
            l.RichText = false;
        });
        label.RectTransform.Place(UiAnchor.Left, position, box);
        return label;
    }
}

/// <summary>The line between two zones of the league: "PROMOTION ZONE" above the rows that go down, "RELEGATION ZONE" likewise.</summary>
public sealed class LeaderboardProgressZoneCell : LeaderboardProgressCellBase
{
    public const string PromotionText = "PROMOTION ZONE";
    public const string RelegationText = "RELEGATION ZONE";

    public Label? Caption { get; set; }
    public ZoneArrow? Arrow { get; set; }
    public Image? Line { get; set; }
    public bool IsPromotion { get; private set; }

    /// <summary>
    /// The element passes true only for the slot at its promotion index, so a separator anywhere
    /// else reads as relegation.
    /// </summary>
    public void SetData(bool isPromotion)
    {
        IsPromotion = isPromotion;
        var color = isPromotion ? Palette.Mint : Palette.Coral;
        if (Caption is { } caption)
        {
            caption.Text = isPromotion ? PromotionText : RelegationText;
            caption.Color = color;
        }
        if (Arrow is { } arrow)
        {
            arrow.Color = color;
            arrow.PointsUp = isPromotion;
        }
        if (Line is { } line) line.Color = color.WithAlpha(0.55f);
    }

    public static LeaderboardProgressZoneCell Create(Scene scene, Transform parent, Vector2 size)
    {
        var root = scene.CreateUi("ZoneSeparator", parent);
        root.GetRectTransform().Place(UiAnchor.Top, Vector2.Zero, size);
        var line = scene.CreateUi<Image>("Line", root.Transform, i =>
        {
            i.CornerRadius = 3;
            i.RaycastTarget = false;
        });
        line.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(size.X - 40, 6));
        // Created after the line so that it covers the line's middle: in a slot 880 wide the line
        // is 840 and the plate 520, which leaves 160 of line showing on each side.
        var plate = scene.CreateUi<Image>("Plate", root.Transform, i =>
        {
            i.Color = Palette.Card;
            i.CornerRadius = 30;
            i.RaycastTarget = false;
        });
        plate.RectTransform.Place(UiAnchor.Center, Vector2.Zero, new Vector2(520, 64));
        var arrow = scene.CreateUi<ZoneArrow>("Arrow", plate.Transform);
        arrow.RectTransform.Place(UiAnchor.Left, new Vector2(28, 0), new Vector2(40, 40));
        var caption = scene.CreateUi<Label>("Caption", plate.Transform, l =>
        {
            l.FontSize = 38;
            l.AutoShrink = true;
        });
        // The shift of 20 puts the 420 wide caption at 70 to 490 on the plate, keeping the left
        // end free for the arrow.
        caption.RectTransform.Place(UiAnchor.Center, new Vector2(20, 0), new Vector2(420, 56));
        return root.AddComponent<LeaderboardProgressZoneCell>(c =>
        {
            c.Caption = caption;
            c.Arrow = arrow;
            c.Line = line;
        });
    }
}

/// <summary>A chevron: up over the promoted rows, down into the relegated ones.</summary>
public sealed class ZoneArrow : Graphic
{
    public ZoneArrow() => RaycastTarget = false;

    public bool PointsUp { get; set; }

    public override void Draw(IRenderer renderer, in Rect rect, float alpha)
    {
        var color = Faded(Color, alpha);
        var s = MathF.Min(rect.Width, rect.Height) * 0.5f;
        var o = rect.Center;
        // Y grows downwards, so a negative tip points up. In a 40 by 40 rectangle s is 20, and the
        // upward strokes run from 16 either side and 9 below the centre to a shared tip 9 above
        // it, 5.6 wide.
        var tip = PointsUp ? -0.45f : 0.45f;
        // The floor of 2 takes over once s falls below about 7.1, so a small arrow keeps a visible
        // stroke.
        var width = MathF.Max(2f, s * 0.28f);
        renderer.DrawLine(o + new Vector2(-s * 0.8f, -tip * s), o + new Vector2(0, tip * s), width, color);
        renderer.DrawLine(o + new Vector2(s * 0.8f, -tip * s), o + new Vector2(0, tip * s), width, color);
    }
}
