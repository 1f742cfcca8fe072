using System.Numerics;
using RingMerge.Engine.Rendering;
using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Screens.Style;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>
/// The icon and flag sets the controller draws rows with, until the drawn sets are in: simple
/// badges in the game's palette, one per icon index and one per seeded country.
/// </summary>
public static class LeaderboardBadges
{
    /// <summary>The countries rivals come from, as the flag set keys them.</summary>
    public static readonly string[] Countries = ["us", "gb", "de", "fr", "it", "es", "nl", "se", "pl", "tr", "jp", "kr", "br", "ca", "in", "mx"];

    private static readonly Color[] Tints =
        [Palette.Gold, Palette.Mint, Palette.Coral, Palette.Cream, Palette.GoldDeep, Palette.Dusk];

    public static PlayerIconContainer CreateIcons()
    {
        var icons = new IBadgeImage[PlayerIconContainer.IconCount];
        for (var i = 0; i < icons.Length; i++) icons[i] = new DiscBadge(Tints[i % Tints.Length], Tints[(i / Tints.Length + i + 1) % Tints.Length]);
        return new PlayerIconContainer(icons);
    }

    public static CountryFlagsContainer CreateFlags()
    {
        var flags = new Dictionary<string, IBadgeImage>(StringComparer.Ordinal);
        for (var i = 0; i < Countries.Length; i++)
            flags[Countries[i]] = new BandsBadge(Tints[i % Tints.Length], Tints[(i + 2) % Tints.Length]);
        return new CountryFlagsContainer(new BandsBadge(Palette.Card, Palette.CardEdge), flags);
    }

    private sealed class DiscBadge(Color outer, Color inner) : IBadgeImage
    {
        public void Draw(IRenderer renderer, Vector2 center, float size)
        {
            renderer.DrawCircle(center, size / 2f, outer);
            renderer.DrawCircle(center, size / 4f, inner);
        }
    }

    private sealed class BandsBadge(Color top, Color bottom) : IBadgeImage
    {
        public void Draw(IRenderer renderer, Vector2 center, float size)
        {
            var band = new Vector2(size, size / 3f);
            var corner = center - new Vector2(size / 2f, size / 3f);
            renderer.DrawRectangle(corner, band, top);
            renderer.DrawRectangle(corner + new Vector2(0, band.Y), band, bottom);
        }
    }
}
