namespace RingMerge.Service.Storage;

/// <summary>Which database backs the service.</summary>
public enum ServiceStoreKind
{
    /// <summary>A file in the data folder: one process, the embedded default.</summary>
    Sqlite,

    /// <summary>A PostgreSQL server that several service processes share.</summary>
    Postgres,
}

/// <summary>
/// The PostgreSQL store's settings. A class, not a record: a record would print the connection
/// string, password and all, wherever the options were written out.
/// </summary>
public sealed class PostgresStoreOptions
{
    /// <summary>Npgsql's form ("Host=…;Port=…;Database=…;Username=…;Password=…"). Comes from a setting, the environment or a file, never the command line.</summary>
    public string ConnectionString { get; init; } = "";

    /// <summary>A file holding the connection string (line end trimmed); it goes before <see cref="ConnectionString"/>.</summary>
    public string ConnectionStringFile { get; init; } = "";

    /// <summary>Connections one process holds at most; a request waits for a free one.</summary>
    public int PoolSize { get; init; } = 32;

    /// <summary>How long opening a connection, or waiting for one from a full pool, may take.</summary>
    public int ConnectTimeoutSeconds { get; init; } = 5;

    /// <summary>How long one statement may run before it counts as failed.</summary>
    public int CommandTimeoutSeconds { get; init; } = 5;

    /// <summary>Tries after the first for a failure that may pass (a dropped connection, a failover, a serialization failure).</summary>
    public int TransientRetries { get; init; } = 3;

    public override string ToString() => $"PostgreSQL store, pool {PoolSize}";

    internal void Validate()
    {
        if (PoolSize is < 1 or > 1000)
            throw new ArgumentException("The PostgreSQL pool size must lie between 1 and 1000.", nameof(PoolSize));
        if (ConnectTimeoutSeconds is < 1 or > 300 || CommandTimeoutSeconds is < 1 or > 300)
            throw new ArgumentException("The PostgreSQL timeouts must lie between 1 and 300 seconds.", nameof(ConnectTimeoutSeconds));
        if (TransientRetries is < 0 or > 10)
            throw new ArgumentException("The PostgreSQL retries must lie between 0 and 10.", nameof(TransientRetries));
    }
}
