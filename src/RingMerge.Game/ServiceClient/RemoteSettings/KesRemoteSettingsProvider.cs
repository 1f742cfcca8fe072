using RingMerge.Engine.Core;
using RingMerge.Game.Foundation;

namespace RingMerge.Game.ServiceClient;

/// <summary>
/// A store of remote settings: typed reads with defaults, and two notices, one when a document
/// has been taken and one a fixed step later, when everything that reads the settings has had
/// its chance to update.
/// </summary>
public abstract class KesRemoteSettingsProvider
{
    protected const string NotReceivedMessage = "TalRemoteSettings did NOT received!";
    private const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    /// <summary>True once a document is held, from the service or from the stored copy.</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>True once <see cref="Initialized"/> has been raised; never false again.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Raised at once when a document is taken, or when an offline start finds none (false).</summary>
    public event Action<bool>? RemoteSettingsReceived;

    /// <summary>Raised one fixed step after <see cref="RemoteSettingsReceived"/>, with the same success flag.</summary>
    public event Action<bool>? Initialized;

    protected KesLog Log { get; } = new(nameof(KesRemoteSettingsProvider), DebugLevels.Info);

    // The missing keys are the variables' news, so they go out under the variables' name.
    private readonly KesLog _variableLog = new(nameof(RemoteVariable), DebugLevels.Info);

    // Keys of the held document already reported missing: a variable made later with the same key
    // has nothing new to say.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    // Gathered while a receipt updates its variables, so the receipt writes one line, not one per key.
    private List<string>? _missingInReceipt;

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue = 0);

    public abstract float GetFloat(string key, float defaultValue = 0f);

    public abstract bool GetBool(string key, bool defaultValue = false);

    public abstract string GetString(string key, string defaultValue = "");

    /// <summary>The member's object itself, or a copy of <paramref name="defaultValue"/> (empty when null).</summary>
    public abstract Dictionary<string, object?> GetObject(string key, IReadOnlyDictionary<string, object?>? defaultValue = null);

    /// <summary>The member's elements that convert to <typeparamref name="T"/>, or a copy of <paramref name="defaultValue"/> when none do.</summary>
    public abstract List<T> GetArray<T>(string key, IEnumerable<T>? defaultValue = null);

    /// <summary>Runs <paramref name="action"/> now if initialized, else once at the next <see cref="Initialized"/>, whatever its flag.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }
        Action<bool>? once = null;
        once = _ =>
        {
            Initialized -= once;
            action();
        };
        Initialized += once;
    }

    /// <summary>Where both ways of receiving end: variables update inside this call, <see cref="Initialized"/> follows a fixed step later.</summary>
    public void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        _reportedMissing.Clear();
        _missingInReceipt = [];
        try
        {
            RemoteSettingsReceived?.Invoke(isSuccess);
        }
        finally
        {
            var missing = _missingInReceipt;
            _missingInReceipt = null;
            WriteMissingKeys(missing);
        }
        ScheduleInitialized(isSuccess);
    }

    /// <summary>A variable's key is not in the held document: reported once per document, with the others of the same receipt.</summary>
    internal void ReportMissingKey(string key)
    {
        if (!_reportedMissing.Add(key)) return;
        if (_missingInReceipt is { } receipt) receipt.Add(key);
        else WriteMissingKeys([key]);
    }

    private void WriteMissingKeys(List<string> keys)
    {
        if (keys.Count == 1) _variableLog.Error($"Key: '{keys[0]}' does not exist in TalRemoteSettings.");
        else if (keys.Count > 1) _variableLog.Error($"{keys.Count} keys do not exist in TalRemoteSettings: '{string.Join("', '", keys)}'.");
    }

    private void ScheduleInitialized(bool isSuccess)
    {
        void RaiseInitialized()
        {
            IsInitialized = true;
            Initialized?.Invoke(isSuccess);
        }

        if (GameContext.Current.Host is null)
        {
            // No frame loop, no fixed step to wait for; waiting would strand every waiter.
            RaiseInitialized();
            return;
        }
        // A second receipt inside the step replaces the pending one, so Initialized comes once,
        // a full step after the last receipt and with its flag.
        if (CoroutineController.Coroutines.ContainsKey(InitializationRoutineKey))
            CoroutineController.StopCoroutine(InitializationRoutineKey);
        CoroutineController.DoAfterFixedUpdate(RaiseInitialized, InitializationRoutineKey, ignoreTimeScale: false);
    }
}
