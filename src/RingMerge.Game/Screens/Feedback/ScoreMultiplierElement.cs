using System.Collections;
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Screens.Feedback;

/// <summary>
/// The multiplier badge under the level bar: "X2" while points count double, and the time left
/// while a timed multiplier runs. Each text is remade only when what it shows changes.
/// </summary>
public sealed class ScoreMultiplierElement : Component
{
    private int _shownMultiplier = -1;
    private long _shownSeconds = -1;

    public Label? TimerText { get; set; }
    public Label? MultiplierText { get; set; }
    public bool IsTimerActive { get; private set; }

    protected override void OnEnable()
    {
        PlayerData.CurrentMultiplierChanged += ShowMultiplier;
        MultiplierController.OnMultiplierStarted += RefreshTimerState;
        MultiplierController.OnMultiplierEnded += RefreshTimerState;
        RefreshTimerState();
    }

    protected override void OnDisable()
    {
        PlayerData.CurrentMultiplierChanged -= ShowMultiplier;
        MultiplierController.OnMultiplierStarted -= RefreshTimerState;
        MultiplierController.OnMultiplierEnded -= RefreshTimerState;
    }

    protected override void Start()
    {
        ShowMultiplier(1);
        GameController.DoAfterDataLoaded(() =>
        {
            if (IsActiveAndEnabled) StartRoutine(ShowStoredMultiplier());
        });
    }

    // The stored multiplier is read a fixed step after loading, once everything woken by the load has set it.
    private IEnumerator ShowStoredMultiplier()
    {
        yield return WaitForFixedUpdate.Instance;
        ShowMultiplier(PlayerData.CurrentMultiplier);
        RefreshTimerState();
    }

    protected override void Update()
    {
        if (!IsTimerActive || TimerText is null) return;
        var left = MultiplierController.Instance?.Timer ?? TimeSpan.Zero;
        var seconds = WholeSeconds(left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        TimerText.Text = TimerTextFor(left);
    }

    public void ShowMultiplier(int multiplier)
    {
        if (MultiplierText is null) return;
        SetShown(MultiplierText, multiplier > 1);
        if (multiplier == _shownMultiplier) return;
        _shownMultiplier = multiplier;
        MultiplierText.Text = MultiplierTextFor(multiplier);
    }

    private void RefreshTimerState()
    {
        IsTimerActive = GameController.IsInitialized && MultiplierController.Instance is { IsTimerActive: true };
        _shownSeconds = -1;
        if (TimerText is not null) SetShown(TimerText, IsTimerActive);
    }

    public static string MultiplierTextFor(int multiplier) => "X" + multiplier.ToString(CultureInfo.InvariantCulture);

    /// <summary>Minutes and seconds left, the minutes whole: an hour and five minutes shows "65:00".</summary>
    public static string TimerTextFor(TimeSpan left)
    {
        var seconds = WholeSeconds(left);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    private static long WholeSeconds(TimeSpan left) => Math.Max(0L, left.Ticks / TimeSpan.TicksPerSecond);

    // A part of the badge is its text's parent, so its backing shows and hides with it.
    private static void SetShown(Label text, bool shown)
    {
        var part = text.Transform.Parent?.GameObject ?? text.GameObject;
        if (part.ActiveSelf != shown) part.SetActive(shown);
    }
}
