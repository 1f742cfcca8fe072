using Microsoft.Extensions.Logging;

namespace RingMerge.Service;

/// <summary>Everything a running service needs; the host owns no hidden defaults for identity.</summary>
public sealed record ServiceOptions
{
    public const string DefaultUrls = "http://127.0.0.1:0";
    public const string SettingsFileName = "remote-settings.json";
    public const string DatabaseFileName = "service.db";
    public const string LastGoodSettingsFileName = "remote-settings.last-good.json";

    /// <summary>Port 0 asks for a free port; the bound address is reported by the running instance.</summary>
    public string Urls { get; init; } = DefaultUrls;

    public string DataDir { get; init; } = "";

    public int GameId { get; init; }

    /// <summary>Shared with the game build; supplied by configuration and never written to a log.</summary>
    public string SecretKey { get; init; } = "";

    /// <summary>Empty means the designer's file sits in the data folder.</summary>
    public string SettingsFile { get; init; } = "";

    /// <summary>
    /// The game's built-in settings: served when neither the designer's file nor a kept copy can be
    /// used, and the type each edited value must keep. Null checks no types, and a reply leaves the settings out until a document has been read.
    /// </summary>
    public Settings.SettingsDefaults? DefaultSettings { get; init; }

    /// <summary>The largest form a tracker call may send, with or without a declared length.</summary>
    public long MaxRequestBodyBytes { get; init; } = 16 * 1024;

    /// <summary>
    /// Open connections the server holds at once; past it a new connection is closed at once.
    /// The embedding game sets a lower cap, since its service shares the game's process.
    /// </summary>
    public long MaxConnections { get; init; } = 4096;

    /// <summary>Connections switched to another protocol (web sockets), counted apart from the others.</summary>
    public long MaxUpgradedConnections { get; init; } = 64;

    /// <summary>A peer that has not sent its request headers by then is disconnected.</summary>
    public TimeSpan RequestHeadersTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A body slower than this, once the grace period is over, is cut off.</summary>
    public double MinRequestBodyBytesPerSecond { get; init; } = 240;

    public TimeSpan RequestBodyGracePeriod { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Refused requests are counted and written as one line per interval, so a flood cannot flood the log.</summary>
    public TimeSpan RejectionSummaryInterval { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>0 runs no A/B test and the reply carries no assignment.</summary>
    public int AbTestId { get; init; }

    public int AbTestGroupCount { get; init; } = 2;

    public GameSettingsOptions GameSettings { get; init; } = new();

    /// <summary>The file in the data folder, or a PostgreSQL server shared by several processes.</summary>
    public Storage.ServiceStoreKind Store { get; init; } = Storage.ServiceStoreKind.Sqlite;

    public Storage.PostgresStoreOptions Postgres { get; init; } = new();

    /// <summary>The boards, periods, leagues and bounds of the leaderboard calls.</summary>
    public Leaderboards.LeaderboardOptions Leaderboards { get; init; } = new();

    /// <summary>
    /// Every time the service reads (periods, budgets, the server time it answers, schema
    /// stamps); a test or an end-to-end run passes one it can move.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Lets the caller choose where log lines go (console when run alone, a capture in tests).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>
    /// Whether Ctrl+C and SIGTERM stop the service. A service running inside another program (the
    /// game) leaves the process's signals to that program, which stops the service itself.
    /// </summary>
    public bool StopsOnProcessSignals { get; init; } = true;

    internal string ResolvedSettingsFile =>
        string.IsNullOrWhiteSpace(SettingsFile) ? Path.Combine(DataDir, SettingsFileName) : SettingsFile;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDir))
            throw new ArgumentException("A data folder is required.", nameof(DataDir));
        if (GameId <= 0)
            throw new ArgumentException("The game id must be a positive number.", nameof(GameId));
        if (string.IsNullOrEmpty(SecretKey) || SecretKey.Length > Tracker.FieldRules.MaxSecretLength)
            throw new ArgumentException("A secret key of 1 to 128 characters is required.", nameof(SecretKey));
        if (MaxRequestBodyBytes is < 512 or > 1024 * 1024)
            throw new ArgumentException("The request size limit must lie between 512 bytes and 1 MiB.", nameof(MaxRequestBodyBytes));
        if (MaxConnections < 1 || MaxUpgradedConnections < 1)
            throw new ArgumentException("The connection caps must be at least 1.", nameof(MaxConnections));
        if (RequestHeadersTimeout <= TimeSpan.Zero)
            throw new ArgumentException("The request header timeout must be positive.", nameof(RequestHeadersTimeout));
        // The server checks rates once a second, so a shorter grace could never be honoured.
        if (!double.IsFinite(MinRequestBodyBytesPerSecond) || MinRequestBodyBytesPerSecond <= 0 || RequestBodyGracePeriod <= TimeSpan.FromSeconds(1))
            throw new ArgumentException("The minimum body rate must be positive and its grace period longer than 1 s.", nameof(MinRequestBodyBytesPerSecond));
        if (RejectionSummaryInterval <= TimeSpan.Zero)
            throw new ArgumentException("The rejection summary interval must be positive.", nameof(RejectionSummaryInterval));
        if (AbTestId < 0 || AbTestGroupCount is < 1 or > 100)
            throw new ArgumentException("The A/B test needs a non-negative id and 1 to 100 groups.", nameof(AbTestGroupCount));
        if (!Enum.IsDefined(Store))
            throw new ArgumentException("The store is sqlite or postgres.", nameof(Store));
        if (Store == Storage.ServiceStoreKind.Postgres)
            Postgres.Validate();
        ArgumentNullException.ThrowIfNull(Clock);
        Leaderboards.Validate();
        if (!float.IsFinite(GameSettings.MinClientVersion) || GameSettings.MinClientVersion < 0)
            throw new ArgumentException("The minimum client version must be a non-negative number.", nameof(GameSettings));
    }
}

/// <summary>The service-side switches the client overlays onto its own game settings.</summary>
public sealed record GameSettingsOptions
{
    /// <summary>Clients older than this are asked to update; 0 lets every version run.</summary>
    public float MinClientVersion { get; init; }

    public string AppStoreId { get; init; } = "";

    public bool TrackProgress { get; init; } = true;

    public bool PushEnabled { get; init; }

    public bool LiveTuneEnabled { get; init; } = true;

    public bool LeaderboardEnabled { get; init; } = true;

    public bool LegacyMarketingEnabled { get; init; }
}
