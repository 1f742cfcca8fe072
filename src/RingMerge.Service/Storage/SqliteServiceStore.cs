using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace RingMerge.Service.Storage;

/// <summary>
/// SQLite file store that answers from memory and writes behind. Every known device and the next
/// free ids are loaded at start, so a registration never waits on the disk: its player and session
/// ids are handed out at once, and a single background writer puts the rows down in batches, one
/// transaction per batch. Disposing drains the queue, so a clean stop keeps every player.
/// </summary>
/// <remarks>
/// The in-memory ids assume this store is the file's only writer, which holds for the service's own
/// data folder.
/// </remarks>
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

    private const string LoadDevices = "SELECT id, device_id FROM players WHERE device_id IS NOT NULL;";

    // AUTOINCREMENT never hands out an id again, even one whose row was deleted; neither do we.
    private const string LastIds = """
        SELECT
            MAX(COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'players'), 0), COALESCE((SELECT MAX(id) FROM players), 0)),
            MAX(COALESCE((SELECT seq FROM sqlite_sequence WHERE name = 'sessions'), 0), COALESCE((SELECT MAX(id) FROM sessions), 0));
        """;

    private const string InsertPlayer = """
        INSERT INTO players (id, device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age, advertiser_id)
        VALUES ($id, $deviceId, $now, $now, $platform, $model, $os, $lang, $version, $age, $advertiser);
        """;

    // A registration without an advertiser id (tracking limited, or already known) keeps the one on file.
    private const string UpdatePlayer = """
        UPDATE players SET
            last_seen_at = $now, platform = $platform, device_model = $model, device_os = $os, lang = $lang,
            client_version = $version, user_age = $age, advertiser_id = COALESCE($advertiser, advertiser_id)
        WHERE id = $id;
        """;

    private const string InsertSession = """
        INSERT INTO sessions (id, player_id, started_at, platform, environment, client_version)
        VALUES ($session, $id, $now, $platform, $environment, $version);
        """;

    // Large enough that a burst costs a handful of commits, small enough that one batch never
    // holds the write lock for long.
    private const int MaxBatch = 2048;
    private const int MaxAttempts = 3;

    private readonly SqliteConnection _connection;
    private readonly ILogger _logger;
    private readonly Dictionary<string, long> _players;
    private readonly Lock _newPlayerLock = new();
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
    private readonly Task _writer;
    private long _lastPlayerId;
    private long _lastSessionId;
    private int _disposed;

    private SqliteServiceStore(SqliteConnection connection, Dictionary<string, long> players, long lastPlayerId, long lastSessionId, ILogger logger)
    {
        _connection = connection;
        _players = players;
        _lastPlayerId = lastPlayerId;
        _lastSessionId = lastSessionId;
        _logger = logger;
        _writer = Task.Run(WriteLoopAsync);
    }

    public static async Task<SqliteServiceStore> OpenAsync(string databasePath, CancellationToken cancellationToken = default) =>
        await OpenAsync(databasePath, NullLogger.Instance, cancellationToken).ConfigureAwait(false);

    public static async Task<SqliteServiceStore> OpenAsync(string databasePath, ILogger logger, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(logger);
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
            await using (var schema = connection.CreateCommand())
            {
                schema.CommandText = Schema;
                await schema.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            }

            var players = new Dictionary<string, long>(StringComparer.Ordinal);
            await using (var load = connection.CreateCommand())
            {
                load.CommandText = LoadDevices;
                await using var reader = await load.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    players[reader.GetString(1)] = reader.GetInt64(0);
            }

            long lastPlayerId, lastSessionId;
            await using (var last = connection.CreateCommand())
            {
                last.CommandText = LastIds;
                await using var reader = await last.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
                await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
                lastPlayerId = reader.GetInt64(0);
                lastSessionId = reader.GetInt64(1);
            }
            return new SqliteServiceStore(connection, players, lastPlayerId, lastSessionId, logger);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public Task<RegisteredPlayer> RegisterAsync(DeviceRegistration device, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(device);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var nowMs = now.ToUnixTimeMilliseconds();

        long playerId = 0;
        bool isNew;
        long sessionId;
        // Returning players take the same short lock: it covers a look-up and a queue append,
        // and it keeps the order below plain to see.
        lock (_newPlayerLock)
        {
            isNew = device.DeviceId.Length == 0 || !_players.TryGetValue(device.DeviceId, out playerId);
            if (isNew)
                playerId = ++_lastPlayerId;
            sessionId = ++_lastSessionId;
            // The player's row is queued before its id becomes visible, so no later session of
            // that player can reach the writer ahead of it.
            Enqueue(new PendingWrite(isNew ? WriteKind.NewPlayer : WriteKind.SeenAgain, playerId, sessionId, device, nowMs));
            // A device without an id cannot be recognised again, so it is never remembered.
            if (isNew && device.DeviceId.Length > 0)
                _players.Add(device.DeviceId, playerId);
        }
        return Task.FromResult(new RegisteredPlayer(playerId, isNew, sessionId));
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        try
        {
            await _writer.ConfigureAwait(false);
        }
        finally
        {
            await _connection.DisposeAsync().ConfigureAwait(false);
        }
    }

    private void Enqueue(PendingWrite write)
    {
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(SqliteServiceStore));
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        using var commands = new BatchCommands(_connection);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatch && reader.TryRead(out var write))
                batch.Add(write);
            WriteBatch(commands, batch);
            batch.Clear();
        }
    }

    private void WriteBatch(BatchCommands commands, List<PendingWrite> batch)
    {
        for (var attempt = 1; attempt < MaxAttempts; attempt++)
        {
            try
            {
                WriteInOneTransaction(commands, batch, rowByRow: false);
                return;
            }
            catch (SqliteException ex)
            {
                // Most often a passing lock or a full disk; a moment later it may go through.
                _logger.LogWarning("Writing {Count} registrations failed ({Reason}); trying again", batch.Count, ex.Message);
                Thread.Sleep(50 * attempt);
            }
        }
        try
        {
            // Last try row by row, so one bad row does not take the whole batch with it.
            WriteInOneTransaction(commands, batch, rowByRow: true);
        }
        catch (SqliteException ex)
        {
            // The ids already answered stay valid for this run; only these rows are not on file.
            _logger.LogError(ex, "Writing {Count} registrations failed; they are not saved", batch.Count);
        }
    }

    private void WriteInOneTransaction(BatchCommands commands, List<PendingWrite> batch, bool rowByRow)
    {
        using var transaction = _connection.BeginTransaction();
        commands.Enlist(transaction);
        foreach (var write in batch)
        {
            if (!rowByRow)
            {
                commands.Write(write);
                continue;
            }
            try
            {
                commands.Write(write);
            }
            catch (SqliteException ex)
            {
                _logger.LogError("A registration of player {PlayerId} could not be saved ({Reason})", write.PlayerId, ex.Message);
            }
        }
        transaction.Commit();
    }

    private enum WriteKind
    {
        NewPlayer,
        SeenAgain,
    }

    private sealed record PendingWrite(WriteKind Kind, long PlayerId, long SessionId, DeviceRegistration Device, long NowMs);

    /// <summary>The writer's three statements, prepared once and rebound for every row.</summary>
    private sealed class BatchCommands : IDisposable
    {
        private readonly SqliteCommand _insertPlayer;
        private readonly SqliteCommand _updatePlayer;
        private readonly SqliteCommand _insertSession;

        public BatchCommands(SqliteConnection connection)
        {
            _insertPlayer = Create(connection, InsertPlayer, "$id", "$deviceId", "$now", "$platform", "$model", "$os", "$lang", "$version", "$age", "$advertiser");
            _updatePlayer = Create(connection, UpdatePlayer, "$id", "$now", "$platform", "$model", "$os", "$lang", "$version", "$age", "$advertiser");
            _insertSession = Create(connection, InsertSession, "$session", "$id", "$now", "$platform", "$environment", "$version");
        }

        public void Enlist(SqliteTransaction transaction)
        {
            _insertPlayer.Transaction = transaction;
            _updatePlayer.Transaction = transaction;
            _insertSession.Transaction = transaction;
        }

        /// <summary>The player's row (new or seen again), then the session it opens.</summary>
        public void Write(PendingWrite write)
        {
            var device = write.Device;
            var player = write.Kind == WriteKind.NewPlayer ? _insertPlayer : _updatePlayer;
            var parameters = player.Parameters;
            parameters["$id"].Value = write.PlayerId;
            parameters["$now"].Value = write.NowMs;
            parameters["$platform"].Value = device.Platform;
            parameters["$version"].Value = (double)device.ClientVersion;
            if (write.Kind == WriteKind.NewPlayer)
                // A NULL device id never meets the unique index, so id-less devices stay apart.
                parameters["$deviceId"].Value = device.DeviceId.Length == 0 ? DBNull.Value : device.DeviceId;
            parameters["$model"].Value = device.DeviceModel;
            parameters["$os"].Value = device.DeviceOs;
            parameters["$lang"].Value = device.Language;
            parameters["$age"].Value = device.UserAge;
            parameters["$advertiser"].Value = (object?)device.AdvertiserId ?? DBNull.Value;
            player.ExecuteNonQuery();

            parameters = _insertSession.Parameters;
            parameters["$session"].Value = write.SessionId;
            parameters["$id"].Value = write.PlayerId;
            parameters["$now"].Value = write.NowMs;
            parameters["$platform"].Value = device.Platform;
            parameters["$environment"].Value = device.Environment;
            parameters["$version"].Value = (double)device.ClientVersion;
            _insertSession.ExecuteNonQuery();
        }

        public void Dispose()
        {
            _insertPlayer.Dispose();
            _updatePlayer.Dispose();
            _insertSession.Dispose();
        }

        private static SqliteCommand Create(SqliteConnection connection, string text, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = text;
            foreach (var name in names)
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            return command;
        }
    }
}
