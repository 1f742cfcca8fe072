using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Client;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>
/// Owns the player's boards while the game runs: one <see cref="Leaderboard"/> per announced
/// board, each counted down every frame; asks for new boards when one ends, loads rankings and
/// keeps them fresh for a while, sends score gains and mirrors them locally, and prepares boards
/// for the screens. Its notices and the initialized flag are the current game's.
/// </summary>
public abstract class TalLeaderboardController<T> : SingletonBehaviour<T> where T : TalLeaderboardController<T>
{
    public const string UpdateRankingsRoutineKey = "UpdateRankingListsRoutine";
    public const string IncreaseScoreRoutineKey = "IncreaseScoreRoutine";
    public const string RefreshLeaderboardsRoutineKey = "RefreshLeaderboards";
    public const string TryRefreshLeaderboardsRoutineKey = "TryRefreshLeaderboards";

    private readonly List<Leaderboard> _leaderboards = new();
    private LeaderboardInfo[] _leaderboardInfos = [];
    private bool _refreshWaitsForConnection;

    public static KesLog Log { get; } = new(typeof(T).Name, DebugLevels.Debug);

    /// <summary>True once the boards have been set up; never false again in this game.</summary>
    public static bool IsInitialized
    {
        get => State.IsInitialized;
        private set => State.IsInitialized = value;
    }

    /// <summary>Raised after the boards are first set up.</summary>
    public static event Action? Initialized
    {
        add => State.Initialized += value;
        remove => State.Initialized -= value;
    }

    /// <summary>Raised when a board's countdown reaches zero.</summary>
    public static event Action<Leaderboard>? LeaderboardExpired
    {
        add => State.LeaderboardExpired += value;
        remove => State.LeaderboardExpired -= value;
    }

    /// <summary>Raised after a refresh reply has been applied.</summary>
    public static event Action? LeaderboardsRefreshed
    {
        add => State.LeaderboardsRefreshed += value;
        remove => State.LeaderboardsRefreshed -= value;
    }

    /// <summary>The boards, in announcement order.</summary>
    public IReadOnlyList<Leaderboard> Leaderboards => _leaderboards;

    /// <summary>The boards of the first announcement.</summary>
    public IReadOnlyList<LeaderboardInfo> LeaderboardInfos => _leaderboardInfos;

    public virtual bool IsEnabled => IsInitialized;

    protected override void OnAwake() =>
        LeaderboardData.Instance.RegionalBoardRegion = () => GetLeaderboardByMode((int)LeaderboardMode.Regional)?.Data.Region;

    protected override void OnDestroy() => LeaderboardData.Instance.RegionalBoardRegion = null;

    /// <summary>The countdown: unscaled time, so it runs on while the game is paused.</summary>
    protected override void Update()
    {
        if (!IsInitialized) return;
        var elapsed = Time.UnscaledDeltaTime;
        for (var i = 0; i < _leaderboards.Count; i++)
        {
            var board = _leaderboards[i];
            board.RemainingSeconds -= elapsed;
            if (board.RemainingSeconds > 0 || board.State == LeaderboardState.Expired) continue;
            board.State = LeaderboardState.Expired;
            State.LeaderboardExpired?.Invoke(board);
            if (CoroutineController.IsCoroutineRunning(TryRefreshLeaderboardsRoutineKey)) CoroutineController.StopCoroutine(TryRefreshLeaderboardsRoutineKey);
            RefreshLeaderboards();
        }
    }

    /// <summary>The boards the service announced: sets them up and loads their rankings a fixed step later.</summary>
    public void SetLeaderboardCollection(LeaderboardInfoDTO[] leaderboardCollectionInfo)
    {
        ArgumentNullException.ThrowIfNull(leaderboardCollectionInfo);
        InitializeLeaderboards(leaderboardCollectionInfo);
    }

    private void InitializeLeaderboards(LeaderboardInfoDTO[] leaderboardDTOs)
    {
        var mapper = InfoMapper;
        _leaderboardInfos = leaderboardDTOs.Select(mapper.Map).ToArray();
        var leagueIds = LeaderboardData.Instance.LeagueIds;
        leagueIds.Clear();
        foreach (var info in _leaderboardInfos) leagueIds[info.Mode] = info.Id;

        foreach (var board in _leaderboards) board.InitiallyExpired -= OnLeaderboardInitiallyExpired;
        _leaderboards.Clear();
        foreach (var info in _leaderboardInfos)
        {
            var board = new Leaderboard(info);
            board.InitiallyExpired += OnLeaderboardInitiallyExpired;
            board.UpdateLeaderboard(info);
            _leaderboards.Add(board);
        }

        var ids = _leaderboardInfos.Select(info => info.Id).ToArray();
        CoroutineController.DoAfterFixedUpdate(() => UpdateRankingList(ids));
        IsInitialized = true;
        State.Initialized?.Invoke();
    }

