using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// The line between a league's zones: "PROMOTION ZONE" under the last promoted rank with its
/// arrows turned up and pulled in, "RELEGATION ZONE" over the first relegated rank with its arrows
/// pointing down; label and arrows in the zone's colour.
/// </summary>
public sealed class LeaderboardZoneCellElement2048 : Component
{
    public const string PromotionText = "PROMOTION ZONE";
    public const string RelegationText = "RELEGATION ZONE";

    public Label? Text { get; set; }
    public ZoneArrow? LeftArrow { get; set; }
    public ZoneArrow? RightArrow { get; set; }
    /// <summary>Where the arrows sit at rest (anchored x 0).</summary>
    public Vector2 LeftArrowHome { get; set; }
    public Vector2 RightArrowHome { get; set; }
    public Color PromotionColor { get; set; } = LeaderboardLook.PromotionColor;
    public Color RelegationColor { get; set; } = LeaderboardLook.RelegationColor;

    public bool IsPromotion { get; private set; }

    public void SetData(bool isPromotionZoneCell)
    {
        IsPromotion = isPromotionZoneCell;
        if (Text is { } text) text.Text = isPromotionZoneCell ? PromotionText : RelegationText;
        Place(LeftArrow, LeftArrowHome, isPromotionZoneCell ? +1f : 0f);
        Place(RightArrow, RightArrowHome, isPromotionZoneCell ? -1f : 0f);
        var color = isPromotionZoneCell ? PromotionColor : RelegationColor;
        if (Text is { } label) label.Color = color;
        if (LeftArrow is { } left) left.Color = color;
        if (RightArrow is { } right) right.Color = color;
    }

    // Promotion pulls each arrow in by its own width and turns it half round.
    private void Place(ZoneArrow? arrow, Vector2 home, float widths)
    {
        if (arrow is null) return;
        arrow.RotationDegrees = IsPromotion ? 180f : 0f;
        var rect = arrow.RectTransform;
        rect.AnchoredPosition = home + new Vector2(widths * rect.SizeDelta.X, 0f);
    }
}
