using System.Numerics;

namespace RingMerge.Game.Gameplay;

/// <summary>The points of one merge (or of a multiplier win) and where on the field they were earned.</summary>
public readonly record struct MergeData(ScientificFloat PointsGained, Vector2 MergePoint);
