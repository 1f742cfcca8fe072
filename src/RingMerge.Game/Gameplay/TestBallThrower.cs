using RingMerge.Engine.Input;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Until the real thrower arrives, the T key throws a ball from the level's bounds at a random
/// angle, so a person can watch inserts, merge chains and a defeat. After a defeat it starts a new run.
/// </summary>
public sealed class TestBallThrower : Engine.Core.Component
{
    private bool _runOver;

    public BallSortingController? Ring { get; set; }

    protected override void OnEnable() => BallSortingController.GameOver += OnGameOver;

    protected override void OnDisable() => BallSortingController.GameOver -= OnGameOver;

    protected override void Update()
    {
        if (!Input.WasKeyPressed(Key.T) || Ring is null || !Ring.IsInitialized) return;
        if (_runOver)
        {
            GameController.Instance?.ToMainMenu();
            return;
        }
        if (BallSortingController.Merging) return;
        ThrowRandomBall();
    }

    private void OnGameOver() => _runOver = true;

    public void ThrowRandomBall()
    {
        var random = GameContext.Current.Random;
        var bounds = GameController.GetCurrentPowerBounds();
        var ball = BallTemplates.CreateNormal(Scene, Transform.Parent, random.Next(bounds.minValue, bounds.maxValue));
        ball.Transform.Position = Ring!.Transform.Position;
        ThrowingBallBehaviour.RaiseBallThrown(ball, (float)(random.NextDouble() * 360.0));
    }
}
