using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Tweens;
using RingMerge.Engine.Ui;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Hud;

/// <summary>
/// The level bar: it fills with the progress through the level, runs full and wraps once per
/// level-up, and plays queued updates one after another so a burst of points reads as it happened.
/// Its fill value runs from 0.2 (level start) to 0.8 (level end).
/// </summary>
public sealed class LevelBarBehaviour : Engine.Core.Component
{
    public const float MinFillAmount = 0.2f;
    public const float MaxFillAmount = 0.8f;

    private readonly Queue<(int Count, float Fill)> _pending = new();
    private bool _busy;
    private bool _subscribed;
    private Tween? _fill;
    private Routine? _levelUps;

    /// <summary>The bar ran full: carries the level label reached.</summary>
    public static event Action<int>? LevelBarFilled
    {
        add => Notices.LevelBarFilled += value;
        remove => Notices.LevelBarFilled -= value;
    }

    public float FillTime { get; set; } = 1f;
    /// <summary>The image that shows the fill; its visible share is the fill value mapped from 0.2..0.8.</summary>
    public Image? Bar { get; set; }
    public float FillValue { get; private set; } = MinFillAmount;
    public bool IsBusy => _busy;

    protected override void Start()
    {
        GameController.DoAfterDataLoaded(() => StartRoutine(AfterOneFixedStep()));
        BallSortingController.GameOver += InitializeLevelBar;
        ShowFill();
    }

    private IEnumerator AfterOneFixedStep()
    {
        yield return WaitForFixedUpdate.Instance;
        InitializeLevelBar();
        if (_subscribed) yield break;
        ScoreController.UpdateLevelBar += UpdateLevelBar;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        BallSortingController.GameOver -= InitializeLevelBar;
        if (_subscribed) ScoreController.UpdateLevelBar -= UpdateLevelBar;
        _subscribed = false;
        _busy = false;
    }

    /// <summary>
    /// Shows the progress afresh. A running animation ends here, bookkeeping and all: its fill is
    /// replaced (so its completion never comes) and the updates it was working through are stale.
    /// </summary>
    public void InitializeLevelBar()
    {
        StopRoutine(_levelUps);
        _levelUps = null;
        _pending.Clear();
        _busy = false;
        Fill(ScoreController.Instance?.GetCurrentPercentage() ?? 0f, FillTime, null);
    }

    /// <summary>Fills to <paramref name="to"/> of the level in <paramref name="time"/> seconds; a full bar wraps to the start.</summary>
    public void Fill(float to, float time, Action? onComplete)
    {
        _fill?.Kill();
        var target = MinFillAmount + (MaxFillAmount - MinFillAmount) * Math.Clamp(to, 0f, 1f);
        _fill = Host.Tweens.ToFloat(this, () => FillValue, SetFill, target, time).OnComplete(() =>
        {
            if (FillValue >= MaxFillAmount - 1e-4f) SetFill(MinFillAmount);
            onComplete?.Invoke();
        });
    }

    public void UpdateLevelBar(int count, float fill)
    {
        _pending.Enqueue((count, fill));
        CheckQueue();
    }

    private void CheckQueue()
    {
        if (_pending.Count == 0)
        {
            _busy = false;
            return;
        }
        if (_busy) return;
        var (count, fill) = _pending.Dequeue();
        _busy = true;
        var label = PlayerData.PlayerLevel - count;
        if (count <= 0) FillRemainder(fill);
        else _levelUps = StartRoutine(LevelUps(count, label, fill));
    }

    private IEnumerator LevelUps(int count, int label, float fill)
    {
        for (var i = 0; i < count; i++)
        {
            var done = false;
            Fill(1f, FillTime, () => done = true);
            while (!done) yield return null;
            Notices.LevelBarFilled?.Invoke(label + 1);
            label++;
            if (i < count - 1) yield return new WaitForSeconds(FillTime);
        }
        _levelUps = null;
        FillRemainder(fill);
    }

    private void FillRemainder(float fill)
    {
        // Later updates will bring the bar further: no need to show this stop on the way.
        if (_pending.Count > 0)
        {
            _busy = false;
            CheckQueue();
            return;
        }
        Fill(fill, FillTime, () =>
        {
            _busy = false;
            CheckQueue();
        });
    }

    private void SetFill(float value)
    {
        FillValue = value;
        ShowFill();
    }

    private void ShowFill()
    {
        if (Bar is not null) Bar.FillAmount = (FillValue - MinFillAmount) / (MaxFillAmount - MinFillAmount);
    }

    private static HudNotices Notices => GameContext.Current.Hud;
}
