namespace RingMerge.Game.Gameplay;

/// <summary>Bounds of new ball numbers: from <see cref="minValue"/> up to one below <see cref="maxValue"/>.</summary>
public readonly record struct MinMaxPowerPair(int minValue, int maxValue);
