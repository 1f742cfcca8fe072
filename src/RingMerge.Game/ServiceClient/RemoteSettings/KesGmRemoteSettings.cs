using System.Globalization;
using RingMerge.Game.ServiceClient.Json;

namespace RingMerge.Game.ServiceClient;

/// <summary>
/// The game's settings store. It takes the document from the service's initialize reply and
/// keeps it in the player's store for the next start without a connection; with no connection it
/// serves that stored copy. The document is replaced whole, never merged.
/// </summary>
public sealed class KesGmRemoteSettings : KesRemoteSettingsProvider
{
    private const string SettingsKey = "settings";
    private const int ExcerptLength = 120;

    private Dictionary<string, object?> _settings = new(StringComparer.Ordinal);
    private bool _isOnlineReceived;
    private bool _isOfflineStarted;

    /// <summary>Made by <see cref="KesGm.RemoteSettings"/> only, so the service notices have one listener.</summary>
    internal KesGmRemoteSettings()
    {
        KesGm.Initialized += TalGmOnInitialized;
        KesGm.StatusChanged += TalGmOnStatusChanged;
    }

    public override bool HasKey(string key)
    {
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return false;
        }
        return _settings.ContainsKey(key);
    }

    /// <summary>0 when the member does not read as a whole 32-bit number (not the default: the key is there).</summary>
    public override int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGetText(key, out var text)) return defaultValue;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }

    /// <summary>0 when the member does not read as a finite float; NaN or an infinity would poison every sum it enters.</summary>
    public override float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGetText(key, out var text)) return defaultValue;
        // Float without AllowThousands: under the invariant culture "1,5" would otherwise read as 15.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : 0f;
    }

    /// <summary>"true" or "false" in any case, blanks around allowed; anything else (the number 1 too) is false.</summary>
    public override bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGetText(key, out var text)) return defaultValue;
        return bool.TryParse(text, out var value) && value;
    }

    /// <summary>The member's text: a string itself, a number or bool its text, an object or array its JSON.</summary>
    public override string GetString(string key, string defaultValue = "") =>
        TryGetText(key, out var text) ? text : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, IReadOnlyDictionary<string, object?>? defaultValue = null)
    {
        var fallback = defaultValue is null
            ? new Dictionary<string, object?>(StringComparer.Ordinal)
            : new Dictionary<string, object?>(defaultValue, StringComparer.Ordinal);
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return fallback;
        }
        return _settings.TryGetValue(key, out var value) && value is Dictionary<string, object?> map ? map : fallback;
    }

    public override List<T> GetArray<T>(string key, IEnumerable<T>? defaultValue = null)
    {
        var fallback = defaultValue is null ? new List<T>() : new List<T>(defaultValue);
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return fallback;
        }
        if (!_settings.TryGetValue(key, out var value)) return fallback;
        if (value is not List<object?> items)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return fallback;
        }
        var converted = new List<T>(items.Count);
        foreach (var item in items)
        {
            if (KesValueConverter.TryConvert<T>(item, out var element)) converted.Add(element);
        }
        return converted.Count > 0 ? converted : fallback;
    }

    /// <summary>The service's initialized notice: takes the reply's document and keeps its text for offline starts.</summary>
    public void TalGmOnInitialized(IReadOnlyDictionary<string, object?> parameters, object? gameSettings)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        KesGm.Initialized -= TalGmOnInitialized;
        KesGm.StatusChanged -= TalGmOnStatusChanged;

        if (!parameters.TryGetValue(SettingsKey, out var member) || member is null)
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // Waiters on DoAfterInitialized (the lifecycle controller among them) would otherwise
            // wait for ever: the reply is as good as no connection, so the stored copy serves.
            FallBackToOffline();
            return;
        }

        // The service sends the document as a JSON string; an object sent as is serves as well.
        var text = member as string ?? (member is Dictionary<string, object?> ? KesJson.Write(member) : null);
        var document = KesJson.ReadObject(text);
        if (document is null)
        {
            // Storing it would spoil the next offline start; calling it a success would leave
            // every variable on its default while claiming remote values.
            Log.Error($"Server returned RemoteSettings that can NOT be read as a JSON object: {Excerpt(text ?? KesValueConverter.ToText(member))}");
            FallBackToOffline();
            return;
        }

        _isOnlineReceived = true;
        _settings = document;
        GameContext.Current.Store.SetString(SettingsKey, text!);
        SetRemoteSettingsReceived(true);
    }

    /// <summary>The service's status notice: without a connection, or after a failed attempt, the stored copy serves until a reply comes.</summary>
    public void TalGmOnStatusChanged(InitializationStatus status)
    {
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed)) return;
        // The initialized handler stays, so a later reply replaces the offline document.
        KesGm.StatusChanged -= TalGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    /// <summary>
    /// Serves the stored copy from the last reply (or nothing, and the callers' defaults). Runs
    /// once: a second call, or one after a reply, has nothing new to offer.
    /// </summary>
    public void InitializeInOfflineMode()
    {
        if (_isOfflineStarted || _isOnlineReceived) return;
        _isOfflineStarted = true;
        SetRemoteSettingsReceived(TryLoadStoredCopy());
    }

    private void FallBackToOffline()
    {
        // After an offline start the stored copy already serves and its notices have gone out.
        if (!_isOfflineStarted) InitializeInOfflineMode();
    }

    private bool TryLoadStoredCopy()
    {
        var store = GameContext.Current.Store;
        if (!store.HasKey(SettingsKey)) return false;
        var text = store.GetString(SettingsKey, string.Empty);
        var document = KesJson.ReadObject(text);
        if (document is null)
        {
            Log.Error($"Stored RemoteSettings can NOT be read as a JSON object; defaults are used: {Excerpt(text)}");
            return false;
        }
        _settings = document;
        return true;
    }

    /// <summary>
    /// The member's text form. A member whose value is JSON null gives the caller's default: null
    /// means "no value", and no number or text can be read from it.
    /// </summary>
    private bool TryGetText(string key, out string text)
    {
        text = string.Empty;
        if (!IsRemoteSettingsReceived)
        {
            Log.Error(NotReceivedMessage);
            return false;
        }
        if (!_settings.TryGetValue(key, out var value) || KesValueConverter.ToText(value) is not { } memberText) return false;
        text = memberText;
        return true;
    }

    private static string Excerpt(string? text) => text switch
    {
        null => "(none)",
        { Length: > ExcerptLength } => string.Concat(text.AsSpan(0, ExcerptLength), "…"),
        _ => text,
    };
}
