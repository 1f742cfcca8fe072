using RingMerge.Engine.Rendering;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>
/// The boards' measures and colours. Their font sizes are kept in the small units the rows were
/// designed in (a row's score at 25, a tab's caption at 40) and turned into our 1080×1920 space by
/// one factor, so each view can say which design size it shows.
/// </summary>
public static class LeaderboardLook
{
    public const float FontScale = 1.6f;
    public const float RowHeight = 124f;
    public const float RowGap = 10f;

    public static readonly Color OthersRow = Palette.Ink.WithAlpha(0.75f);
    public static readonly Color PlayerRow = Palette.GoldDeep;
    public static readonly Color PlayerRowEdge = Palette.Gold;
    public static readonly Color PlayerRowText = Palette.Cream;
    public static readonly Color RewardText = Palette.Gold;
    public static readonly Color PromotionColor = Palette.Mint;
    public static readonly Color RelegationColor = Palette.Coral;

    /// <summary>A design font size in our reference space.</summary>
    public static float ToReference(float designSize) => designSize * FontScale;
}
