using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// Holds a widget's progress between its passive (0) and active (1) looks and hands every change,
/// with how far it moved, to the widget.
/// </summary>
public sealed class InterpolationAnimator : Component
{
    private static readonly KesLog Log = new(nameof(InterpolationAnimator), DebugLevels.Info);

    private float _t;

    /// <summary>The widget that shows the progress; set before the animator wakes, or call <see cref="Initialize"/> after.</summary>
    public IAnimatable? Animatable { get; set; }

    /// <summary>The widget's resting state: the look <see cref="Initialize"/> puts it in.</summary>
    public bool Active { get; set; }

    /// <summary>A progress to try by hand with <see cref="Test"/>.</summary>
    public float RuntimeTest { get; set; }

    public float T => _t;

    public void Animate(float t)
    {
        var previous = _t;
        _t = t;
        // Formatting costs an allocation; a steady frame of moving buttons must not pay it for a line nobody reads.
        if (Log.DebugLevel <= DebugLevels.Debug && KesLog.IsDebugModeOn)
            Log.Debug($"gameObject: {GameObject.Name}, t: {t}, d: {t - previous}");
        Animatable?.Animate(t, t - previous);
    }

    /// <summary>
    /// Puts the widget in its resting look. A passive one always gets a full step down, so it
    /// shows its passive icon whatever it showed before; an active one already at 1 gets no step
    /// and is left as it is.
    /// </summary>
    public void Initialize()
    {
        RuntimeTest = _t;
        if (!Active)
        {
            _t = 1f;
            Animate(0f);
        }
        else
        {
            Animate(1f);
            _t = 1f;
        }
    }

    public void SetActive(bool state)
    {
        Active = state;
        Initialize();
    }

    public void Test() => Animate(RuntimeTest);

    protected override void Awake() => Initialize();
}
