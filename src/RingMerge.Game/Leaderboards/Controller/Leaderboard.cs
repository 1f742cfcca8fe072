using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>
/// One board the player is on: its announcement, whether it is still running, the ranking last
/// loaded and how current that is, and whether a request for it is out.
/// </summary>
public sealed class Leaderboard
{
    private const string ExpireRankingDataKeyPrefix = "ExpireLeaderboardRankingData_";

    private bool _pending;

    public Leaderboard(LeaderboardInfo data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public static KesLog Log { get; } = new(nameof(Leaderboard), DebugLevels.Debug);

    /// <summary>Raised with the board's id and states when a request for it has come back.</summary>
    public event Action<int, RankingState, LeaderboardState>? AfterPending;

    /// <summary>Raised when an announcement is already past its expiry.</summary>
    public event Action? InitiallyExpired;

    /// <summary>The board as last announced.</summary>
    public LeaderboardInfo Data { get; private set; }
    public int LeaderboardId => Data.Id;
    public LeaderboardState State { get; set; } = LeaderboardState.Live;
    public RankingState RankingState { get; set; } = RankingState.NotInitialized;
    /// <summary>The ranking last loaded; null while none is held (never loaded, or a new period began).</summary>
    public LeaderboardRankingData? RankingData { get; private set; }
    /// <summary>Seconds until <see cref="LeaderboardInfo.ExpiresOn"/>, counted down every frame.</summary>
    public double RemainingSeconds { get; set; }

    /// <summary>A ranking or increase request for this board is out; clearing it tells the waiters.</summary>
    public bool Pending
    {
        get => _pending;
        set
        {
            var wasPending = _pending;
            _pending = value;
            if (wasPending && !value) AfterPending?.Invoke(LeaderboardId, RankingState, State);
        }
    }

    /// <summary>One key per mode: a board that starts over keeps its mode's timer.</summary>
    public string ExpireLeaderboardRankingDataKey => ExpireRankingDataKeyPrefix + Data.Mode.ToString(CultureInfo.InvariantCulture);

    public int PlayerRank => GetPlayerRank();
    public int PlayerPreviousRank => RankingData?.PreviousRank ?? 0;

    /// <summary>Takes an announcement: an expired one marks the board so; a live one after an expired one starts a new period.</summary>
    public void UpdateLeaderboard(LeaderboardInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var oldState = State;
        var oldId = Data.Id;
        Data = info;
        RemainingSeconds = (info.ExpiresOn - KesGm.ServerTimeNow).TotalSeconds;
        if (IsExpired(info.ExpiresOn))
        {
            State = LeaderboardState.Expired;
            InitiallyExpired?.Invoke();
            return;
        }
        // A board under a new id is a new period even when the old one was never seen to end.
        if (oldState == LeaderboardState.Expired || oldId != info.Id)
        {
            State = LeaderboardState.Live;
            StartOver();
        }
    }

    /// <summary>Keeps a ranking the service sent and counts it fresh.</summary>
    public void UpdateRanking(LeaderboardRankingData rankingData)
    {
        ArgumentNullException.ThrowIfNull(rankingData);
        RankingData = rankingData;
        RankingState = RankingState.Updated;
        RefreshStateInfo();
    }

    /// <summary>
    /// Starts the freshness timer unless it runs: the ranking counts as fresh for that long after
    /// the first update of a window, then it is due to be loaded again.
    /// </summary>
    public void RefreshStateInfo()
    {
        var key = ExpireLeaderboardRankingDataKey;
        if (CoroutineController.IsCoroutineRunning(key)) return;
        CoroutineController.DoAfterGivenTime(LeaderboardConfig.Instance.LeaderboardDataExpireDuration, () =>
        {
            if (RankingState != RankingState.NotInitialized) RankingState = RankingState.DataExpired;
        }, key, overrideIfExists: false, ignoreTimeScale: true);
    }

    public static bool IsExpired(DateTime dateTime) => (dateTime - KesGm.ServerTimeNow).TotalSeconds < 0;

    /// <summary>The index of the first row with that id; −1 when it has none or no ranking is held.</summary>
    public int GetPlayerIndexById(long playerId)
    {
        if (RankingData is not { } ranking)
        {
            Log.Debug("<color=yellow>Ranking data doesn't initialized</color>");
            return -1;
        }
        var players = ranking.Players;
        for (var i = 0; i < players.Length; i++)
            if (players[i] is { } player && player.PlayerId == playerId) return i;
        return -1;
    }

    /// <summary>The local player's 1-based place (empty rows count as places); −1 when absent.</summary>
    public int GetPlayerRank()
    {
        if (RankingData is not { } ranking)
        {
            PlatformLog.Error("<color=yellow>Ranking data is not initialized</color>");
            return -1;
        }
        var players = ranking.Players;
        for (var i = 0; i < players.Length; i++)
            if (players[i] is { IsPlayer: true }) return i + 1;
        PlatformLog.Error("<color=yellow>Player not found in the ranking data</color>");
        return -1;
    }

    /// <summary>Runs the action once the request out for this board has come back, or now when none is.</summary>
    public void DoAfterRankingUpdate(Action<RankingState, LeaderboardState> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Pending)
        {
            action(RankingState, State);
            return;
        }
        Action<int, RankingState, LeaderboardState>? once = null;
        once = (_, rankingState, state) =>
        {
            AfterPending -= once;
            action(rankingState, state);
        };
        AfterPending += once;
    }

    /// <summary>The new period's standings start empty; the old ones no longer apply.</summary>
    private void StartOver()
    {
        RankingState = RankingState.NotInitialized;
        RankingData = null;
    }
}
