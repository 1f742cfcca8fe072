using RingMerge.Engine.Core;
using RingMerge.Engine.Net;
using RingMerge.Game.Foundation;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Identity;
using RingMerge.Game.ServiceClient.Initialization;

namespace RingMerge.Game.ServiceClient.Lifecycle;

/// <summary>
/// The scene object that starts the game-management client and turns the app's pause, focus and
/// quit into notices for the client's parts. Its settings are set with the scene, before it wakes.
/// The notices are process-wide, so listeners need no reference to the object.
/// </summary>
public class KesGmControllerBase : Component, IServiceLifecycle
{
    private KesLog? _log;
    private bool _firstFrame;
    private KesGmConfig? _config;

    public static event Action? Initialized
    {
        add => Notices.Initialized += value;
        remove => Notices.Initialized -= value;
    }

    public static event Action<bool>? PauseStateChanged
    {
        add => Notices.PauseStateChanged += value;
        remove => Notices.PauseStateChanged -= value;
    }

    public static event Action<bool>? FocusStateChanged
    {
        add => Notices.FocusStateChanged += value;
        remove => Notices.FocusStateChanged -= value;
    }

    public static event Action? ApplicationQuit
    {
        add => Notices.ApplicationQuit += value;
        remove => Notices.ApplicationQuit -= value;
    }

    public static event Action? UpdateRequired
    {
        add => Notices.UpdateRequired += value;
        remove => Notices.UpdateRequired -= value;
    }

    public static event Action<int, int>? ResolutionChanged
    {
        add => Notices.ResolutionChanged += value;
        remove => Notices.ResolutionChanged -= value;
    }

    /// <summary>True once the settings store has finished its first receipt attempt; never false again.</summary>
    public static bool IsInitialized
    {
        get => Notices.IsInitialized;
        private set
        {
            if (Notices.IsInitialized == value) return;
            Notices.IsInitialized = value;
            Notices.Initialized?.Invoke();
        }
    }

    public int GameId { get; set; }
    /// <summary>Handed to the identity record; this object never logs it.</summary>
    public string SecretKey { get; set; } = string.Empty;
    public string? AppStoreId { get; set; }
    public bool PersistentProgressEnabled { get; set; }
    public bool LegacyMarketingEnabled { get; set; }
    public IHttpTransport? Transport { get; set; }
    /// <summary>The service's base address; null keeps the client's default.</summary>
    public string? TrackerUrl { get; set; }
    public IAdvertisingIdSource? AdvertisingIdSource { get; set; }
    public Func<string?>? ReadDeviceId { get; set; }

    /// <summary>The screen size the quality setting scales from.</summary>
    public int InitialWidth { get; set; } = 1080;
    public int InitialHeight { get; set; } = 1920;
    /// <summary>Sets the screen resolution (full screen); null where the platform cannot.</summary>
    public Action<int, int>? SetResolution { get; set; }

    public bool IsFirstSession => _config?.IsFirstSession ?? false;

    bool IServiceLifecycle.IsInitialized => IsInitialized;

    event Action? IServiceLifecycle.UpdateRequired
    {
        add => UpdateRequired += value;
        remove => UpdateRequired -= value;
    }

    private KesLog Log => _log ??= new KesLog(GetType().Name, DebugLevels.Debug);

    /// <summary>Runs now when initialized, else once at the next notice, and then only if initialized.</summary>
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
            if (IsInitialized) action();
        };
        Initialized += once;
    }

    void IServiceLifecycle.DoAfterInitialized(Action action) => DoAfterInitialized(action);

    public void OpenStorePage() => KesGm.OpenStorePage();

    /// <summary>No value while the service has not answered; else whether the service asks for a newer app.</summary>
    public bool? IsUpdateRequired()
    {
        if (!KesGm.IsInitialized || KesGm.Config is not { } config)
        {
            Log.Error("Kestro GM is not initialized yet!");
            return null;
        }
        var minimum = KesGm.GameSettings.MinClientVersion;
        Log.Debug($"ClientVersion: {config.ClientVersion:G} MinClientVersion: {minimum:G}");
        return minimum > config.ClientVersion;
    }

    /// <summary>Scales the screen by the tuning's quality setting: 10 keeps the initial size, 1 halves it.</summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        // In floating point: in whole numbers every setting below 10 would scale the screen to nothing.
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug($"QualitySetting: {qualitySetting}Multiplier: {multiplier}", "ApplyQualitySettings");
        var width = (int)Math.Round(multiplier * InitialWidth, MidpointRounding.AwayFromZero);
        var height = (int)Math.Round(multiplier * InitialHeight, MidpointRounding.AwayFromZero);
        SetResolution?.Invoke(width, height);
        Log.Debug($"Resolution is set. W: {width}, H: {height}");
        if (width == InitialWidth && height == InitialHeight) return;
        Log.Debug("Resolution is changed!");
        Notices.ResolutionChanged?.Invoke(width, height);
    }

    protected override void Awake()
    {
        Scene.DontDestroyOnLoad(GameObject);
        _firstFrame = true;
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();

        var platform = KesGmConfig.PlatformIdOf(GameContext.Current.App.Platform);
        var storeId = platform switch
        {
            2 => GameContext.Current.App.BundleId,
            1 => AppStoreId ?? string.Empty,
            _ => string.Empty,
        };
        var gameSettings = new KesGmGameSettings
        {
            AppStoreId = storeId,
            LegacyMarketingEnabled = LegacyMarketingEnabled,
            PersistentProgressEnabled = PersistentProgressEnabled,
        };
        if (TrackerUrl is { Length: > 0 } url) KesGm.KesGmTrackerUrl = url;
        if (Transport is null) Log.Error("No transport is set: requests to the service cannot be sent!");
        else KesGm.Create(gameSettings, Transport);
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        _config = new KesGmConfig(GameId, SecretKey, AdvertisingIdSource, ReadDeviceId);
        KesGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        KesGm.Initialize(_config);
        DoAfterInitialized(() =>
        {
            if (IsUpdateRequired() != true) return;
            Log.Error("Min Client Version requirement does NOT satisfied!");
            Notices.UpdateRequired?.Invoke();
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug($"OnApplicationPause: {paused}");
        if (!_firstFrame && paused && KesGm.Config is { } config) config.LastActiveAt = KesGm.DeviceUtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        Notices.PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug($"OnApplicationFocus: {focused}");
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        Notices.FocusStateChanged?.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (KesGm.Config is { } config) config.LastActiveAt = KesGm.DeviceUtcNow;
        Notices.ApplicationQuit?.Invoke();
    }

    private static LifecycleNotices Notices => GameContext.Current.LifecycleNotices;
}

/// <summary>The controller placed in the game's first scene.</summary>
public sealed class KesGmController : KesGmControllerBase
{
}
