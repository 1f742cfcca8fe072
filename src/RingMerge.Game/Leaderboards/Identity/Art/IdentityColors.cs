using RingMerge.Engine.Rendering;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>The colours of icons and flags: the balls' palette, with the few neutrals faces and flags need.</summary>
internal static class IdentityColors
{
    public static readonly Color Ink = Color.FromHex("#2E2A3D");
    public static readonly Color Cream = Color.FromHex("#FFF6E8");
    public static readonly Color Snow = Color.FromHex("#FAFAF7");
    public static readonly Color Blush = Color.FromHex("#F8A5C2");
    public static readonly Color Outline = Ink.WithAlpha(0.45f);

    public static Color Ball(int index) => BallPalette.Colors[index];

    // Flag colours: the palette's own where one is close enough to read true.
    public static readonly Color FlagRed = Ball(10);
    public static readonly Color FlagGold = Ball(6);
    public static readonly Color FlagNavy = Color.FromHex("#2C3E8C");
    public static readonly Color FlagBlue = Color.FromHex("#2F7BC8");
    public static readonly Color FlagGreen = Color.FromHex("#2E9B5A");
    public static readonly Color FlagSaffron = Color.FromHex("#FF9E45");
}
