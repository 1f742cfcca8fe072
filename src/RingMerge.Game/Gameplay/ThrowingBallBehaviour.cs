using System.Collections;
using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tweens;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.PowerUps;
using RingMerge.Game.Haptics;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The thrower: it holds the one ball waiting in the middle of the ring, draws each new ball's
/// number from the level's bounds, hands the ball to the ring when the player throws, remembers
/// the last thrown ball for an undo, and feeds the ring by itself when it runs almost empty.
/// </summary>
public sealed class ThrowingBallBehaviour : Component
{
    public const float AppearDuration = 0.35f;
    public const float FeedAngle = 90f;

    private Tween? _appear;
    private bool _canUndo = true;
    // The ball thrown last, for an undo; the store holds the waiting ball instead.
    private (int Number, EBallType Type)? _lastThrown;
    private bool _waitingForSort;
    private bool _subscribed;
    private bool _runOver;

    /// <summary>A ball was thrown at an angle in degrees, clockwise from the top of the ring.</summary>
    public static event Action<BallBehaviour, float>? BallThrown
    {
        add => State.BallThrown += value;
        remove => State.BallThrown -= value;
    }

    /// <summary>A new waiting ball of this kind was made.</summary>
    public static event Action<EBallType>? BallChanged
    {
        add => State.BallChanged += value;
        remove => State.BallChanged -= value;
    }

    /// <summary>The ball waiting to be thrown; none between a throw and the next ball.</summary>
    public static BallBehaviour? CurrentBall => State.Ball is { IsDestroyed: false } ball ? ball : null;

    public BallSortingController? Ring { get; set; }
    /// <summary>True while the waiting ball is still appearing: it cannot be thrown yet.</summary>
    public bool IsAnimating => _appear is { IsActive: true };

    protected override void Start()
    {
        Ring?.DoAfterInitialize(() =>
        {
            if (IsDestroyed || Ring is null) return;
            CreateBall(PlayerData.LastThrowingBall, PlayerData.LastThrowingBallType);
            BallSortingController.NoMergeableBall += AddNewBalls;
            BallSortingController.GameOver += OnGameOver;
            BallSortingController.BallMerged += OnBallMerged;
            _subscribed = true;
        });
    }

    protected override void OnEnable()
    {
        UndoElement.UndoUsed += OnUndoUsed;
        PowerUpElement.PowerUpBallUsed += OnPowerUpBallUsed;
    }

