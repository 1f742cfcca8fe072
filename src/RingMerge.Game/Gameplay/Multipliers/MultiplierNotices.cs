namespace RingMerge.Game.Gameplay.Multipliers;

/// <summary>One game's listeners to the multiplier's and the balloons' static events.</summary>
public sealed class MultiplierNotices
{
    public Action? MultiplierStarted;
    public Action? MultiplierEnded;
    public Action? BalloonMultiplierClaimed;
    public Action<bool>? BalloonBurst;
}
