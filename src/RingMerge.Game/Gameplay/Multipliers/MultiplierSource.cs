namespace RingMerge.Game.Gameplay.Multipliers;

/// <summary>What won a timed multiplier; each source runs for its own number of minutes.</summary>
public enum MultiplierSource
{
    Shuffle = 0,
    Combo = 1,
    Balloon = 2,
}
