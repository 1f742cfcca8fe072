using RingMerge.Naming;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>The icons a player can show on the boards.</summary>
public sealed class PlayerIconContainer(IReadOnlyList<IBadgeImage> icons)
{
    /// <summary>How many icons the game's set holds: what a stored picture index and a default pick range over, images or not.</summary>
    public const int IconCount = 12;

    public IReadOnlyList<IBadgeImage> Icons { get; } = icons;

    public int Count => Icons.Count;

    public IBadgeImage Item(int index) => Icons[index];

    /// <summary>The icon shown for a player who chose none: the same for a seed on every device.</summary>
    public int GetRandomIcon(int seed) => GetRandomIcon(seed, Count);

    /// <summary>The default pick of a set of <paramref name="count"/> icons, for code that has no images loaded.</summary>
    public static int GetRandomIcon(int seed, int count) => new SeededRandom(seed).Next(count);
}
