namespace RingMerge.Game.Gameplay.Multipliers;

/// <summary>What a bonus area of the multiply popup's dial pays.</summary>
public enum BonusType
{
    PointsBonus = 0,
    BallReward = 1,
}

/// <summary>
/// One area of the multiply popup's dial, between two angles in degrees with the start above the
/// end, and what the arrow stopping in it pays: a points factor or a number of rainbow balls.
/// </summary>
public sealed record BonusArea(float BonusAreaStart, float BonusAreaEnd, BonusType BonusType, int RewardAmount)
{
    /// <summary>Both edges belong to the area, so neighbouring areas share their edge angle.</summary>
    public bool IsArrowInArea(float angle) => BonusAreaEnd <= angle && angle <= BonusAreaStart;
}
