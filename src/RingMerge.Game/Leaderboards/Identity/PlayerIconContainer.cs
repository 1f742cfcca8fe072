using RingMerge.Naming;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>The icons a player can show on the boards.</summary>
public sealed class PlayerIconContainer(IReadOnlyList<IBadgeImage> icons)
{
    public IReadOnlyList<IBadgeImage> Icons { get; } = icons;

    public int Count => Icons.Count;

    public IBadgeImage Item(int index) => Icons[index];

    /// <summary>The icon shown for a player who chose none: the same for a seed on every device.</summary>
    public int GetRandomIcon(int seed) => new SeededRandom(seed).Next(Count);
}
