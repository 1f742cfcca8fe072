using System.Collections.Concurrent;
using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace RingMerge.Service.Storage;

/// <summary>
/// SQLite file store that answers a registration only once its rows are committed. Registrations
/// queue up and a single writer takes whatever is waiting, commits it in one transaction and then
/// completes each waiter, so a burst costs a handful of commits rather than one per request.
/// Every id comes from the database inside the write transaction, and nothing about the file is
/// cached, so another process writing the same file, a kill or a restart can never make two
/// devices share an id. Leaderboard writes and work done once join the same groups, each in a
/// savepoint of its own; reads run beside the writer on connections of their own.
/// </summary>
public sealed class SqliteServiceStore : IServiceStore, ITransactionRunner
{
    // Per connection. A commit reaches the disk before its waiters are answered (FULL), which
    // group commit makes affordable: one sync per group, not per registration.
    private const string ConnectionPragmas = """
        PRAGMA synchronous = FULL;
        PRAGMA foreign_keys = ON;
        """;

    // Finds or creates the device's player in one statement. A registration without an
    // advertiser id (tracking limited, or already known) keeps the one on file. AUTOINCREMENT: an
    // id is never handed out again, even one whose row was deleted.
    private const string UpsertPlayer = """
        INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age, advertiser_id)
        VALUES ($deviceId, $now, $now, $platform, $model, $os, $lang, $version, $age, $advertiser)
        ON CONFLICT (device_id) DO UPDATE SET
            last_seen_at = excluded.last_seen_at, platform = excluded.platform, device_model = excluded.device_model,
            device_os = excluded.device_os, lang = excluded.lang, client_version = excluded.client_version,
            user_age = excluded.user_age, advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
            registrations = players.registrations + 1
        RETURNING id, registrations;
        """;

    private const string InsertSession = """
        INSERT INTO sessions (player_id, started_at, platform, environment, client_version)
        VALUES ($id, $now, $platform, $environment, $version)
        RETURNING id;
        """;

    // Small enough that one group never holds the write lock for long; under steady load the
    // groups stay far smaller, being whatever arrived during the last commit.
    private const int MaxGroup = 256;

    // Readers do not wait for the writer (the file keeps a write-ahead log), only for a free connection.
    private static readonly int MaxReaders = Math.Clamp(Environment.ProcessorCount / 2, 2, 16);

    // How long a write waits for a lock held by another connection before its group is refused.
    private static readonly TimeSpan _busyTimeout = TimeSpan.FromSeconds(2);

