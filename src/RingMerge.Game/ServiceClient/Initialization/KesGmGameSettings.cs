using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.ServiceClient.Initialization;

/// <summary>
/// The service-side game settings: first the app's own, then overlaid by what the initialize reply
/// carries. Members are read from JSON by these exact names.
/// </summary>
public sealed class KesGmGameSettings
{
    public string? AdjustFirstOpenEvent { get; set; }
    public string? AdjustFirstLevelCompletedEvent { get; set; }
    public string? AdjustInterstitialAttemptEvent { get; set; }
    public string? AdjustInterstitialShowEvent { get; set; }
    public string? AdjustRewardedShowEvent { get; set; }
    public string? AdjustGiftEvent { get; set; }
    /// <summary>The lowest app version allowed to run; 0 means no limit.</summary>
    public float MinClientVersion { get; set; }
    public string? AppStoreId { get; set; }
    public bool TrackProgress { get; set; }
    public bool PushEnabled { get; set; }
    public bool LiveTuneEnabled { get; set; }
    public bool LeaderboardEnabled { get; set; }
    public bool LegacyMarketingEnabled { get; set; }
    /// <summary>The app's choice alone; the service has no say in it.</summary>
    public bool PersistentProgressEnabled { get; set; }

    /// <summary>
    /// Reads a document as the service sends it (JSON text, or an object already read). Null when it
    /// is not an object or a member has the wrong type: half a record would switch features on or
    /// off by accident.
    /// </summary>
    public static KesGmGameSettings? FromJson(object? member)
    {
        var document = member switch
        {
            string text => KesJson.ReadObject(text),
            Dictionary<string, object?> map => map,
            _ => null,
        };
        if (document is null) return null;

        var settings = new KesGmGameSettings();
        var readable =
            TryText(document, "adjustFirstOpenEvent", v => settings.AdjustFirstOpenEvent = v)
            && TryText(document, "adjustFirstLevelCompletedEvent", v => settings.AdjustFirstLevelCompletedEvent = v)
            && TryText(document, "adjustInterstitialAttemptEvent", v => settings.AdjustInterstitialAttemptEvent = v)
            && TryText(document, "adjustInterstitialShowEvent", v => settings.AdjustInterstitialShowEvent = v)
            && TryText(document, "adjustRewardedShowEvent", v => settings.AdjustRewardedShowEvent = v)
            && TryText(document, "adjustGiftEvent", v => settings.AdjustGiftEvent = v)
            && TryText(document, "appStoreId", v => settings.AppStoreId = v)
            && TryValue<float>(document, "minClientVersion", v => settings.MinClientVersion = v)
            && TryValue<bool>(document, "trackProgress", v => settings.TrackProgress = v)
            && TryValue<bool>(document, "pushEnabled", v => settings.PushEnabled = v)
            && TryValue<bool>(document, "liveTuneEnabled", v => settings.LiveTuneEnabled = v)
            && TryValue<bool>(document, "leaderboardEnabled", v => settings.LeaderboardEnabled = v)
            && TryValue<bool>(document, "legacyMarketingEnabled", v => settings.LegacyMarketingEnabled = v);
        return readable ? settings : null;
    }

    /// <summary>
    /// Overlays the service's record. An absent or empty text keeps the app's value (an empty store
    /// id would break the store link); a version of 0 keeps the app's; the flags always follow the
    /// service; <see cref="PersistentProgressEnabled"/> never does.
    /// </summary>
    public void CopyFrom(KesGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AdjustFirstOpenEvent = Pick(other.AdjustFirstOpenEvent, AdjustFirstOpenEvent);
        AdjustFirstLevelCompletedEvent = Pick(other.AdjustFirstLevelCompletedEvent, AdjustFirstLevelCompletedEvent);
        AdjustInterstitialAttemptEvent = Pick(other.AdjustInterstitialAttemptEvent, AdjustInterstitialAttemptEvent);
        AdjustInterstitialShowEvent = Pick(other.AdjustInterstitialShowEvent, AdjustInterstitialShowEvent);
        AdjustRewardedShowEvent = Pick(other.AdjustRewardedShowEvent, AdjustRewardedShowEvent);
        AdjustGiftEvent = Pick(other.AdjustGiftEvent, AdjustGiftEvent);
        AppStoreId = Pick(other.AppStoreId, AppStoreId);
        if (Math.Abs(other.MinClientVersion) > float.Epsilon) MinClientVersion = other.MinClientVersion;
        TrackProgress = other.TrackProgress;
        PushEnabled = other.PushEnabled;
        LiveTuneEnabled = other.LiveTuneEnabled;
        LeaderboardEnabled = other.LeaderboardEnabled;
        LegacyMarketingEnabled = other.LegacyMarketingEnabled;
    }

    private static string? Pick(string? incoming, string? current) => string.IsNullOrEmpty(incoming) ? current : incoming;

    private static bool TryText(Dictionary<string, object?> document, string name, Action<string?> assign)
    {
        if (!document.TryGetValue(name, out var value) || value is null) return true;
        if (value is not string text) return false;
        assign(text);
        return true;
    }

    private static bool TryValue<T>(Dictionary<string, object?> document, string name, Action<T> assign)
    {
        if (!document.TryGetValue(name, out var value) || value is null) return true;
        if (!KesValueConverter.TryConvert<T>(value, out var converted)) return false;
        assign(converted);
        return true;
    }
}
