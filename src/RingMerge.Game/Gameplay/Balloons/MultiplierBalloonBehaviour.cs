using System.Numerics;
using RingMerge.Engine.Core;
using RingMerge.Engine.Rendering;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Gameplay.Balloons;

/// <summary>
/// One balloon crossing the field: it follows its route at a steady speed while its body bobs
/// gently, the tappable button rides on the body, and its shadow falls on the field below. It
/// bursts when claimed or when it leaves the screen, and then destroys itself.
/// </summary>
public sealed class MultiplierBalloonBehaviour : DrawableComponent
{
    public const string FirstClaimKey = "baloonMultiplierClaimed";

    private static readonly KesLog Log = new(nameof(MultiplierBalloonBehaviour), DebugLevels.Debug);
    private static readonly Color ShadowColor = new(0.02f, 0.01f, 0.08f, 0.22f);
    private static readonly Vector2 ShadowOffset = new(22f, 34f);

    private Tween? _moveTween;
    private Tween? _scaleTween;
    private RectTransform? _button;
    private MultiplierBalloonElement? _element;
    private Vector2 _floatOffset;
    private Vector2 _floatTarget;
    private double _startTime;
    private bool _multiplierClaimed;
    private bool _disposed;

    /// <summary>A balloon burst: claimed, or gone past the edge unclaimed.</summary>
    public static event Action<bool>? Burst
    {
        add => Notices.BalloonBurst += value;
        remove => Notices.BalloonBurst -= value;
    }

    /// <summary>True until the player claims a balloon for the first time; that claim needs no ad.</summary>
    public static bool IsFirstTime
    {
        get => GameContext.Current.Store.GetInt(FirstClaimKey, 1) == 1;
        // Once claimed, always claimed: whatever is set, the next claims need an ad.
        set => GameContext.Current.Store.SetInt(FirstClaimKey, 0);
    }

    /// <summary>The button grows from this share of its size when the balloon appears.</summary>
    public float StartScale { get; set; } = 0.3f;
    public float ScaleDuration { get; set; } = 0.45f;
    /// <summary>How far the body bobs from its place on the route, in field units.</summary>
    public float FloatingRange { get; set; } = 0.1f;
    /// <summary>Field units per second of the bobbing.</summary>
    public float FloatingSpeed { get; set; } = 0.12f;
    /// <summary>The ad badge on the button, shown when a claim needs a watched ad (every claim after the first).</summary>
    public GameObject? AdBadge { get; set; }

    /// <summary>Where the body is drawn: its place on the route plus the bob.</summary>
    public Vector2 BodyPosition => Transform.Position + _floatOffset;
    public float MoveSpeed { get; private set; }

    private static MultiplierNotices Notices => Singleton<MultiplierNotices>.Instance;

    /// <summary>Starts the flight along <paramref name="route"/> at <paramref name="moveSpeed"/> field units per second.</summary>
    public void Initialize(float moveSpeed, WaypointPath route, RectTransform button)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(button);
        MoveSpeed = moveSpeed;
        _button = button;
        _element = button.GameObject.GetComponent<MultiplierBalloonElement>();
        Transform.Position = route.Start;
        PlaceButton();
        MultiplierBalloonElement.BalloonMultiplierClaimed += OnMultiplierClaimed;
        AdBadge?.SetActive(!IsFirstTime);

        button.LocalScale = new Vector2(StartScale, StartScale);
        button.GameObject.SetActive(true);
        _scaleTween = button.TweenLocalScale(Vector2.One, ScaleDuration, Ease.OutBack);
        _startTime = Time.RealtimeSinceStartup;

        // The whole route, edge to edge, as one even walk: the speed is the same from entry to exit.
        _moveTween = Transform.MoveAlongPathAtSpeed(route, moveSpeed).SetUpdate(UpdateMode.Fixed).OnComplete(OnArrived);
        _floatTarget = NextFloatTarget();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _moveTween?.Kill();
        _scaleTween?.Kill();
        if (_button is { } button) button.GameObject.SetActive(false);
        MultiplierBalloonElement.BalloonMultiplierClaimed -= OnMultiplierClaimed;
        Destroy(GameObject);
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>The balloon waits where it is while its claim's ad plays, so a watched ad always finds it there to burst.</summary>
    public bool IsHeld => _element is { IsAdRunning: true };

    protected override void Update()
    {
        if (_disposed || _moveTween is not { } move) return;
        if (IsHeld == move.IsPaused) return;
        if (IsHeld) move.Pause();
        else move.Play();
    }

    // Bobbing by hand rather than by a new tween per leg, so a flying balloon allocates nothing.
    protected override void FixedUpdate()
    {
        if (_disposed || _moveTween is null || IsHeld) return;
        var step = FloatingSpeed * Time.FixedDeltaTime;
        var toTarget = _floatTarget - _floatOffset;
        var distance = toTarget.Length();
        if (distance <= step) _floatOffset = _floatTarget;
        else _floatOffset += toTarget / distance * step;
        if (_floatOffset == _floatTarget) _floatTarget = NextFloatTarget();
    }

    // After the fixed steps and tweens of the frame, so the button sits where the body is drawn.
    protected override void LateUpdate()
    {
        if (!_disposed) PlaceButton();
    }

    public override void Draw(IRenderer renderer)
    {
        if (_disposed || _button is null) return;
        // The balloon floats above the field: its shadow falls below and to the side of the body.
        var centre = PlayFieldProjection.WorldToScreen(Transform.Position) + ShadowOffset;
        var scale = _button.LocalScale.X;
        renderer.DrawCircle(centre, 46f * scale, ShadowColor);
        renderer.DrawCircle(centre + new Vector2(0, 30f * scale), 14f * scale, ShadowColor);
    }

    private void PlaceButton()
    {
        if (_button is null) return;
        var screen = PlayFieldProjection.WorldToScreen(BodyPosition);
        var anchored = screen - RectTransform.ReferenceSize / 2;
        if (_button.AnchoredPosition != anchored) _button.AnchoredPosition = anchored;
    }

    private Vector2 NextFloatTarget()
    {
        var angle = GameContext.Current.Random.NextSingle() * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * FloatingRange;
    }

    private void OnArrived() => BurstNow();

    private void OnMultiplierClaimed()
    {
        _multiplierClaimed = true;
        BurstNow();
    }

    private void BurstNow()
    {
        if (_disposed) return;
        Log.Info($"<color=magenta>Passed Time: {Time.RealtimeSinceStartup - _startTime}</color>");
        Notices.BalloonBurst?.Invoke(_multiplierClaimed);
        Dispose();
    }
}