    private readonly string _connectionString;
    private readonly ILogger _logger;
    private readonly Action<SqliteConnection>? _beforeCommit;
    private readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true, AllowSynchronousContinuations = false });
    private readonly Task _writer;
    private readonly ConcurrentBag<SqliteConnection> _readers = [];
    private readonly SemaphoreSlim _readerSlots = new(MaxReaders, MaxReaders);
    private int _disposed;

    // Owned by the writer alone. Dropped after a failure so the next group starts on a fresh
    // connection, whatever state the failure left this one in.
    private SqliteConnection? _connection;
    private GroupCommands? _commands;
    private readonly StoreFaultLog _faults;

    private SqliteServiceStore(string connectionString, SqliteConnection connection, ILogger logger, Action<SqliteConnection>? beforeCommit)
    {
        _connectionString = connectionString;
        _connection = connection;
        _logger = logger;
        _faults = new StoreFaultLog(logger);
        _beforeCommit = beforeCommit;
        _writer = Task.Run(WriteLoopAsync);
        Leaderboards = new LeaderboardStore(this);
    }

    public ILeaderboardStore Leaderboards { get; }

    public static Task<SqliteServiceStore> OpenAsync(string databasePath, CancellationToken cancellationToken = default) =>
        OpenAsync(databasePath, NullLogger.Instance, cancellationToken);

    public static Task<SqliteServiceStore> OpenAsync(string databasePath, ILogger logger, CancellationToken cancellationToken = default) =>
        OpenAsync(databasePath, logger, beforeCommit: null, cancellationToken);

    /// <param name="beforeCommit">Runs inside each group's transaction just before it commits; lets a test make the disk fail.</param>
    internal static async Task<SqliteServiceStore> OpenAsync(
        string databasePath, ILogger logger, Action<SqliteConnection>? beforeCommit, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(logger);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = (int)_busyTimeout.TotalSeconds,
        }.ToString();
        var connection = await OpenConnectionAsync(connectionString, cancellationToken).ConfigureAwait(false);
        try
        {
            await MigrateAsync(connection, logger, cancellationToken).ConfigureAwait(false);
            return new SqliteServiceStore(connectionString, connection, logger, beforeCommit);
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
        var pending = new PendingRegistration(device, now.ToUnixTimeMilliseconds());
        if (Volatile.Read(ref _disposed) != 0 || !_queue.Writer.TryWrite(pending))
            return Task.FromException<RegisteredPlayer>(new StoreUnavailableException("The store is closed."));
        // A client that gives up stops waiting; its registration is still written, as a retry would be.
        return pending.Answer.Task.WaitAsync(cancellationToken);
    }

    public Task<bool> RunOnceAsync(
        string workKey, DateTimeOffset now, Func<DbTransaction, CancellationToken, Task> work, CancellationToken cancellationToken)
    {
        WorkClaims.CheckKey(workKey);
        ArgumentNullException.ThrowIfNull(work);
        // The claim and the work share the writer's transaction, in a savepoint of their own; a
        // second claimer, here or in another process, runs after it and finds the key taken.
        return WriteAsync(async (transaction, token) =>
        {
            if (!await WorkClaims.TryClaimAsync(transaction, workKey, now, token).ConfigureAwait(false))
                return false;
            await work(transaction, token).ConfigureAwait(false);
            return true;
        }, cancellationToken);
    }

    public Task<T> WriteAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(work);
        var pending = new PendingWork<T>(work);
        if (Volatile.Read(ref _disposed) != 0 || !_queue.Writer.TryWrite(pending))
            return Task.FromException<T>(new StoreUnavailableException("The store is closed."));
        return pending.Answer.Task.WaitAsync(cancellationToken);
    }

    public async Task<T> ReadAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Volatile.Read(ref _disposed) != 0)
            throw new StoreUnavailableException("The store is closed.");
        await _readerSlots.WaitAsync(cancellationToken).ConfigureAwait(false);
        SqliteConnection? connection = null;
        try
        {
            if (!_readers.TryTake(out connection))
                connection = await OpenConnectionAsync(_connectionString, cancellationToken).ConfigureAwait(false);
            T result;
            // Deferred: a reader takes no lock and sees the file as of its first read throughout.
            using (var transaction = connection.BeginTransaction(deferred: true))
            {
                result = await work(transaction, cancellationToken).ConfigureAwait(false);
                transaction.Commit();
            }
            _readers.Add(connection);
            connection = null;
            return result;
        }
        catch (SqliteException ex)
        {
            throw new StoreUnavailableException("The boards could not be read.", ex);
        }
        finally
        {
            connection?.Dispose();
            _readerSlots.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        // The writer catches everything itself and drains the queue before it ends, so a stop after
        // any number of failures finishes normally.
        await _writer.ConfigureAwait(false);
        while (_readers.TryTake(out var reader))
            await reader.DisposeAsync().ConfigureAwait(false);
    }

    private static async Task<SqliteConnection> OpenConnectionAsync(string connectionString, CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var pragmas = connection.CreateCommand();
            pragmas.CommandText = ConnectionPragmas;
            await pragmas.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Brings the file up to the schema under the write lock, so two services opening one file
    /// together migrate it once. WAL is switched on first: it cannot change inside a transaction.
    /// </summary>
    private static async Task MigrateAsync(SqliteConnection connection, ILogger logger, CancellationToken cancellationToken)
    {
        await using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            await wal.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var applied = await MigrationRunner.ApplyAsync(transaction, SchemaMigrations.Sqlite, DateTimeOffset.UtcNow, logger, cancellationToken)
            .ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        MigrationRunner.Report(applied, logger);
    }

    private async Task WriteLoopAsync()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (group.Count < MaxGroup && reader.TryRead(out var pending))
                    group.Add(pending);
                await WriteGroupAsync(group).ConfigureAwait(false);
                group.Clear();
            }
        }
        catch (Exception ex)
        {
            // A group's own faults are answered inside it; anything reaching here would otherwise
            // leave every later registration waiting for ever.
            _logger.LogCritical(ex, "The registration writer stopped; registrations are refused until the service restarts");
            _queue.Writer.TryComplete();
            var refusal = new StoreUnavailableException("The registration writer stopped.", ex);
            foreach (var pending in group)
                pending.Fail(refusal);
            while (reader.TryRead(out var pending))
                pending.Fail(refusal);
        }
        finally
        {
            DropConnection();
            _faults.Flush();
        }
    }

    private async Task WriteGroupAsync(List<PendingWrite> group)
    {
        var answers = new RegisteredPlayer[group.Count];
        var registrations = 0;
        try
        {
            if (_connection is null)
                _connection = await OpenConnectionAsync(_connectionString, CancellationToken.None).ConfigureAwait(false);
            _commands ??= new GroupCommands(_connection);
            using (var transaction = _connection.BeginTransaction())
            {
                _commands.Enlist(transaction);
                for (var i = 0; i < group.Count; i++)
                {
                    if (group[i] is PendingRegistration registration)
                    {
                        answers[i] = _commands.Write(registration);
                        registrations++;
                    }
                    else
                    {
                        await RunInSavepointAsync((PendingWork)group[i], transaction).ConfigureAwait(false);
                    }
                }
                _beforeCommit?.Invoke(_connection);
                transaction.Commit();
            }
        }
        catch (Exception ex)
        {
            // Nothing of the group is on file, so none of its ids may be handed out.
            DropConnection();
            _faults.Failed(Math.Max(registrations, 1), ex);
            var refusal = new StoreUnavailableException("The registration could not be saved.", ex);
            foreach (var pending in group)
                pending.Fail(refusal);
            return;
        }

        _faults.Succeeded();
        for (var i = 0; i < group.Count; i++)
        {
            if (group[i] is PendingRegistration registration)
                registration.Answer.TrySetResult(answers[i]);
            else
                ((PendingWork)group[i]).Complete();
        }
    }

    /// <summary>A work that throws keeps nothing of its own and is answered with its fault; the rest of the group carries on.</summary>
    private static async Task RunInSavepointAsync(PendingWork work, SqliteTransaction transaction)
    {
        transaction.Save("work");
        try
        {
            await work.RunAsync(transaction).ConfigureAwait(false);
            transaction.Release("work");
        }
        catch (Exception ex)
        {
            transaction.Rollback("work");
            transaction.Release("work");
            work.Fail(ex is SqliteException ? new StoreUnavailableException("The work could not be saved.", ex) : ex);
        }
    }

    private void DropConnection()
    {
        try
        {
            _commands?.Dispose();
            _connection?.Dispose();
        }
        catch (Exception ex)
        {
            _logger.LogWarning(ex, "Closing the service database after a failure failed");
        }
        _commands = null;
        _connection = null;
    }

    /// <summary>One item of the writer's queue.</summary>
    private abstract class PendingWrite
    {
        public abstract void Fail(Exception refusal);
    }

    private abstract class PendingWork : PendingWrite
    {
        /// <summary>Runs inside the group's transaction; the answer waits for the commit.</summary>
        public abstract Task RunAsync(SqliteTransaction transaction);

        public abstract void Complete();
    }

    private sealed class PendingWork<T>(Func<DbTransaction, CancellationToken, Task<T>> work) : PendingWork
    {
        private T? _result;
        private bool _failed;

        public TaskCompletionSource<T> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override async Task RunAsync(SqliteTransaction transaction) =>
            _result = await work(transaction, CancellationToken.None).ConfigureAwait(false);

        public override void Complete()
        {
            if (!_failed)
                Answer.TrySetResult(_result!);
        }

        public override void Fail(Exception refusal)
        {
            _failed = true;
            Answer.TrySetException(refusal);
        }
    }

    private sealed class PendingRegistration(DeviceRegistration device, long nowMs) : PendingWrite
    {
        public DeviceRegistration Device { get; } = device;

        public long NowMs { get; } = nowMs;

        // Completed by the writer; the request's own thread carries on, never the writer's.
        public TaskCompletionSource<RegisteredPlayer> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Fail(Exception refusal) => Answer.TrySetException(refusal);
    }

    /// <summary>The writer's statements, prepared once per connection and rebound for every row.</summary>
    private sealed class GroupCommands : IDisposable
    {
        private readonly SqliteCommand _upsertPlayer;
        private readonly SqliteCommand _insertSession;

        public GroupCommands(SqliteConnection connection)
        {
            _upsertPlayer = Create(connection, UpsertPlayer, "$deviceId", "$now", "$platform", "$model", "$os", "$lang", "$version", "$age", "$advertiser");
            _insertSession = Create(connection, InsertSession, "$id", "$now", "$platform", "$environment", "$version");
        }

        public void Enlist(SqliteTransaction transaction)
        {
            _upsertPlayer.Transaction = transaction;
            _insertSession.Transaction = transaction;
        }

        /// <summary>The player's row (found and updated, or new), then the session it opens.</summary>
        public RegisteredPlayer Write(PendingRegistration pending)
        {
            var device = pending.Device;
            var parameters = _upsertPlayer.Parameters;
            // A NULL device id never meets the unique index, so id-less devices stay apart.
            parameters["$deviceId"].Value = device.DeviceId.Length == 0 ? DBNull.Value : device.DeviceId;
            parameters["$now"].Value = pending.NowMs;
            parameters["$platform"].Value = device.Platform;
            parameters["$model"].Value = device.DeviceModel;
            parameters["$os"].Value = device.DeviceOs;
            parameters["$lang"].Value = device.Language;
            parameters["$version"].Value = (double)device.ClientVersion;
            parameters["$age"].Value = device.UserAge;
            parameters["$advertiser"].Value = (object?)device.AdvertiserId ?? DBNull.Value;
            long playerId;
            bool isNew;
            using (var reader = _upsertPlayer.ExecuteReader())
            {
                reader.Read();
                playerId = reader.GetInt64(0);
                isNew = reader.GetInt64(1) == 1;
            }

            parameters = _insertSession.Parameters;
            parameters["$id"].Value = playerId;
            parameters["$now"].Value = pending.NowMs;
            parameters["$platform"].Value = device.Platform;
            parameters["$environment"].Value = device.Environment;
            parameters["$version"].Value = (double)device.ClientVersion;
            var sessionId = (long)_insertSession.ExecuteScalar()!;
            return new RegisteredPlayer(playerId, isNew, sessionId);
        }

        public void Dispose()
        {
            _upsertPlayer.Dispose();
            _insertSession.Dispose();
        }

        private static SqliteCommand Create(SqliteConnection connection, string text, params string[] names)
        {
            var command = connection.CreateCommand();
            command.CommandText = text;
            foreach (var name in names)
                command.Parameters.Add(new SqliteParameter { ParameterName = name, Value = DBNull.Value });
            command.Prepare();
            return command;
        }
    }
}
