namespace RingMerge.Game.Gameplay;

/// <summary>The thrower's notices: the ring and others hear every throw here.</summary>
public static class ThrowingBallBehaviour
{
    static ThrowingBallBehaviour() => GameContext.OnReset(() => BallThrown = null);

    /// <summary>A ball was thrown at an angle in degrees, clockwise from the top of the ring.</summary>
    public static event Action<BallBehaviour, float>? BallThrown;

    public static void RaiseBallThrown(BallBehaviour ball, float angle) => BallThrown?.Invoke(ball, angle);
}
