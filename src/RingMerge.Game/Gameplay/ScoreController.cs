using System.Collections;
using RingMerge.Engine.Routines;
using RingMerge.Game.Foundation;
using RingMerge.Game.Navigation;
using RingMerge.Game.Screens.Popups;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Turns every merge into points (the merged number, a combo bonus for a chain, the configured
/// factor and the timed multiplier), adds them to the cumulative score, raises the level against
/// the threshold tables, keeps the high score, and after a long chain offers the multiply popup.
/// </summary>
public sealed class ScoreController : SingletonBehaviour<ScoreController>
{
    public const string MultiplyPopup = "MultiplyPopup";

    private static readonly KesLog Log = new("ScoreController", DebugLevels.Debug);

    private float _comboCounter;
    private ScientificFloat _pointsGainedFromLastMerge = ScientificFloat.Zero;
    private ScientificFloat _currentLevelThreshold;
    private ScientificFloat _nextLevelThreshold;
    private ScientificFloat _sessionCurrentLevelThreshold;
    private ScientificFloat _sessionNextLevelThreshold;
    private bool _subscribed;
    // The tables the thresholds were taken from; new settings bring new tables.
    private GameData? _thresholdsFrom;

    /// <summary>Level-ups in this step and the bar's fill afterwards (0..1 within the level).</summary>
    public static event Action<int, float>? UpdateLevelBar
    {
        add => Notices.UpdateLevelBar += value;
        remove => Notices.UpdateLevelBar -= value;
    }

    /// <summary>The number of a merge within its chain, from the second on.</summary>
    public static event Action<int>? OnComboMerge
    {
        add => Notices.OnComboMerge += value;
        remove => Notices.OnComboMerge -= value;
    }

    public event Action<MergeData>? OnPointsGained;

    public ScientificFloat CurrentLevelThreshold => _currentLevelThreshold;
    public ScientificFloat NextLevelThreshold => _nextLevelThreshold;
    public int ComboCounter => (int)_comboCounter;

    protected override void OnAwake() { }

    protected override void OnEnable() => GameController.DoAfterDataLoaded(AfterDataLoaded);

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        BallSortingController.BallMerged -= UpdateScore;
        PlayerData.SessionReset -= OnSessionReset;
        _subscribed = false;
    }

    private void AfterDataLoaded()
    {
        if (IsDestroyed || !IsActiveAndEnabled || _subscribed) return;
        SetThresholds();
        SetSessionThresholds();
        BallSortingController.BallMerged += UpdateScore;
        PlayerData.SessionReset += OnSessionReset;
        _subscribed = true;
    }

    /// <summary>Scores the merge that consumed <paramref name="ball"/>.</summary>
    public void UpdateScore(BallBehaviour ball, bool powerUp)
    {
        ScientificFloat number = ball.Number;
        var baseValue = powerUp ? number / 2 : number;
        var combo = CheckForCombo(baseValue);
        var config = Singleton<GameConfig>.Instance;
        int factor = config.ScoreMultiplier;
        var points = (baseValue + combo) * factor * PlayerData.CurrentMultiplier;
        _pointsGainedFromLastMerge += points;
        OnPointsGained?.Invoke(new MergeData(points, ball.Transform.Position));
        PlayerData.Score += points;
        CheckCanLevelUp();
        CheckForHighScore();
    }

    /// <summary>Adds a multiplier win: no combo bonus, no factor.</summary>
    public void AddPointsFromMultiplier(MergeData data)
    {
        PlayerData.Score += data.PointsGained;
        Log.Debug($"<color=yellow>Points Gained From Multiplier : {data.PointsGained}</color>");
        OnPointsGained?.Invoke(data);
        CheckCanLevelUp();
        CheckForHighScore();
    }

    private ScientificFloat CheckForCombo(ScientificFloat baseValue)
    {
        _comboCounter += 1;
        StartRoutine(WatchCombo());
        if (_comboCounter <= 1) return ScientificFloat.Zero;
        Notices.OnComboMerge?.Invoke((int)_comboCounter);
        return baseValue * ((_comboCounter - 1) * 0.2f);
    }

    // Several watchers may run in one chain: the first to see it end does the work, the rest find
    // a zero counter and only reset.
    private IEnumerator WatchCombo()
    {
        while (BallSortingController.Merging) yield return WaitForFixedUpdate.Instance;
        if (_comboCounter > Singleton<GameConfig>.Instance.ComboCountForRewardPopupActive)
        {
            // The callback rides on this chain's record, so its result is heard even when the popup
            // is built only as it opens, and two chains waiting in line are each heard once.
            var offer = new MultiplyPopupParams(_pointsGainedFromLastMerge) { CloseCallback = OnMultiplyPopupClosed };
            Nav.RegisterPopup(MultiplyPopup, stackOrder: false, parameters: offer);
        }
        _pointsGainedFromLastMerge = ScientificFloat.Zero;
        _comboCounter = 0;
    }

    /// <summary>The multiply popup closed: a win (true) holds its bonus points, added once.</summary>
    public void OnMultiplyPopupClosed(bool result)
    {
        if (Nav.Popup?.GetPopupView(MultiplyPopup) is not Screens.Popups.MultiplyPopup popup) return;
        if (result && popup.MergeData is { } bonus) AddPointsFromMultiplier(bonus);
        popup.MergeData = null;
    }

    /// <summary>Progress through the current level: 0 at its threshold, 1 at the next.</summary>
    public float GetCurrentPercentage()
    {
        EnsureThresholds();
        return Progress(PlayerData.Score, _currentLevelThreshold, _nextLevelThreshold);
    }

    public float GetSessionPercentage()
    {
        EnsureThresholds();
        return Progress(PlayerData.SessionScore, _sessionCurrentLevelThreshold, _sessionNextLevelThreshold);
    }

    // Whoever hears "data loaded" first may ask before this controller has heard it, and new
    // settings may have brought new tables since.
    private void EnsureThresholds()
    {
        if (!GameController.IsInitialized || ReferenceEquals(_thresholdsFrom, GameContext.Current.Levels)) return;
        SetThresholds();
        SetSessionThresholds();
    }

    public void CheckCanLevelUp()
    {
        var f = GetCurrentPercentage();
        var s = GetSessionPercentage();
        var k = (int)MathF.Floor(f);
        if (k > 0)
        {
            PlayerData.PlayerLevel += k;
            SetThresholds();
            f = GetCurrentPercentage();
        }
        else
        {
            f -= k;
        }
        var sessionLevels = (int)MathF.Floor(s);
        if (sessionLevels > 0)
        {
            PlayerData.PlayerSessionLevel += sessionLevels;
            SetSessionThresholds();
        }
        Notices.UpdateLevelBar?.Invoke(k, f);
    }

    /// <summary>True when the score has reached the high score (which then follows it).</summary>
    public bool CheckForHighScore()
    {
        if (PlayerData.Score < PlayerData.HighScore) return false;
        PlayerData.HighScore = PlayerData.Score;
        return true;
    }

    public void SetThresholds()
    {
        var data = GameContext.Current.Levels;
        _currentLevelThreshold = data.GetCurrentLevelThreshold(PlayerData.PlayerLevel);
        _nextLevelThreshold = data.GetNextLevelThreshold(PlayerData.PlayerLevel);
        _thresholdsFrom = data;
    }

    public void SetSessionThresholds()
    {
        var data = GameContext.Current.Levels;
        _sessionCurrentLevelThreshold = data.GetCurrentLevelThreshold(PlayerData.PlayerSessionLevel);
        _sessionNextLevelThreshold = data.GetNextLevelThreshold(PlayerData.PlayerSessionLevel);
    }

    private void OnSessionReset()
    {
        SetThresholds();
        SetSessionThresholds();
    }

    private static float Progress(ScientificFloat score, ScientificFloat current, ScientificFloat next)
    {
        var span = next - current;
        // A level with no span (two equal thresholds) is passed as soon as it is reached.
        if (span <= ScientificFloat.Zero) return score >= next ? 1f : 0f;
        return (float)(double)((score - current) / span);
    }

    private static ScoreNotices Notices => GameContext.Current.Score;
}
