using System.Collections;
using System.Globalization;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Game.Foundation;
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Initialization;
using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.Leaderboards.Client;

/// <summary>
/// The client of the service's three leaderboard calls: the current boards, the rankings of given
/// boards, and a score gain on given boards. It takes the boards the initialize reply announces and
/// hands them to the controller, and passes on the rewards that come with them. Each call is a
/// routine that ends by calling its callback with the records, or with null on any failure.
/// </summary>
public sealed class TalGmLeaderboard
{
    public const string Seperator = ",";
    public const string RefreshPath = "/leaderboard/refreshLeaderboardData";
    public const string RankingListPath = "/leaderboard/getRankingList";
    public const string IncreaseScorePath = "/leaderboard/increaseScore";
    public const float RequestTimeoutSeconds = 10f;

    private const string LeaderboardsKey = "leaderboards";
    private const string RewardsKey = "rewards";
    private const string CountryCodeKey = "countryCode";
    // Past the transport's own timeout: a transport that never answers must not hold a call for ever.
    private const float AnswerDeadlineSeconds = RequestTimeoutSeconds + 2f;

    private bool _initialized;

    /// <summary>Made on first use (<see cref="Instance"/>); waits for the service client's initialize reply.</summary>
    public TalGmLeaderboard() => KesGm.DoAfterInitialized(Initialize);

    /// <summary>The current game's client.</summary>
    public static TalGmLeaderboard Instance => Singleton<TalGmLeaderboard>.Instance;

    public static KesLog Log { get; } = new(nameof(TalGmLeaderboard), DebugLevels.Debug);

    /// <summary>True once the initialize reply's boards are taken; the calls work only then.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>Takes the leaderboard part of the initialize reply once the settings store is ready.</summary>
    public void Initialize(IReadOnlyDictionary<string, object?> parameters, KesGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ArgumentNullException.ThrowIfNull(gameSettings);
        KesGm.RemoteSettings.DoAfterInitialized(() => InitializeGuarded(parameters, gameSettings));
    }

