using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingMerge.Service.Storage;
using RingMerge.Testing;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>
/// Where a test's service keeps its rows: a file in a fresh data folder, or a fresh database on
/// the PostgreSQL server this test run started. Tests that hold for both stores take the kind as data.
/// </summary>
internal sealed class TestStore : IAsyncDisposable
{
    private TestStore(ServiceStoreKind kind, string dataDir, string connectionString)
    {
        Kind = kind;
        DataDir = dataDir;
        ConnectionString = connectionString;
    }

    public static TheoryData<ServiceStoreKind> Kinds => [ServiceStoreKind.Sqlite, ServiceStoreKind.Postgres];

    public ServiceStoreKind Kind { get; }

    /// <summary>The service's data folder (settings, and for SQLite the database file).</summary>
    public string DataDir { get; }

    /// <summary>For PostgreSQL; empty for SQLite.</summary>
    public string ConnectionString { get; }

    public string SqlitePath => Path.Combine(DataDir, ServiceOptions.DatabaseFileName);

    public static async Task<TestStore> CreateAsync(ServiceStoreKind kind, PostgresServer? server = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;
        if (kind == ServiceStoreKind.Sqlite)
            return new TestStore(kind, dataDir, "");
        server ??= await PostgresServer.SharedAsync();
        return new TestStore(kind, dataDir, await server.CreateDatabaseAsync("service"));
    }

    /// <summary>Points the options at this store.</summary>
    public ServiceOptions Apply(ServiceOptions options) => Kind == ServiceStoreKind.Sqlite
        ? options with { DataDir = DataDir, Store = ServiceStoreKind.Sqlite }
        : options with
        {
            DataDir = DataDir,
            Store = ServiceStoreKind.Postgres,
            Postgres = new PostgresStoreOptions { ConnectionString = ConnectionString },
        };

    /// <summary>Opens the store directly, as a second process on the same database would.</summary>
    public async Task<IServiceStore> OpenAsync() => Kind == ServiceStoreKind.Sqlite
        ? await SqliteServiceStore.OpenAsync(SqlitePath)
        : await PostgresServiceStore.OpenAsync(new PostgresStoreOptions { ConnectionString = ConnectionString });

    /// <summary>Every player row: its id and device ("" for none).</summary>
    public async Task<Dictionary<long, string>> ReadPlayersAsync()
    {
        var players = new Dictionary<long, string>();
        await QueryAsync("SELECT id, device_id FROM players;", reader =>
            players[reader.GetInt64(0)] = reader.IsDBNull(1) ? "" : reader.GetString(1));
        return players;
    }

    /// <summary>Reads rows with a query of the test's own, on a connection of its own.</summary>
    public async Task QueryAsync(string sql, Action<DbDataReader> row)
    {
        await using var connection = await OpenConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            row(reader);
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenConnectionAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Applies the given steps as a service whose list ended there would have.</summary>
    public async Task MigrateAsync(IReadOnlyList<Migration> steps)
    {
        await using var connection = await OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await MigrationRunner.ApplyAsync(transaction, steps, DateTimeOffset.UtcNow, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, CancellationToken.None);
        await transaction.CommitAsync();
    }

    private async Task<DbConnection> OpenConnectionAsync()
    {
        DbConnection connection = Kind == ServiceStoreKind.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SqlitePath, Pooling = false }.ToString())
            : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    public ValueTask DisposeAsync()
    {
        // The database goes with the server at the end of the run.
        Directory.Delete(DataDir, recursive: true);
        return ValueTask.CompletedTask;
    }
}
