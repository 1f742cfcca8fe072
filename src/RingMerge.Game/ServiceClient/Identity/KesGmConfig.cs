using System.Globalization;
using RingMerge.Engine.Storage;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.ServiceClient.Identity;

/// <summary>
/// Who is playing, on what, since when: the identity the service registers and the install data
/// later reports carry. Persistent members live in the player's store under "gm" keys and are
/// read and written through at once.
/// </summary>
public sealed class KesGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string ConversionDataKey = "gmConversionData";
    public const string RefSourceKey = "gmRefSource";
    public const string RefCampaignKey = "gmRefCampaign";
    public const string RefAdGroupKey = "gmRefAdGroup";
    public const string RefCreativeKey = "gmRefCreative";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string PushTokenKey = "gmPushToken";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";

    /// <summary>What a platform hands out when the player limited tracking: no id at all, in effect.</summary>
    public const string LimitedTrackingId = "00000000-0000-0000-0000-000000000000";

    // Day, English month name and year; no time of day, so the user age counts calendar days.
    private const string DateFormat = "dd MMMM yyyy";
    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    private readonly KesLog _log = new(nameof(KesGmConfig), DebugLevels.Debug);
    private readonly IAdvertisingIdSource _advertisingIdSource;

    /// <param name="readDeviceId">The platform's persistent device identifier; null, or a read that fails or gives nothing, means a generated one.</param>
    public KesGmConfig(int gameId, string secretKey, IAdvertisingIdSource? advertisingIdSource = null, Func<string?>? readDeviceId = null)
    {
        GameId = gameId;
        SecretKey = secretKey ?? string.Empty;
        _advertisingIdSource = advertisingIdSource ?? NoAdvertisingIdSource.Instance;
        ClientVersion = ParseClientVersion(App.Version);

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = ReadOrGenerateDeviceId(readDeviceId);
            SavedDeviceId = DeviceId;
        }

        Language = App.SystemLanguage;
        DeviceModel = App.DeviceModel;
        DeviceOs = App.OperatingSystem;

        if (Store.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Store.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = KesGm.DeviceUtcNow;
        }

        GetAdvertisingId();
    }

    /// <summary>Raised when a usable advertising id has been stored.</summary>
    public static event Action? AdvertisingIdReceived
    {
        add => GameContext.Current.ServiceClient.AdvertisingIdReceived += value;
        remove => GameContext.Current.ServiceClient.AdvertisingIdReceived -= value;
    }

    public int GameId { get; }
    /// <summary>Sent with every call and never written to a log line.</summary>
    public string SecretKey { get; }
    public string DeviceId { get; }
    public string DeviceModel { get; }
    public string DeviceOs { get; }
    public string Language { get; }
    public bool IsFirstSession { get; }
    public bool IsAdvertisingIdReceived { get; private set; }
    public int AbTestId { get; set; }
    public int AbTestGroup { get; set; }

    /// <summary>The app's version as the decimal number the minimum-version check compares ("1.10" is 1.1).</summary>
    public float ClientVersion { get; }

    public int PlatformId => PlatformIdOf(App.Platform);

    public byte Environment => 3;

    /// <summary>Whole days since the first launch's UTC date; 0 on that day.</summary>
    /// <remarks>Never below 0: a clock that ran ahead at install would otherwise send an age the service refuses.</remarks>
    public int UserAge => Math.Max(0, (int)(KesGm.DeviceUtcNow - InitialLaunchTime).TotalDays);

    public string SavedDeviceId
    {
        get => Store.GetString(DeviceIdKey, string.Empty);
        set => Store.SetString(DeviceIdKey, value ?? string.Empty);
    }

    public DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => WriteDate(InitialLaunchTimeKey, value);
    }

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => WriteDate(LastActiveAtKey, value);
    }

    public string? AdvertisingId
    {
        get => ReadText(AdvertisingIdKey);
        set => WriteText(AdvertisingIdKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => ReadFlag(AdvertisingIdUpdatedKey);
        set => WriteFlag(AdvertisingIdUpdatedKey, value);
    }

    public string? ConversionData
    {
        get => ReadText(ConversionDataKey);
        set => WriteText(ConversionDataKey, value);
    }

    public string? RefSource
    {
        get => ReadText(RefSourceKey);
        set => WriteText(RefSourceKey, value);
    }

    public string? RefCampaign
    {
        get => ReadText(RefCampaignKey);
        set => WriteText(RefCampaignKey, value);
    }

    public string? RefAdGroup
    {
        get => ReadText(RefAdGroupKey);
        set => WriteText(RefAdGroupKey, value);
    }

    public string? RefCreative
    {
        get => ReadText(RefCreativeKey);
        set => WriteText(RefCreativeKey, value);
    }

    public bool IsAttributionUpdated
    {
        get => ReadFlag(IsAttributionUpdatedKey);
        set => WriteFlag(IsAttributionUpdatedKey, value);
    }

    public string? PushToken
    {
        get => ReadText(PushTokenKey);
        set => WriteText(PushTokenKey, value);
    }

    public bool IsPushTokenSent
    {
        get => ReadFlag(IsPushTokenSentKey);
        set => WriteFlag(IsPushTokenSentKey, value);
    }

    private static IKeyValueStore Store => GameContext.Current.Store;
    private static Engine.Platform.IAppServices App => GameContext.Current.App;

    public string GetNonEmptyRefSource() => RefSource is { Length: > 0 } source ? source : "Organic";

    public void GetAdvertisingId() => _advertisingIdSource.Request(OnAdvertisingIdReceived);

    public void OnAdvertisingIdReceived(string? advertisingId, bool trackingEnabled, string? error)
    {
        _log.Debug($"Advertising Id Received. Id: {KesLog.MaskId(advertisingId)}, TrackingEnabled: {trackingEnabled}");
        IsAdvertisingIdReceived = true;
        // No id and the all-zero id mean the same: nothing the service could tell players apart by.
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == LimitedTrackingId)
        {
            AdvertisingId = string.Empty;
            return;
        }
        AdvertisingId = advertisingId;
        GameContext.Current.ServiceClient.AdvertisingIdReceived?.Invoke();
    }

    /// <summary>1 on iOS, 2 on Android, otherwise the platform number the client simulates.</summary>
    public static int PlatformIdOf(string? platform) => platform switch
    {
        "iOS" or "IPhonePlayer" => 1,
        "Android" => 2,
        _ => KesGm.SimulatePlatform,
    };

    /// <summary>
    /// The version text as an invariant decimal. A version the check cannot compare is a broken
    /// build, so it fails loudly here rather than passing every check or failing every one.
    /// </summary>
    public static float ParseClientVersion(string? version)
    {
        if (!float.TryParse(version, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw new FormatException($"The app's version \"{version}\" is not a decimal number such as 1.12.");
        return value;
    }

    private string ReadOrGenerateDeviceId(Func<string?>? readDeviceId)
    {
        string? id = null;
        try
        {
            id = readDeviceId?.Invoke();
        }
        catch (Exception e)
        {
            _log.Warning($"Device id can NOT be read: {e.Message}");
        }
        // An empty id would merge every such device into one player at the service.
        return string.IsNullOrWhiteSpace(id) ? Guid.NewGuid().ToString("N") : id;
    }

    private static string? ReadText(string key) => Store.HasKey(key) ? Store.GetString(key, string.Empty) : null;

    private static void WriteText(string key, string? value)
    {
        if (value is null) Store.DeleteKey(key);
        else Store.SetString(key, value);
    }

    private static bool ReadFlag(string key) => Store.GetInt(key, 0) == 1;

    private static void WriteFlag(string key, bool value) => Store.SetInt(key, value ? 1 : 0);

    private static DateTime ReadDate(string key)
    {
        var text = Store.GetString(key, string.Empty);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : KesGm.DeviceUtcNow;
    }

    private static void WriteDate(string key, DateTime value) =>
        Store.SetString(key, (value.Kind == DateTimeKind.Local ? value.ToUniversalTime() : value).ToString(DateFormat, DateCulture));
}