    /// <summary>Asks for the current boards; offline, it goes out when the connection returns.</summary>
    public void RefreshLeaderboards()
    {
        if (!LeaderboardConfig.Instance.LeaderboardEnabled) return;
        if (!InternetConnectionController.HasConnection)
        {
            RefreshWhenOnline();
            return;
        }
        if (CoroutineController.IsCoroutineRunning(RefreshLeaderboardsRoutineKey)) return;
        var ids = LeaderboardData.Instance.LeagueIds.Values.ToArray();
        CoroutineController.StartCoroutine(
            TalGmLeaderboard.Instance.RefreshLeaderboardData(infos => OnRefreshLeaderboards(infos, ids), ids),
            RefreshLeaderboardsRoutineKey);
    }

    private void RefreshWhenOnline()
    {
        if (_refreshWaitsForConnection) return;
        _refreshWaitsForConnection = true;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            _refreshWaitsForConnection = false;
            if (!IsDestroyed) RefreshLeaderboards();
        });
    }

    private void OnRefreshLeaderboards(LeaderboardInfoDTO[]? leaderboardsInfos, int[] leaderboardIds)
    {
        if (leaderboardsInfos is not { Length: > 0 })
        {
            OnLeaderboardInitiallyExpired();
            return;
        }
        if (_leaderboards.Count == 0) SetLeaderboardCollection(leaderboardsInfos);
        var mapper = InfoMapper;
        var leagueIds = LeaderboardData.Instance.LeagueIds;
        foreach (var dto in leaderboardsInfos)
        {
            var info = mapper.Map(dto);
            if (GetLeaderboardByMode(info.Mode) is { } board)
            {
                board.UpdateLeaderboard(info);
                leagueIds[info.Mode] = info.Id;
            }
            else
            {
                PlatformLog.Error($"<color=yellow>Leaderboard with mode: {info.Mode} is null!!!</color>");
            }
        }
        State.LeaderboardsRefreshed?.Invoke();
        // A board the reply left expired (announced again as ended, or not announced at all) is asked for again later.
        if (_leaderboards.Exists(board => board.State == LeaderboardState.Expired)) OnLeaderboardInitiallyExpired();
    }

    /// <summary>An announced board had already ended: ask again after the interval, once per interval.</summary>
    private void OnLeaderboardInitiallyExpired()
    {
        if (CoroutineController.IsCoroutineRunning(TryRefreshLeaderboardsRoutineKey)) return;
        CoroutineController.DoAfterGivenTime(LeaderboardConfig.Instance.ExpiredLeaderboardRefreshInterval, RefreshLeaderboards,
            TryRefreshLeaderboardsRoutineKey, overrideIfExists: false, ignoreTimeScale: true);
    }

    /// <summary>Loads the rankings of the given boards that are not fresh; one such call at a time.</summary>
    public void UpdateRankingList(IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (!IsEnabled || !InternetConnectionController.HasConnection || CoroutineController.IsCoroutineRunning(UpdateRankingsRoutineKey)) return;
        var selected = SelectBoards(ids, board => board.RankingState != RankingState.Updated);
        if (selected.Length == 0) return;
        foreach (var board in selected) board.Pending = true;
        var selectedIds = selected.Select(board => board.LeaderboardId).ToArray();
        CoroutineController.StartCoroutine(
            TalGmLeaderboard.Instance.GetRankingList(rankings => OnUpdateRankingList(rankings, selected), selectedIds),
            UpdateRankingsRoutineKey);
    }

    /// <summary>Clears every board the call marked, whatever its id has become meanwhile.</summary>
    private static void OnUpdateRankingList(LeaderboardRankingDTO[]? rankingDTOs, Leaderboard[] boards)
    {
        var mapper = RankingMapper;
        foreach (var board in boards)
        {
            try
            {
                var ranking = rankingDTOs?.FirstOrDefault(r => r.LeaderboardId == board.LeaderboardId);
                if (ranking is not null)
                {
                    var data = mapper.Map(ranking);
                    data.PreviousRank = board.RankingData?.PreviousRank ?? 0;
                    board.UpdateRanking(data);
                }
                else if (board.RankingState != RankingState.NotInitialized)
                {
                    board.RankingState = RankingState.DataExpired;
                }
            }
            finally
            {
                board.Pending = false;
            }
        }
    }

    /// <summary>Sends a score gain to the given live boards; while one is out, a new gain is dropped.</summary>
    public void IncreaseScore(long delta, IEnumerable<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (!IsEnabled || !InternetConnectionController.HasConnection || delta == 0) return;
        var passedIds = ids.ToArray();
        var selected = SelectBoards(passedIds, board => board.State != LeaderboardState.Expired);
        if (selected.Length == 0) return;
        if (CoroutineController.IsCoroutineRunning(IncreaseScoreRoutineKey))
        {
            Log.Info($"A score increase is still out; this gain of {delta} is not sent.");
            return;
        }
        foreach (var board in selected) board.Pending = true;
        var selectedIds = selected.Select(board => board.LeaderboardId).ToArray();
        CoroutineController.StartCoroutine(
            TalGmLeaderboard.Instance.IncreaseScore(increases =>
            {
                if (increases is { Length: > 0 })
                {
                    foreach (var id in passedIds)
                        if (FindLeaderboard(id) is { } board) IncreaseScoreLocal(board, delta, KesGm.PlayerId);
                }
                OnIncreaseScore(increases, selected);
            }, delta, selectedIds),
            IncreaseScoreRoutineKey);
    }

    private void OnIncreaseScore(IncreaseScoreDTO[]? increaseRankingDTOs, Leaderboard[] boards)
    {
        var mapper = IncreaseMapper;
        var failed = increaseRankingDTOs is not { Length: > 0 };
        foreach (var board in boards)
        {
            try
            {
                var ranking = failed ? null : increaseRankingDTOs!.FirstOrDefault(r => r.LeaderboardId == board.LeaderboardId);
                if (ranking is not null)
                {
                    board.UpdateRanking(mapper.Map(ranking));
                    Log.Debug($"<color=yellow>Player new rank for {board.Data.Mode}: {board.GetPlayerIndexById(KesGm.PlayerId) + 1}</color>");
                    continue;
                }
                // A board that holds no ranking has nothing the increase left unchanged: it stays unloaded.
                if (board.RankingData is not null) board.RankingState = RankingState.IncreasedWithNoChange;
                if (failed) board.RefreshStateInfo();
            }
            finally
            {
                board.Pending = false;
            }
        }
    }

    /// <summary>
    /// Answers with the given boards prepared for the screens once none of them has a request out
    /// (with <paramref name="tryUpdate"/>, after asking for the stale ones first).
    /// </summary>
    public void GetLeaderboardData(Action<bool, List<LeaderboardParams?>?>? callback, bool tryUpdate, IReadOnlyList<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (!IsEnabled || ids.Count == 0)
        {
            callback?.Invoke(false, null);
            return;
        }
        if (tryUpdate) UpdateRankingList(ids);
        var waiting = ids.Count;
        foreach (var id in ids)
        {
            DoAfterLeaderboardUpdate(id, (_, _) =>
            {
                if (--waiting > 0) return;
                var prepared = GetLeaderboardParams(ids);
                if (prepared is null) callback?.Invoke(false, null);
                else callback?.Invoke(true, prepared.ToList());
            });
        }
    }

    /// <summary>The board with that id, or null with an error line.</summary>
    public Leaderboard? GetLeaderboard(int id)
    {
        if (FindLeaderboard(id) is { } board) return board;
        PlatformLog.Error($"Leaderboard {id} does not exits!!");
        return null;
    }

    /// <summary>The first board of that mode, or null.</summary>
    public Leaderboard? GetLeaderboardByMode(int mode)
    {
        foreach (var board in _leaderboards)
            if (board.Data.Mode == mode) return board;
        return null;
    }

    /// <summary>
    /// The boards prepared for the screens, an entry per id (null where there is no such board);
    /// null as a whole, with an error line, when any board cannot be prepared.
    /// </summary>
    public LeaderboardParams?[]? GetLeaderboardParams(IReadOnlyList<int> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        try
        {
            var result = new LeaderboardParams?[ids.Count];
            for (var i = 0; i < ids.Count; i++)
                if (FindLeaderboard(ids[i]) is { } board) result[i] = Prepare(board);
            return result;
        }
        catch (Exception e)
        {
            PlatformLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>One display row; this one fills the id, rank and score.</summary>
    public virtual LeaderboardEntryModel GetLeaderboardEntryParam(Leaderboard board, LeaderboardProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return new LeaderboardEntryModel { PlayerId = profile.PlayerId, PlayerRank = profile.Rank, PlayerScore = profile.Score };
    }

    /// <summary>The coins a rank wins; none here.</summary>
    public virtual int GetReward(Leaderboard board, int rank) => 0;

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        Action? once = null;
        once = () =>
        {
            Initialized -= once;
            action();
        };
        Initialized += once;
    }

    /// <summary>Runs the callback when the board has no request out; nothing when there is no such board.</summary>
    public void DoAfterLeaderboardUpdate(int id, Action<RankingState, LeaderboardState> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        GetLeaderboard(id)?.DoAfterRankingUpdate(callback);
    }

    /// <summary>
    /// Adds a gain to the player's row as the service would (single precision, saturating at the
    /// largest score) and re-sorts, so the board shows the climb before the next ranking arrives.
    /// </summary>
    public static void IncreaseScoreLocal(Leaderboard board, long delta, long playerId)
    {
        ArgumentNullException.ThrowIfNull(board);
        var index = board.GetPlayerIndexById(playerId);
        if (index < 0)
        {
            PlatformLog.Error($"<color=yellow>Can not find player ({playerId}) in leaderboard with id {board.LeaderboardId}.</color>");
            return;
        }
        var players = board.RankingData!.Players;
        var row = players[index]!;
        row.Score = AddScore(row.Score, delta);
        LeaderboardSort.Sort(players);
    }

    /// <summary>score + delta in single precision, clamped to 0 … 2^32, with 2^32 itself the largest score.</summary>
    public static uint AddScore(uint score, long delta)
    {
        var sum = Math.Clamp((float)score + (float)delta, 0f, 4294967296f);
        return sum >= 4294967296f ? uint.MaxValue : (uint)sum;
    }

    private LeaderboardParams Prepare(Leaderboard board)
    {
        var prepared = new LeaderboardParams { Mode = board.Data.Mode, RankingState = board.RankingState, State = board.State };
        if (board.State == LeaderboardState.Expired || board.RankingData is not { } ranking) return prepared;
        prepared.ExpireDateTime = board.Data.ExpiresOn;
        prepared.PlayerIndex = board.GetPlayerIndexById(KesGm.PlayerId);
        prepared.PlayerPreviousRank = board.PlayerPreviousRank;
        prepared.PromotionRank = board.Data.PromotionRank;
        prepared.RelegationRank = board.Data.RelegationRank;
        prepared.LeagueLevel = board.Data.Level;
        var rows = new List<LeaderboardEntryModel>(ranking.Players.Length);
        for (var i = 0; i < ranking.Players.Length; i++)
        {
            var profile = ranking.Players[i] ?? throw new InvalidOperationException(
                $"Leaderboard {board.LeaderboardId} can not be shown: its row {i} holds no readable profile.");
            rows.Add(GetLeaderboardEntryParam(board, profile));
        }
        prepared.LeaderboardEntryData = rows;
        return prepared;
    }

    private Leaderboard[] SelectBoards(IEnumerable<int> ids, Func<Leaderboard, bool> wanted)
    {
        var selected = new List<Leaderboard>();
        foreach (var id in ids)
            if (FindLeaderboard(id) is { } board && wanted(board) && !selected.Contains(board)) selected.Add(board);
        return selected.ToArray();
    }

    private Leaderboard? FindLeaderboard(int id)
    {
        foreach (var board in _leaderboards)
            if (board.LeaderboardId == id) return board;
        return null;
    }

    private static ObjectMapper<LeaderboardInfoDTO, LeaderboardInfo> InfoMapper => TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>()!;
    private static ObjectMapper<LeaderboardRankingDTO, LeaderboardRankingData> RankingMapper => TalTypeMapper.GetMapper<LeaderboardRankingDTO, LeaderboardRankingData>()!;
    private static ObjectMapper<IncreaseScoreDTO, LeaderboardRankingData> IncreaseMapper => TalTypeMapper.GetMapper<IncreaseScoreDTO, LeaderboardRankingData>()!;

    private static LeaderboardControllerState State => GameContext.Current.Leaderboards;
}
