using System.Numerics;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// One star of a merge's burst: it darts out to a random point at one side of the upper screen,
/// then flies to its target and goes back to its pool. It moves itself frame by frame rather than
/// through tweens, so a warm pool's burst allocates nothing.
/// </summary>
public sealed class FloatingStar : FloatingUIObject
{
    public const float SpreadTime = 0.5f;

    private enum Phase { Resting, Spreading, Flying }

    private Phase _phase;
    private float _elapsed;
    private float _duration;
    private Vector2 _from;
    private Vector2 _to;
    private float _flightTime;

    /// <summary>Where the star flies to.</summary>
    public RectTransform? Target { get; private set; }
    public Ease Easing { get; set; } = Ease.InOutCirc;
    /// <summary>How far in from its outermost spot (<see cref="XMin"/> from the middle) a star may land, as a share of the width.</summary>
    public float XMax { get; set; } = 0.3f;
    public float XMin { get; set; } = 0.45f;
    public Ease XEase { get; set; } = Ease.OutQuad;
    public float ViewPortMinY { get; set; } = 0.05f;
    public float ViewPortMaxY { get; set; } = 0.3f;
    /// <summary>Takes the star back once it has arrived; set by whoever pools it.</summary>
    public Action<FloatingStar>? ReturnToPool { get; set; }

    public override bool IsPooled => true;
    public bool IsFlying => _phase != Phase.Resting;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Puts the star at a point of the reference screen, ready to be set up.</summary>
    public void PlaceAt(Vector2 screenPoint) => RectTransform.AnchoredPosition = screenPoint;

    public void Setup(RectTransform target)
    {
        Target = target;
        SetSequence();
    }

    public override void SetSequence()
    {
        var random = GameContext.Current.Random;
        var side = random.Next(2) == 0 ? -1f : 1f;
        var y = Uniform(random, ViewPortMinY, ViewPortMaxY);
        var y2 = Uniform(random, ViewPortMinY, y);
        var b = XMax * Engine.Tweens.Easing.Evaluate(XEase, (y2 - ViewPortMinY) / ViewPortMaxY);
        _from = RectTransform.AnchoredPosition;
        _to = ViewportToScreen(new Vector2(0.5f + side * (XMin - b), 0.5f + y));
        _duration = SpreadTime;
        _elapsed = 0f;
        _phase = Phase.Spreading;
        // Drawn now, with the star's other random picks.
        _flightTime = Uniform(random, 1f, MathF.Max(1f, MoveTime));
    }

    protected override void Update()
    {
        if (_phase == Phase.Resting) return;
        _elapsed += Time.DeltaTime;
        var t = _duration > 0f ? MathF.Min(1f, _elapsed / _duration) : 1f;
        var ease = _phase == Phase.Spreading ? Ease.OutQuad : Easing;
        RectTransform.AnchoredPosition = Vector2.Lerp(_from, _to, Engine.Tweens.Easing.Evaluate(ease, t));
        if (t < 1f) return;

        if (_phase == Phase.Spreading && Target is { GameObject.IsDestroyed: false } target)
        {
            _from = _to;
            _to = CentreOf(target);
            _duration = _flightTime;
            _elapsed = 0f;
            _phase = Phase.Flying;
            return;
        }
        _phase = Phase.Resting;
        ReturnToPool?.Invoke(this);
    }

    /// <summary>A viewport point (0..1 both ways, y up from the bottom) on the reference screen (y down).</summary>
    public static Vector2 ViewportToScreen(Vector2 viewport) =>
        new(viewport.X * RectTransform.ReferenceSize.X, (1f - viewport.Y) * RectTransform.ReferenceSize.Y);

    private static Vector2 CentreOf(RectTransform target)
    {
        var rect = target.ScreenRect;
        return rect.Position + rect.Size * 0.5f;
    }

    private static float Uniform(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
