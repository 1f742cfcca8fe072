/*
 * Names the shared colours that UiKit's builders give to faces, captions, outlines and shadows, so
 * a change here reaches the controls built there.
 */
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Screens.Style;

/// <summary>The game's one palette: deep night purples, warm gold and cream, and a few accents.</summary>
public static class Palette
{
    public static readonly Color Night = Color.FromHex("#1B1640");
    public static readonly Color Dusk = Color.FromHex("#3A2370");
    public static readonly Color Ink = Color.FromHex("#140F33");
    public static readonly Color Card = Color.FromHex("#2A2158");
    /// <summary>
    /// White at 12 percent opacity, so the edge takes its tint from what lies beneath and suits
    /// both Card and Ink faces.
    /// </summary>
    public static readonly Color CardEdge = new(1, 1, 1, 0.12f);
    public static readonly Color Gold = Color.FromHex("#FFC94D");
    public static readonly Color GoldDeep = Color.FromHex("#E09A1F");
    public static readonly Color Cream = Color.FromHex("#FFF4D6");
    public static readonly Color Mint = Color.FromHex("#6BE585");
    public static readonly Color Coral = Color.FromHex("#FF5A6E");
    public static readonly Color Sky = Color.FromHex("#4FC3F7");
    public static readonly Color Shadow = new(0.03f, 0.02f, 0.1f, 0.45f);
    /// <summary>
    /// An opacity of 0.62 leaves 38 percent of the view behind showing through.
    /// </summary>
    public static readonly Color Dim = new(0.04f, 0.02f, 0.12f, 0.62f);
    public static readonly Color Muted = new(1, 1, 1, 0.7f);
}
