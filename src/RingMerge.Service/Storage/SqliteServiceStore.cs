using Microsoft.Data.Sqlite;

namespace RingMerge.Service.Storage;

/// <summary>
/// SQLite file store. One connection does all the writing: SQLite admits one writer at a time
/// anyway, and queueing on a semaphore is far kinder to latency than its busy-retry sleeps.
/// </summary>
public sealed class SqliteServiceStore : IServiceStore
{
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        PRAGMA synchronous = NORMAL;
        PRAGMA foreign_keys = ON;
        CREATE TABLE IF NOT EXISTS players (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            device_id       TEXT UNIQUE,
            created_at      INTEGER NOT NULL,
            last_seen_at    INTEGER NOT NULL,
            platform        INTEGER NOT NULL,
            device_model    TEXT NOT NULL,
            device_os       TEXT NOT NULL,
            lang            TEXT NOT NULL,
            client_version  REAL NOT NULL,
            user_age        INTEGER NOT NULL,
            advertiser_id   TEXT
        );
        CREATE TABLE IF NOT EXISTS sessions (
            id              INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id       INTEGER NOT NULL REFERENCES players(id),
            started_at      INTEGER NOT NULL,
            platform        INTEGER NOT NULL,
            environment     INTEGER NOT NULL,
            client_version  REAL NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions(player_id);
        """;

    private const string FindPlayer = "SELECT id FROM players WHERE device_id = $deviceId;";

    private const string InsertPlayer = """
        INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age, advertiser_id)
        VALUES ($deviceId, $now, $now, $platform, $model, $os, $lang, $version, $age, $advertiser)
        RETURNING id;
        """;

    // A registration without an advertiser id (tracking limited, or already known) keeps the one on file.
    private const string UpdatePlayer = """
        UPDATE players SET
            last_seen_at = $now, platform = $platform, device_model = $model, device_os = $os, lang = $lang,
            client_version = $version, user_age = $age, advertiser_id = COALESCE($advertiser, advertiser_id)
        WHERE id = $id;
        """;

    private const string InsertSession = """
        INSERT INTO sessions (player_id, started_at, platform, environment, client_version)
        VALUES ($player, $now, $platform, $environment, $version)
        RETURNING id;
        """;

    private readonly SqliteConnection _connection;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private SqliteServiceStore(SqliteConnection connection) => _connection = connection;

    public static async Task<SqliteServiceStore> OpenAsync(string databasePath, CancellationToken cancellationToken = default)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var command = connection.CreateCommand();
            command.CommandText = Schema;
            await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return new SqliteServiceStore(connection);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public async Task<RegisteredPlayer> RegisterAsync(DeviceRegistration device, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(device);
        var nowMs = now.ToUnixTimeMilliseconds();
        await _writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var transaction = (SqliteTransaction)await _connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

            long? existing = null;
            if (device.DeviceId.Length > 0)
            {
                await using var find = _connection.CreateCommand();
                find.Transaction = transaction;
                find.CommandText = FindPlayer;
                find.Parameters.AddWithValue("$deviceId", device.DeviceId);
                existing = (long?)await find.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false);
            }

            long playerId;
            await using (var write = _connection.CreateCommand())
            {
                write.Transaction = transaction;
                write.CommandText = existing is null ? InsertPlayer : UpdatePlayer;
                // A NULL device id never meets the unique index, so id-less devices stay apart.
                write.Parameters.AddWithValue("$deviceId", device.DeviceId.Length == 0 ? DBNull.Value : device.DeviceId);
                write.Parameters.AddWithValue("$id", existing ?? 0L);
                write.Parameters.AddWithValue("$now", nowMs);
                write.Parameters.AddWithValue("$platform", device.Platform);
                write.Parameters.AddWithValue("$model", device.DeviceModel);
                write.Parameters.AddWithValue("$os", device.DeviceOs);
                write.Parameters.AddWithValue("$lang", device.Language);
                write.Parameters.AddWithValue("$version", (double)device.ClientVersion);
                write.Parameters.AddWithValue("$age", device.UserAge);
                write.Parameters.AddWithValue("$advertiser", (object?)device.AdvertiserId ?? DBNull.Value);
                if (existing is { } id)
                {
                    await write.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                    playerId = id;
                }
                else
                {
                    playerId = (long)(await write.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
                }
            }

            long sessionId;
            await using (var session = _connection.CreateCommand())
            {
                session.Transaction = transaction;
                session.CommandText = InsertSession;
                session.Parameters.AddWithValue("$player", playerId);
                session.Parameters.AddWithValue("$now", nowMs);
                session.Parameters.AddWithValue("$platform", device.Platform);
                session.Parameters.AddWithValue("$environment", device.Environment);
                session.Parameters.AddWithValue("$version", (double)device.ClientVersion);
                sessionId = (long)(await session.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
            }

            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return new RegisteredPlayer(playerId, existing is null, sessionId);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _writeLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            _writeLock.Release();
            _writeLock.Dispose();
        }
    }
}
