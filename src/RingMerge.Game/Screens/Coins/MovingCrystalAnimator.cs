using System.Numerics;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Haptics;

namespace RingMerge.Game.Screens.Coins;

/// <summary>
/// A burst of crystals: from the start point each crystal jumps out to a random spot, waits a
/// moment and flies to the target, where it vanishes with a small vibration. The first arrival
/// and the last one are reported. The crystals are laid out by hand every frame (no tweens), so a
/// flight allocates nothing once it has started.
/// </summary>
public sealed class MovingCrystalAnimator : SingletonBehaviour<MovingCrystalAnimator>
{
    public const float StaggerStep = 0.05f;
    public const float ScatterDuration = 0.5f;
    public const float PauseBeforeFlight = 0.2f;
    public const float FlightDuration = 1f;
    /// <summary>Scatter offsets are whole numbers from -ScatterRange to ScatterRange - 1 on each axis.</summary>
    public const int ScatterRange = 150;

    private readonly List<Crystal> _crystals = [];
    private Vector2 _start;
    private RectTransform? _target;
    private Action? _onFirst;
    private Action? _onLast;
    private float _elapsed;
    private int _arrived;

    /// <summary>Added to the target's centre: where on the target the crystals land.</summary>
    public Vector2 TargetPositionOffset { get; set; }
    public bool IsMoving { get; private set; }
    public int CrystalCount => _crystals.Count;
    public Vector2 StartPosition => _start;

    protected override void OnAwake() { }

    /// <summary>Takes a crystal picture into the burst; the template adds them before the first flight.</summary>
    public void AddCrystal(Graphic crystal)
    {
        ArgumentNullException.ThrowIfNull(crystal);
        var rect = crystal.RectTransform;
        rect.SetAnchors(UiAnchor.TopLeft, UiAnchor.TopLeft);
        rect.Pivot = UiAnchor.Center;
        var group = crystal.GameObject.GetComponent<CanvasGroup>() ?? crystal.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var added = new Crystal(crystal, group);
        added.Hide();
        _crystals.Add(added);
    }

    public Graphic CrystalAt(int index) => _crystals[index].Picture;

    public bool IsCrystalShown(int index) => _crystals[index].IsShown;

    /// <summary>The crystals start from the centre of <paramref name="source"/> as it is drawn now.</summary>
    public void SetStartPosition(RectTransform source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _start = source.ScreenRect.Center;
    }

    public void SetStartPosition(Vector2 point) => _start = point;

    /// <summary>The crystals fly to <paramref name="target"/>, followed every frame should it move.</summary>
    public void SetTargetPosition(RectTransform target) => _target = target;

    /// <summary>From the start of a flight to the last crystal's arrival, in seconds.</summary>
    public float GetDuration() => StaggerStep * _crystals.Count + ScatterDuration + PauseBeforeFlight + FlightDuration;

    /// <summary>
    /// Starts a burst. A burst still under way is ended first: its crystals go and its callbacks
    /// that have not run yet run now, so whatever waited on it is never left waiting.
    /// </summary>
    public void Move(Action? onFirstCrystalCollected, Action? onLastCrystalCollected)
    {
        Stop();
        _onFirst = onFirstCrystalCollected;
        _onLast = onLastCrystalCollected;
        _elapsed = 0f;
        _arrived = 0;
        var random = GameContext.Current.Random;
        for (var i = 0; i < _crystals.Count; i++)
        {
            var crystal = _crystals[i];
            crystal.Offset = new Vector2(random.Next(-ScatterRange, ScatterRange), random.Next(-ScatterRange, ScatterRange));
            crystal.HasArrived = false;
            crystal.Place(_start);
            crystal.Picture.Transform.LocalScale = Vector2.One;
            crystal.Show();
        }
        IsMoving = _crystals.Count > 0;
        if (!IsMoving) RunPendingCallbacks();
    }

    /// <summary>Ends a burst under way at once: crystals hidden, its remaining callbacks run.</summary>
    public void Stop()
    {
        if (!IsMoving) return;
        IsMoving = false;
        foreach (var crystal in _crystals) crystal.Hide();
        RunPendingCallbacks();
    }

    protected override void Update()
    {
        if (!IsMoving) return;
        // The burst is screen feedback: it plays on even while game time stands still.
        _elapsed += Time.UnscaledDeltaTime;
        var target = (_target?.ScreenRect.Center ?? _start) + TargetPositionOffset;
        for (var i = 0; i < _crystals.Count; i++)
        {
            var crystal = _crystals[i];
            if (crystal.HasArrived) continue;
            var t = _elapsed - StaggerStep * (i + 1);
            if (t < ScatterDuration + PauseBeforeFlight + FlightDuration)
            {
                crystal.Place(PositionAt(t, crystal.Offset, target));
                continue;
            }
            Arrive(crystal);
            if (!IsMoving) return;   // a callback may have started a new burst or stopped this one
        }
    }

    protected override void OnDestroy()
    {
        _onFirst = null;
        _onLast = null;
    }

    private Vector2 PositionAt(float t, Vector2 offset, Vector2 target)
    {
        if (t <= 0f) return _start;
        var scattered = _start + offset;
        if (t < ScatterDuration) return _start + offset * Easing.Evaluate(Ease.OutQuad, t / ScatterDuration);
        var flight = t - ScatterDuration - PauseBeforeFlight;
        if (flight <= 0f) return scattered;
        return Vector2.Lerp(scattered, target, Easing.Evaluate(Ease.InSine, flight / FlightDuration));
    }

    private void Arrive(Crystal crystal)
    {
        crystal.HasArrived = true;
        crystal.Hide();
        VibrationController.Vibrate(VibrationIntensity.Normal);
        _arrived++;
        if (_arrived == 1) RunFirst();
        if (_arrived == _crystals.Count)
        {
            IsMoving = false;
            RunLast();
        }
    }

    private void RunPendingCallbacks()
    {
        RunFirst();
        RunLast();
    }

    private void RunFirst()
    {
        var first = _onFirst;
        _onFirst = null;
        first?.Invoke();
    }

    private void RunLast()
    {
        var last = _onLast;
        _onLast = null;
        last?.Invoke();
    }

    // Shown and hidden through its group's alpha: switching objects on and off costs allocations
    // on every crystal, every burst.
    private sealed class Crystal(Graphic picture, CanvasGroup group)
    {
        public Graphic Picture { get; } = picture;
        public Vector2 Offset { get; set; }
        public bool HasArrived { get; set; }
        public bool IsShown => group.Alpha > 0f;

        public void Place(Vector2 point) => Picture.RectTransform.AnchoredPosition = point;
        public void Show() => group.Alpha = 1f;
        public void Hide() => group.Alpha = 0f;
    }
}