    protected override void OnDisable()
    {
        UndoElement.UndoUsed -= OnUndoUsed;
        PowerUpElement.PowerUpBallUsed -= OnPowerUpBallUsed;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            BallSortingController.NoMergeableBall -= AddNewBalls;
            BallSortingController.GameOver -= OnGameOver;
            BallSortingController.BallMerged -= OnBallMerged;
        }
        if (_waitingForSort) BallSortingController.BallsSorted -= OnBallsSorted;
        _subscribed = _waitingForSort = false;
        // The next level's thrower may already hold its ball when this one goes at the end of the frame.
        if (State.Owner == this)
        {
            State.Ball = null;
            State.Owner = null;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_runOver) return;
        // Between a throw and the next ball the ring saves the thrown ball with its own balls.
        if (_waitingForSort) ForgetThrownBall();
        else SaveLastThrowingBall();
    }

    /// <summary>Makes the next waiting ball; a number of 0 or less draws one from the level's bounds.</summary>
    public void CreateBall(int ballNumber, EBallType nextBallType)
    {
        var ball = BallTemplates.Create(Scene, nextBallType, Transform.Parent);
        ball.Transform.Position = Ring?.Transform.Position ?? Vector2.Zero;
        ball.Number = nextBallType != EBallType.Normal ? 0
            : PlayerData.IsTutorial ? 1
            : ballNumber <= 0 ? DrawNumber()
            : ballNumber;
        State.Ball = ball;
        State.Owner = this;

        _appear?.Kill();
        ball.Transform.LocalScale = Vector2.Zero;
        _appear = ball.Transform.TweenLocalScale(Vector2.One, AppearDuration, Ease.InSine);
        if (ball.Renderer is { } renderer)
        {
            renderer.Shine = 1f;
            Host.Tweens.ToFloat(renderer, () => renderer.Shine, v => renderer.Shine = v, 0f, AppearDuration).SetEase(Ease.InSine);
        }
        VibrationController.Vibrate(VibrationIntensity.Soft);
        // A lost run has already dropped its waiting ball from the store: the next run draws afresh.
        if (!_runOver) SaveLastThrowingBall();
        State.BallChanged?.Invoke(nextBallType);
    }

    /// <summary>Throws the waiting ball in <paramref name="direction"/> (on the play field, y up).</summary>
    public void Throw(Vector2 direction)
    {
        var ball = CurrentBall;
        if (direction == Vector2.Zero || ball is null || IsAnimating) return;
        SaveLastThrowingBall();
        _lastThrown = (ball.Number, ball.BallType);
        // The ball leaves the thrower now, so no second release or feeder can throw it again.
        State.Ball = null;
        State.BallThrown?.Invoke(ball, ThrowAngle.FromDirection(direction));
        if (!_waitingForSort)
        {
            BallSortingController.BallsSorted += OnBallsSorted;
            _waitingForSort = true;
        }
        _canUndo = true;
    }

    /// <summary>The aim preview of a special ball: the ring ball it would hit lights up.</summary>
    public void Simulate(Vector2 direction)
    {
        if (CurrentBall is not { } ball || IsAnimating || Ring is null || direction == Vector2.Zero) return;
        Ring.PossibleMerge(ThrowAngle.FromDirection(direction), ball.BallType);
    }

    public void SaveLastThrowingBall()
    {
        if (CurrentBall is not { } ball) return;
        PlayerData.LastThrowingBall = ball.Number;
        PlayerData.LastThrowingBallType = ball.BallType;
    }

    public void OnUndoUsed()
    {
        if (!_canUndo) return;
        _canUndo = false;
        RemoveWaitingBall();
        var (number, type) = _lastThrown ?? (PlayerData.LastThrowingBall, PlayerData.LastThrowingBallType);
        CreateBall(number, type);
    }

    public void OnPowerUpBallUsed(PowerUpType type) => OnPowerUpBallUsed(type.ToBallType());

    public void OnPowerUpBallUsed(EBallType type)
    {
        RemoveWaitingBall();
        CreateBall(-1, type);
    }

    private void OnGameOver() => _runOver = true;

    // A special ball's merge is stored with the ring before the next ball is made: from then on
    // the stored waiting ball must not be the one already spent.
    private void OnBallMerged(BallBehaviour target, bool powerUp)
    {
        if (_waitingForSort && !_runOver) ForgetThrownBall();
    }

    /// <summary>The next start draws a fresh waiting ball instead of the one thrown.</summary>
    private static void ForgetThrownBall()
    {
        PlayerData.LastThrowingBall = -1;
        PlayerData.LastThrowingBallType = EBallType.Normal;
    }

    private void OnBallsSorted(bool status)
    {
        BallSortingController.BallsSorted -= OnBallsSorted;
        _waitingForSort = false;
        if (!status) CreateBall(-1, EBallType.Normal);
    }

    private void RemoveWaitingBall()
    {
        if (CurrentBall is not { } ball) return;
        ball.StopAnimations();
        Destroy(ball.GameObject);
        State.Ball = null;
    }

    /// <summary>The ring is down to its last ball: throw waiting balls in until it holds four, or one below its limit.</summary>
    private void AddNewBalls()
    {
        if (Ring is null || Ring.Balls.Count == 0 || CoroutineController.IsCoroutineRunning(FeedKey)) return;
        CoroutineController.StartCoroutine(Feed(), FeedKey);
    }

    private const string FeedKey = "ThrowingBallFeed";

    private IEnumerator Feed()
    {
        // Never the throw that fills the ring to its limit: a run is lost only by the player's own throw.
        while (!IsDestroyed && Ring is { IsDestroyed: false } ring && ring.Balls.Count <= 3 && ring.Balls.Count + 1 < ring.MaxBallCount)
        {
            yield return new WaitWhile(static () => BallSortingController.Merging);
            if (CurrentBall is not null) yield return new WaitWhile(() => IsAnimating);
            if (IsDestroyed || ring.IsDestroyed) yield break;
            Throw(ThrowAngle.ToDirection(FeedAngle));
            yield return null;
        }
    }

    private static int DrawNumber()
    {
        var bounds = GameController.GetCurrentPowerBounds();
        return GameContext.Current.Random.Next(bounds.minValue, Math.Max(bounds.minValue + 1, bounds.maxValue));
    }

    internal static void RaiseBallThrown(BallBehaviour ball, float angle) => State.BallThrown?.Invoke(ball, angle);

    private static ThrowerState State => GameContext.Current.Thrower;
}
