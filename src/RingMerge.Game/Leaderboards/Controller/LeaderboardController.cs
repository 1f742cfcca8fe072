using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Leaderboards.Navigation;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>
/// The game's glue: collects the points of one throw, sends them once the ring has stopped
/// merging, and offers the rank-progress popup when the player has climbed in the league.
/// </summary>
public sealed class LeaderboardController : LeaderboardControllerQX
{
    private const string _progressCooldownRoutineKey = "ProgressShowCooldownKey";

    private bool _progressShowCooldown;
    private ScientificFloat _gainedTotalPointsWithOneThrow = ScientificFloat.Zero;
    private ScoreController? _scoreController;

    /// <summary>The points gathered since the last send.</summary>
    public ScientificFloat GainedTotalPointsWithOneThrow => _gainedTotalPointsWithOneThrow;

    protected override void OnAwake()
    {
        base.OnAwake();
        _scoreController = FindObjectOfType<ScoreController>();
        if (_scoreController is not null) _scoreController.OnPointsGained += OnPointsGained;
        else Log.Error("No score controller in the scene: no gains reach the leaderboards.");
        BallSortingController.AllMergesCompleted += SendScore;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_scoreController is not null) _scoreController.OnPointsGained -= OnPointsGained;
        BallSortingController.AllMergesCompleted -= SendScore;
        if (CoroutineController.IsCoroutineRunning(_progressCooldownRoutineKey)) CoroutineController.StopCoroutine(_progressCooldownRoutineKey);
    }

    private void OnPointsGained(MergeData mergeData) => _gainedTotalPointsWithOneThrow += mergeData.PointsGained;

    /// <summary>Sends the throw's points and starts the next throw's count from zero.</summary>
    public void SendScore()
    {
        var delta = ToScoreDelta(_gainedTotalPointsWithOneThrow);
        PlatformLog.Info($"Sending leaderboard score: {delta}");
        IncreaseScore(delta);
        _gainedTotalPointsWithOneThrow = ScientificFloat.Zero;
    }

    /// <summary>
    /// The whole points of a big number: its mantissa read at the seven significant digits a float
    /// holds (so 1.05 × 10² is 105, not the 104.99… its binary form gives), times its power of ten,
    /// truncated, saturating at the 64-bit limits.
    /// </summary>
    public static long ToScoreDelta(ScientificFloat points)
    {
        // Below 1 in size, or not a number at all: no whole point to send.
        if (points.Prefix == 0 || points.Power < 0 || !float.IsFinite(points.Prefix)) return 0;
        var mantissa = (decimal)points.Prefix;
        // 10^19 already passes the limit for any mantissa of 1 or more.
        if (points.Power > 18) return mantissa > 0 ? long.MaxValue : long.MinValue;
        var value = decimal.Truncate(mantissa * Pow10(points.Power));
        return value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value;
    }

    private static decimal Pow10(int power)
    {
        var result = 1m;
        for (var i = 0; i < power; i++) result *= 10m;
        return result;
    }

    protected override void OnIncreaseResultReceived(bool succeed, List<LeaderboardParams?>? leaderboardParams)
    {
        if (!succeed || !LeaderboardConfig.Instance.LeaderboardProgressPopupEnabled || _progressShowCooldown) return;
        if (GetLeaderboardByMode((int)LeaderboardMode.League) is not { } league
            || league.State == LeaderboardState.Expired
            || league.RankingState is RankingState.NotInitialized or RankingState.IncreasedWithNoChange) return;
        if (GetLeaderboardParams([league.LeaderboardId]) is not [{ } entry]) return;
        // Off the board (the reply left the player's row out), there is no climb to show.
        if (entry.PlayerIndex < 0 || entry.PlayerPreviousRank <= 0 || entry.PlayerIndex + 1 >= entry.PlayerPreviousRank) return;

        _progressShowCooldown = true;
        CoroutineController.DoAfterGivenTime(LeaderboardConfig.Instance.ProgressShowCooldown, () => _progressShowCooldown = false,
            _progressCooldownRoutineKey, overrideIfExists: false, ignoreTimeScale: true);
        CoroutineController.DoAfterCondition(() => !BallSortingController.Merging, () => ShowProgressPopup(entry));
    }

    private static void ShowProgressPopup(LeaderboardParams entry) =>
        Nav.RegisterPopup(ContentTypes.LeaderboardProgressPopup, stackOrder: false,
            new LeaderboardProgressPopupParams(entry, NavigationType.Queue) { ShowBackgroundImage = true, ForceShow = false });
}
