namespace RingMerge.Game.Gameplay;

/// <summary>The thrower's waiting ball and notices, behind <see cref="ThrowingBallBehaviour"/>'s static surface.</summary>
internal sealed class ThrowerState
{
    public BallBehaviour? Ball;
    public ThrowingBallBehaviour? Owner;

    public Action<BallBehaviour, float>? BallThrown;
    public Action<EBallType>? BallChanged;
}

/// <summary>Whether the game's data has loaded, behind <see cref="GameController"/>'s static surface.</summary>
internal sealed class GameFlowState
{
    public bool IsInitialized;
    public Action? Initialized;
}

/// <summary><see cref="ScoreController"/>'s notices.</summary>
internal sealed class ScoreNotices
{
    public Action<int, float>? UpdateLevelBar;
    public Action<int>? OnComboMerge;
}

/// <summary><see cref="LevelBehaviour"/>'s notices.</summary>
internal sealed class LevelNotices
{
    public Action<LevelBehaviour>? Instantiated;
    public Action? Destroyed;
}
