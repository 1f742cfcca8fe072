using System.Collections;
using System.Globalization;
using RingMerge.Engine.Net;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Identity;
using RingMerge.Game.ServiceClient.Initialization;
using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.ServiceClient;

/// <summary>Where the registration with the game-management service stands.</summary>
public enum InitializationStatus
{
    Failed = -1,
    NotStarted = 0,
    Initializing = 1,
    RetryingToSolveConnectionProblems = 2,
    WaitingToConnectInternet = 3,
    Initialized = 5,
}

/// <summary>
/// The game-management client's process-wide entry point: registers the device with the service
/// (retrying until it answers), holds the player id, the corrected clock and the service-side game
/// settings, and hands the reply's members on. Its state is the current game's
/// (<see cref="GameContext"/>): a new game starts unregistered.
/// </summary>
public static class KesGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string PlayerIdKey = "playerId";
    public const string AbTestIdKey = "abTestId";
    public const string AbTestGroupKey = "abTestGroup";
    /// <summary>Loopback: a build that forgets to point the client at a service talks to nobody else.</summary>
    public const string DefaultTrackerUrl = "http://127.0.0.1:5080/tracker";
    /// <summary>The store hosts are settings and start off: a build with no store page opens nothing.</summary>
    public const string DefaultPlayStoreUrl = "";
    public const string DefaultAppStoreUrl = "";

    private const string ClientApiVersion = "1.2";
    private const int Environment = 3;
    private const float FirstAttemptTimeoutSeconds = 5f;
    private const float RetryTimeoutSeconds = 10f;
    private const float AdvertisingIdWaitSeconds = 5f;

    /// <summary>Raised once the service has accepted the device: the reply's members and the <see cref="KesGmGameSettings"/>.</summary>
    public static event Action<IReadOnlyDictionary<string, object?>, object?>? Initialized
    {
        add => S.Initialized += value;
        remove => S.Initialized -= value;
    }

    /// <summary>Raised on every change of <see cref="Status"/>.</summary>
    public static event Action<InitializationStatus>? StatusChanged
    {
        add => S.StatusChanged += value;
        remove => S.StatusChanged -= value;
    }

    public static KesLog Log { get; } = new(nameof(KesGm), DebugLevels.Debug);

    /// <summary>The settings store; made on first read, so it subscribes to the notices above only once something needs it.</summary>
    public static KesGmRemoteSettings RemoteSettings => S.RemoteSettings ??= new KesGmRemoteSettings();

    /// <summary>The identity record given to <see cref="Initialize"/>; null until then.</summary>
    public static KesGmConfig? Config
    {
        get => S.Config;
        private set => S.Config = value;
    }

    /// <summary>The app's settings, overlaid by the service's once it answers.</summary>
    public static KesGmGameSettings GameSettings
    {
        get => S.GameSettings;
        private set => S.GameSettings = value;
    }

    /// <summary>How requests leave; set by <see cref="Create"/>.</summary>
    public static IHttpTransport? Transport
    {
        get => S.Transport;
        private set => S.Transport = value;
    }

    /// <summary>The service's base address; calls go to it plus "/" and their name.</summary>
    public static string KesGmTrackerUrl
    {
        get => S.KesGmTrackerUrl;
        set => S.KesGmTrackerUrl = value;
    }

    /// <summary>Store hosts for <see cref="OpenStorePage"/>.</summary>
    public static string PlayStoreUrl
    {
        get => S.PlayStoreUrl;
        set => S.PlayStoreUrl = value;
    }
    public static string AppStoreUrl
    {
        get => S.AppStoreUrl;
        set => S.AppStoreUrl = value;
    }

    /// <summary>The platform number sent by a device that is neither iOS nor Android.</summary>
    public static int SimulatePlatform
    {
        get => S.SimulatePlatform;
        set => S.SimulatePlatform = value;
    }

    /// <summary>The device's own clock; tests turn it to a skewed one.</summary>
    public static TimeProvider Clock
    {
        get => S.Clock;
        set => S.Clock = value;
    }

    public static DateTime DeviceUtcNow => Clock.GetUtcNow().UtcDateTime;

    /// <summary>The id the service gave this player; 0 until it answered.</summary>
    public static long PlayerId
    {
        get => S.PlayerId;
        private set => S.PlayerId = value;
    }

    public static bool IsInitialized => PlayerId != 0;

    /// <summary>Setting the value it already has raises nothing.</summary>
    public static InitializationStatus Status
    {
        get => S.Status;
        internal set
        {
            if (S.Status == value) return;
            S.Status = value;
            S.StatusChanged?.Invoke(value);
        }
    }

    /// <summary>The members of the reply that registered the device; empty before.</summary>
    public static IReadOnlyDictionary<string, object?> Parameters =>
        S.Parameters ?? (IReadOnlyDictionary<string, object?>)new Dictionary<string, object?>();

    /// <summary>Setting it fixes the offset of the device clock from the service's.</summary>
    public static DateTime ServerTime
    {
        get => S.ServerTime;
        set
        {
            S.ServerTime = value;
            var now = DeviceUtcNow;
            S.ServerClientTimeDiff = now - value;
            // Logged from the offset itself: the player id, and with it ServerTimeNow, comes last.
            Log.Info($"Server Time is set to {now - S.ServerClientTimeDiff:G} Time Difference is {S.ServerClientTimeDiff.TotalSeconds}");
        }
    }

    /// <summary>"Now" for every timer that must survive a restart: the service's clock once it has answered.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? DeviceUtcNow - S.ServerClientTimeDiff : DeviceUtcNow;

    /// <summary>Sets the client up with the app's game settings and its way of sending requests; done once at start.</summary>
    public static void Create(KesGmGameSettings gameSettings, IHttpTransport transport)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        ArgumentNullException.ThrowIfNull(transport);
        GameSettings = gameSettings;
        Transport = transport;
    }

    public static void Initialize(KesGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(Initialize));
            return;
        }
        Config = config;
        if (config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }
        // The connectivity monitor's answer, not the platform's: it is what every other part goes by,
        // and waiting on its notice costs nothing per frame.
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>Runs now when initialized, else once at <see cref="Initialized"/>.</summary>
    public static void DoAfterInitialized(Action<IReadOnlyDictionary<string, object?>, KesGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(Parameters, GameSettings);
            return;
        }
        Action<IReadOnlyDictionary<string, object?>, object?>? once = null;
        once = (parameters, _) =>
        {
            Initialized -= once;
            action(parameters, GameSettings);
        };
        Initialized += once;
    }

    /// <summary>The form every tracker call starts from.</summary>
    public static List<KeyValuePair<string, string>> CreateRequest() =>
    [
        new("clientApiVersion", ClientApiVersion),
        new("secretKey", Config?.SecretKey ?? string.Empty),
        new("gameId", (Config?.GameId ?? 0).ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>The address of a tracker call, "{base}/{name}".</summary>
    public static string TrackerUrl(string callName) => KesGmTrackerUrl + "/" + callName;

    /// <summary>
    /// The service root the leaderboard calls go to: the tracker URL without its "tracker" path
    /// segments. Only whole segments go, so a host or a path like "/trackers" is left alone.
    /// </summary>
    public static string ServiceRootUrl => RemoveTrackerSegments(KesGmTrackerUrl);

    internal static string RemoveTrackerSegments(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return url;
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries)
            .Where(segment => !string.Equals(segment, "tracker", StringComparison.Ordinal));
        var path = string.Join('/', segments);
        return uri.GetLeftPart(UriPartial.Authority) + (path.Length > 0 ? "/" + path : string.Empty);
    }

    public static void OpenStorePage()
    {
        var storeId = GameSettings.AppStoreId ?? string.Empty;
        var android = KesGmConfig.PlatformIdOf(GameContext.Current.App.Platform) == 2;
        var host = android ? PlayStoreUrl : AppStoreUrl;
        if (string.IsNullOrWhiteSpace(host))
        {
            Log.Info("No store page is set for this build; nothing is opened.");
            return;
        }
        var url = android
            ? host + "/store/apps/details?id=" + Uri.EscapeDataString(storeId)
            : host + "/app/id" + Uri.EscapeDataString(storeId);
        GameContext.Current.App.OpenUrl(url);
    }

    internal static void RaiseInitialized(IReadOnlyDictionary<string, object?> parameters, object? gameSettings) =>
        S.Initialized?.Invoke(parameters, gameSettings);

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        // Keyed by its own name: a retry that comes round while an attempt is still out is refused.
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(InitializeRoutine));
            yield break;
        }
        var config = Config!;
        if (config.PlatformId == 1)
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, AdvertisingIdWaitSeconds);

        var advertisingId = config.AdvertisingId;
        var sendsAdvertisingId = !string.IsNullOrEmpty(advertisingId);
        // The ids only masked: a log line travels further than the request does.
        Log.Debug($"gameId: {config.GameId}\nplatform: {config.PlatformId}\ndeviceId: {KesLog.MaskId(config.DeviceId)}"
            + $"\nadvertisingId: {KesLog.MaskId(advertisingId)}\nuserAge: {config.UserAge}\nlang: {config.Language}"
            + $"\ndeviceModel: {config.DeviceModel}\ndeviceOs: {config.DeviceOs}");

        var form = CreateRequest();
        form.Add(new("platform", config.PlatformId.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("environment", Environment.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("deviceId", config.DeviceId));
        form.Add(new("userAge", config.UserAge.ToString(CultureInfo.InvariantCulture)));
        form.Add(new("lang", config.Language));
        form.Add(new("deviceModel", config.DeviceModel));
        form.Add(new("deviceOs", config.DeviceOs));
        form.Add(new("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture)));
        if (sendsAdvertisingId) form.Add(new("advertiserId", advertisingId!));

        Log.Debug("Sending INITIALIZATION request");
        var timeout = FirstAttemptTimeoutSeconds;
        if (S.FailedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = RetryTimeoutSeconds;
        }

        HttpResult? reply = null;
        if (Transport is { } transport)
        {
            try
            {
                transport.PostForm(TrackerUrl("initialize"), form, TimeSpan.FromSeconds(timeout), r => reply = r);
            }
            catch (Exception e)
            {
                // Never the form in this text: it carries the secret key.
                reply = HttpResult.Failed(e.GetType().Name);
            }
        }
        else
        {
            reply = HttpResult.Failed("No transport to send requests with");
        }
        yield return new Engine.Routines.WaitUntil(() => reply.HasValue);

        var result = reply!.Value;
        Log.Debug("Received initialization response.");
        if (result.StatusCode == 200 && KesGmHelper.GetServerResult(result.Body, out var parameters) && parameters is not null)
        {
            if (TryReadReply(parameters, out var reading))
            {
                Complete(parameters, reading, sendsAdvertisingId);
                yield break;
            }
        }
        else
        {
            Log.Error($"Initialization FAILED!\nresponseCode: {result.StatusCode}\nerror: {result.TransportError}\ntext: {result.Body}");
        }
        Fail();
    }

    /// <summary>
    /// Every member is read and checked before anything is kept, so a reply that is bad in one
    /// member leaves no half-registered client behind and goes the way of a failed attempt.
    /// </summary>
    private static bool TryReadReply(Dictionary<string, object?> parameters, out ReplyReading reading)
    {
        reading = default;
        if (!parameters.TryGetValue(PlayerIdKey, out var playerIdMember)
            || !KesValueConverter.TryConvert<long>(playerIdMember, out var playerId) || playerId <= 0)
            return Malformed(PlayerIdKey, playerIdMember);

        int? abTestId = null;
        var abTestGroup = 0;
        if (parameters.TryGetValue(AbTestIdKey, out var abTestIdMember))
        {
            if (!KesValueConverter.TryConvert<int>(abTestIdMember, out var id)) return Malformed(AbTestIdKey, abTestIdMember);
            parameters.TryGetValue(AbTestGroupKey, out var groupMember);
            if (!KesValueConverter.TryConvert(groupMember, out abTestGroup)) return Malformed(AbTestGroupKey, groupMember);
            abTestId = id;
        }

        parameters.TryGetValue(GameSettingsKey, out var gameSettingsMember);
        if (KesGmGameSettings.FromJson(gameSettingsMember) is not { } gameSettings) return Malformed(GameSettingsKey, gameSettingsMember);

        DateTime? serverTime = null;
        if (parameters.TryGetValue(ServerTimeKey, out var serverTimeMember))
        {
            // A time outside these years is a service that does not know its clock; every timer would follow it.
            if (!KesValueConverter.TryConvert<long>(serverTimeMember, out var milliseconds)
                || milliseconds < EarliestServerTimeMilliseconds || milliseconds >= LatestServerTimeMilliseconds)
                return Malformed(ServerTimeKey, serverTimeMember);
            serverTime = DateTime.UnixEpoch.AddMilliseconds(milliseconds);
        }

        reading = new ReplyReading(playerId, abTestId, abTestGroup, gameSettings, serverTime);
        return true;
    }

    private static readonly long EarliestServerTimeMilliseconds = UnixMilliseconds(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    private static readonly long LatestServerTimeMilliseconds = UnixMilliseconds(new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc));

    private static long UnixMilliseconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    private static bool Malformed(string member, object? value)
    {
        var text = KesValueConverter.ToText(value);
        Log.Error($"Initialization reply can NOT be used, member \"{member}\" = {(text is null ? "(none)" : Shorten(text))}");
        return false;
    }

    private static string Shorten(string text) => text.Length <= 120 ? text : string.Concat(text.AsSpan(0, 120), "…");

    private static void Complete(Dictionary<string, object?> parameters, ReplyReading reading, bool sentAdvertisingId)
    {
        var config = Config!;
        S.Parameters = parameters;
        if (reading.AbTestId is { } abTestId)
        {
            config.AbTestId = abTestId;
            config.AbTestGroup = reading.AbTestGroup;
        }
        if (sentAdvertisingId) config.IsAdvertisingIdUpdated = true;
        GameSettings.CopyFrom(reading.GameSettings);
        if (reading.ServerTime is { } serverTime) ServerTime = serverTime;
        // Last: IsInitialized, and with it the corrected clock, turns on only for a complete reply.
        PlayerId = reading.PlayerId;

        RaiseInitialized(parameters, GameSettings);
        Status = InitializationStatus.Initialized;
        Log.Debug($"Initialization to GM server completed! PlayerId: {PlayerId}", nameof(InitializeRoutine));
    }

    private static void Fail()
    {
        S.FailedOnce = true;
        var config = Config!;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config), key: null, ignoreTimeScale: true);
        Status = InitializationStatus.Failed;
    }

    private static ServiceClientState S => GameContext.Current.ServiceClient;

    private readonly record struct ReplyReading(long PlayerId, int? AbTestId, int AbTestGroup, KesGmGameSettings GameSettings, DateTime? ServerTime);
}
