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
/// The game-management client's process-wide entry point. For now it carries the settings store
/// and the two notices the store listens to; the client that registers with the service raises
/// them. State lives here only until the next <see cref="GameContext.Reset"/>.
/// </summary>
public static class KesGm
{
    private static KesGmRemoteSettings? _remoteSettings;
    private static InitializationStatus _status;

    static KesGm() => GameContext.OnReset(Reset);

    /// <summary>Raised once the service has accepted the device: the reply's members and the service-side game settings.</summary>
    public static event Action<IReadOnlyDictionary<string, object?>, object?>? Initialized;

    /// <summary>Raised on every change of <see cref="Status"/>.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    /// <summary>The settings store; made on first read, so it subscribes to the notices above only once something needs it.</summary>
    public static KesGmRemoteSettings RemoteSettings => _remoteSettings ??= new KesGmRemoteSettings();

    /// <summary>Setting the value it already has raises nothing.</summary>
    public static InitializationStatus Status
    {
        get => _status;
        internal set
        {
            if (_status == value) return;
            _status = value;
            StatusChanged?.Invoke(value);
        }
    }

    internal static void RaiseInitialized(IReadOnlyDictionary<string, object?> parameters, object? gameSettings) =>
        Initialized?.Invoke(parameters, gameSettings);

    private static void Reset()
    {
        _remoteSettings = null;
        _status = InitializationStatus.NotStarted;
        Initialized = null;
        StatusChanged = null;
    }
}