    /// <summary>The ids in decimal joined by ","; "" for none.</summary>
    public static string GetUpdateIdRequest(IReadOnlyList<int> leaderboardIds)
    {
        ArgumentNullException.ThrowIfNull(leaderboardIds);
        return string.Join(Seperator, leaderboardIds.Select(id => id.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Routine: the current boards; "leaderboards" goes only with ids.</summary>
    public IEnumerator RefreshLeaderboardData(Action<LeaderboardInfoDTO[]?>? onRefresh, int[] leaderboardIds)
    {
        ArgumentNullException.ThrowIfNull(leaderboardIds);
        if (!IsReady)
        {
            AnswerNull(onRefresh);
            yield break;
        }
        var form = PlayerForm();
        form.Add(new(CountryCodeKey, LeaderboardData.Instance.Region));
        form.Add(new("lbPlayerData", LeaderboardData.Instance.SerializedPlayerProfile));
        if (leaderboardIds.Length > 0) form.Add(new(LeaderboardsKey, GetUpdateIdRequest(leaderboardIds)));
        var reply = new Reply();
        Send(RefreshPath, form, reply, "Sending RefreshLeaderboardData request for ", leaderboardIds);
        while (reply.IsWaiting) yield return null;
        OnRefreshReply(reply.Result, onRefresh);
    }

    /// <summary>Routine: the rankings of the given boards.</summary>
    public IEnumerator GetRankingList(Action<LeaderboardRankingDTO[]?>? onDataLoad, int[] leaderboardIds)
    {
        ArgumentNullException.ThrowIfNull(leaderboardIds);
        if (!IsReady)
        {
            AnswerNull(onDataLoad);
            yield break;
        }
        var form = PlayerForm();
        form.Add(new(LeaderboardsKey, GetUpdateIdRequest(leaderboardIds)));
        var reply = new Reply();
        Send(RankingListPath, form, reply, "Sending GetRankingList request for ", leaderboardIds);
        while (reply.IsWaiting) yield return null;
        OnRankingListReply(reply.Result, onDataLoad);
    }

    /// <summary>Routine: adds <paramref name="deltaScore"/> to the player's score on the given boards.</summary>
    public IEnumerator IncreaseScore(Action<IncreaseScoreDTO[]?>? onRankChange, long deltaScore, int[] leaderboardIds)
    {
        ArgumentNullException.ThrowIfNull(leaderboardIds);
        if (!IsReady)
        {
            AnswerNull(onRankChange);
            yield break;
        }
        var form = PlayerForm();
        form.Add(new(LeaderboardsKey, GetUpdateIdRequest(leaderboardIds)));
        form.Add(new("playerData", LeaderboardData.Instance.SerializedPlayerProfile));
        form.Add(new("deltaScore", deltaScore.ToString(CultureInfo.InvariantCulture)));
        var reply = new Reply();
        Send(IncreaseScorePath, form, reply, "Sending IncreaseScore request for ", leaderboardIds);
        while (reply.IsWaiting) yield return null;
        OnIncreaseReply(reply.Result, onRankChange);
    }

    private bool IsReady => KesGm.IsInitialized && _initialized;

    /// <summary>
    /// The whole step is guarded: it runs inside the settings store's notice, and a reply that
    /// breaks it must leave the client uninitialized without disturbing the notice's other listeners.
    /// </summary>
    private void InitializeGuarded(IReadOnlyDictionary<string, object?> parameters, KesGmGameSettings gameSettings)
    {
        try
        {
            InitializeFromReply(parameters, gameSettings);
        }
        catch (Exception e)
        {
            Log.Error($"Leaderboards could NOT be initialized from the initialize reply: {e.Message}");
        }
    }

    private void InitializeFromReply(IReadOnlyDictionary<string, object?> parameters, KesGmGameSettings gameSettings)
    {
        if (!LeaderboardConfig.Instance.LeaderboardEnabled || _initialized || !gameSettings.LeaderboardEnabled) return;
        if (parameters.TryGetValue(RewardsKey, out var rewards)) PushRewards(rewards);
        if (!TryGetStringMember(parameters, LeaderboardsKey, out var boardsText)) return;

        var boards = LeaderboardWire.DecodeBoards(boardsText);
        LogIncomingBoards(boards);
        if (parameters.TryGetValue(CountryCodeKey, out var country) && KesValueConverter.ToText(country) is { Length: > 0 } countryCode)
            LeaderboardData.Instance.Region = countryCode;
        if (LeaderboardControllerQX.Instance is { } controller) controller.SetLeaderboardCollection(boards);
        _initialized = true;
    }

    private static List<KeyValuePair<string, string>> PlayerForm() =>
    [
        new("playerId", KesGm.PlayerId.ToString(CultureInfo.InvariantCulture)),
        new("gameId", (KesGm.Config?.GameId ?? 0).ToString(CultureInfo.InvariantCulture)),
    ];

    private static void Send(string path, List<KeyValuePair<string, string>> form, Reply reply, string logOpening, int[] leaderboardIds)
    {
        Log.Info("<color=yellow>" + logOpening + string.Join(Seperator, leaderboardIds) + "</color>");
        reply.StartClock();
        if (KesGm.Transport is not { } transport)
        {
            reply.Result = HttpResult.Failed("No transport to send requests with");
            return;
        }
        try
        {
            transport.PostForm(KesGm.ServiceRootUrl + path, form, TimeSpan.FromSeconds(RequestTimeoutSeconds), result => reply.Result = result);
        }
        catch (Exception e)
        {
            reply.Result = HttpResult.Failed(e.GetType().Name);
        }
    }

    private static void OnRefreshReply(HttpResult result, Action<LeaderboardInfoDTO[]?>? onRefresh)
    {
        if (result.StatusCode != 200)
        {
            AnswerNull(onRefresh);
            return;
        }
        var body = result.Body ?? string.Empty;
        try
        {
            Log.Debug($"<color=yellow>Refresh Leaderboard Data request Succeed\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            var members = KesJson.ReadObject(body) ?? throw new FormatException("The reply is not a JSON object.");
            if (members.TryGetValue(RewardsKey, out var rewards)) PushRewards(rewards);
            if (!TryGetStringMember(members, LeaderboardsKey, out var boardsText))
            {
                onRefresh?.Invoke(null);
                return;
            }
            var boards = LeaderboardWire.DecodeBoards(boardsText);
            LogIncomingBoards(boards);
            onRefresh?.Invoke(boards);
        }
        catch (Exception)
        {
            Log.Error($"<color=yellow>Refresh Leaderboard Data request failed\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            AnswerNull(onRefresh);
        }
    }

    private static void OnRankingListReply(HttpResult result, Action<LeaderboardRankingDTO[]?>? onDataLoad)
    {
        if (result.StatusCode != 200)
        {
            if (onDataLoad is null) PlatformLog.Error("LB: Data Load callback is null");
            else AnswerNull(onDataLoad);
            return;
        }
        var body = result.Body ?? string.Empty;
        try
        {
            Log.Debug($"<color=yellow>Get Ranking List request succeed\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            var rankings = LeaderboardWire.DecodeRankings(body);
            Log.Info($"<color=yellow>Getting ranking lists for {rankings.Length} leaderboards.</color>");
            foreach (var ranking in rankings)
                Log.Info($"<color=yellow>Leaderboard {ranking.LeaderboardId}, player count: {ranking.Players.Length}</color>");
            onDataLoad?.Invoke(rankings);
        }
        catch (Exception)
        {
            Log.Error($"<color=yellow>Get Ranking List request failed.\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            AnswerNull(onDataLoad);
        }
    }

    private static void OnIncreaseReply(HttpResult result, Action<IncreaseScoreDTO[]?>? onRankChange)
    {
        if (result.StatusCode != 200)
        {
            AnswerNull(onRankChange);
            return;
        }
        var body = result.Body ?? string.Empty;
        try
        {
            Log.Debug($"<color=yellow>Increase Score request succeed\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            var increases = LeaderboardWire.DecodeIncreases(body);
            Log.Info($"<color=yellow>Increase score response came for {string.Join(Seperator, increases.Select(i => i.LeaderboardId))}</color>");
            onRankChange?.Invoke(increases);
        }
        catch (Exception e)
        {
            Log.Error($"<color=yellow>IncreaseScore response is invalid\nResponse Code: {result.StatusCode}\nResult: {body}</color>");
            Log.Error("Error message: " + e.Message);
            AnswerNull(onRankChange);
        }
    }

    /// <summary>
    /// The rewards member in its own guard: whatever is wrong with it, the boards beside it are
    /// still taken. Only a JSON text that reads is handed on.
    /// </summary>
    private static void PushRewards(object? member)
    {
        if (member is not string text || string.IsNullOrWhiteSpace(text) || !KesJson.TryRead(text, out _))
        {
            Log.Error($"Rewards data can NOT be read; none are taken: {Excerpt(KesValueConverter.ToText(member))}");
            return;
        }
        try
        {
            GameContext.Current.PendingRewards.PushRewardData(text);
        }
        catch (Exception e)
        {
            Log.Error($"Rewards data could NOT be taken: {e.Message}");
        }
    }

    /// <summary>A member that is not a JSON string counts as absent, with an error line.</summary>
    private static bool TryGetStringMember(IReadOnlyDictionary<string, object?> members, string key, out string text)
    {
        text = string.Empty;
        if (!members.TryGetValue(key, out var member)) return false;
        if (member is string value)
        {
            text = value;
            return true;
        }
        Log.Error($"Member \"{key}\" is not a JSON string; it is ignored: {Excerpt(KesValueConverter.ToText(member))}");
        return false;
    }

    private static void LogIncomingBoards(LeaderboardInfoDTO[] boards)
    {
        foreach (var board in boards)
            Log.Info($"<color=yellow>Incoming LB id:{board.Id}, mode: {board.Mode}, Expires:{board.ExpiresOn.FromUnixTimestamp().ToString("G", CultureInfo.InvariantCulture)}</color>");
    }

    /// <summary>The failure answer; a callback that fails on it too is only logged, so the routine still ends cleanly.</summary>
    private static void AnswerNull<T>(Action<T?>? callback) where T : class
    {
        try
        {
            callback?.Invoke(null);
        }
        catch (Exception e)
        {
            Log.Error($"Leaderboard callback FAILED on a failed call: {e.Message}");
        }
    }

    private static string Excerpt(string? text) => text switch
    {
        null => "(none)",
        { Length: > 120 } => string.Concat(text.AsSpan(0, 120), "…"),
        _ => text,
    };

    /// <summary>The answer a call waits for; past the deadline (real time) it counts as a timeout.</summary>
    private sealed class Reply
    {
        private double _deadline;

        public HttpResult? Answer;

        public HttpResult Result
        {
            get => Answer ?? HttpResult.Failed("no answer");
            set => Answer ??= value;
        }

        public bool IsWaiting
        {
            get
            {
                if (Answer.HasValue) return false;
                if (Now < _deadline) return true;
                Answer = HttpResult.Failed($"no answer within {AnswerDeadlineSeconds} s");
                return false;
            }
        }

        public void StartClock() => _deadline = Now + AnswerDeadlineSeconds;

        private static double Now => GameContext.Current.Host?.Time.RealtimeSinceStartup ?? 0d;
    }
}
