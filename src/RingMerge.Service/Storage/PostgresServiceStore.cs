using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace RingMerge.Service.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of service processes. Every registration is one
/// statement, committed before it is answered; the database alone decides ids and uniqueness, so
/// processes share no state with one another and need not know of each other. Registrations
/// queue up and a few writers each send whatever is waiting as one batch, in one transaction and
/// one round trip: the server's work per commit, not its disk, is what a burst costs.
/// </summary>
public sealed class PostgresServiceStore : IServiceStore, ITransactionRunner
{
    // Held while the schema is checked and brought up to date, so processes starting together
    // migrate once; the others wait and then find nothing to do.
    private const long MigrationLockKey = 0x52_4D_5F_53_43_48_45_4D; // "RM_SCHEM"

    // Finds or creates the device's player and opens its session in one statement, which is its
    // own transaction. Two processes registering one new device at once meet at the unique key:
    // one inserts, the other waits for it and updates, so the device keeps one id.
    // A registration without an advertiser id keeps the one on file.
    private const string Register = """
        WITH player AS (
            INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age, advertiser_id)
            VALUES (@device, @now, @now, @platform, @model, @os, @lang, @version, @age, @advertiser)
            ON CONFLICT (device_id) DO UPDATE SET
                last_seen_at = excluded.last_seen_at, platform = excluded.platform, device_model = excluded.device_model,
                device_os = excluded.device_os, lang = excluded.lang, client_version = excluded.client_version,
                user_age = excluded.user_age, advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                registrations = players.registrations + 1
            RETURNING id, registrations
        )
        INSERT INTO sessions (player_id, started_at, platform, environment, client_version)
        SELECT id, @now, @platform, @environment, @version FROM player
        RETURNING player_id, id, (SELECT registrations FROM player);
        """;

    // Enough writers to keep the server busy while each waits for its commit; the rest of the pool
    // stays free for everything that is not a registration.
    private const int MaxWriters = 8;

    // Small enough that one batch holds its rows' locks only briefly.
    private const int MaxBatch = 64;

    private readonly NpgsqlDataSource _dataSource;
    private readonly PostgresStoreOptions _options;
    private readonly StoreFaultLog _faults;
    private readonly Channel<PendingRegistration> _queue = Channel.CreateUnbounded<PendingRegistration>(
        new UnboundedChannelOptions { SingleReader = false, AllowSynchronousContinuations = false });
    private readonly Task[] _writers;
    private int _disposed;

    private PostgresServiceStore(NpgsqlDataSource dataSource, PostgresStoreOptions options, StoreFaultLog faults)
    {
        _dataSource = dataSource;
        _options = options;
        _faults = faults;
        Leaderboards = new LeaderboardStore(this);
        _writers = new Task[Math.Max(1, Math.Min(MaxWriters, options.PoolSize / 2))];
        for (var i = 0; i < _writers.Length; i++)
            _writers[i] = Task.Run(WriteLoopAsync);
    }

    public ILeaderboardStore Leaderboards { get; }

    /// <summary>Where the store writes, as a log may say it: user, host, port and database, never the password.</summary>
    public string Location { get; private init; } = "";

    /// <summary>
    /// Connects, checks the login and brings the schema up to date. Anything that keeps the store
    /// from serving (a connection string that does not read, a refused login, a missing database,
    /// a server that stays unreachable) throws <see cref="StoreOpenException"/> with one line
    /// that is safe to log.
    /// </summary>
    public static async Task<PostgresServiceStore> OpenAsync(PostgresStoreOptions options, ILogger? logger = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        logger ??= NullLogger.Instance;
        var builder = ReadConnectionString(options);
        var redact = Redactor(builder.Password);
        var location = Describe(builder);
        builder.MaxPoolSize = options.PoolSize;
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, options.PoolSize);
        builder.Timeout = options.ConnectTimeoutSeconds;
        builder.CommandTimeout = options.CommandTimeoutSeconds;
        // Every statement the store runs often is prepared once per connection: planning a join
        // costs the server more than running it (about 1 ms against 0.2 ms for a board look-up),
        // and the registration and the leaderboard calls use a few dozen distinct statements.
        if (builder.MaxAutoPrepare == 0)
            builder.MaxAutoPrepare = 64;
        if (string.IsNullOrEmpty(builder.ApplicationName))
            builder.ApplicationName = "RingMerge service";

        var dataSource = NpgsqlDataSource.Create(builder);
        var store = new PostgresServiceStore(dataSource, options, new StoreFaultLog(logger, redact)) { Location = location };
        try
        {
            var applied = await store.WithRetriesAsync((connection, token) => MigrateAsync(connection, logger, token), cancellationToken)
                .ConfigureAwait(false);
            MigrationRunner.Report(applied, logger);
            return store;
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or IOException or InvalidOperationException or ArgumentException)
        {
            await dataSource.DisposeAsync().ConfigureAwait(false);
            throw new StoreOpenException($"The PostgreSQL database {location} could not be opened: {redact(Reason(ex))}");
        }
        catch
        {
            await dataSource.DisposeAsync().ConfigureAwait(false);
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

    public async Task<bool> RunOnceAsync(
        string workKey, DateTimeOffset now, Func<DbTransaction, CancellationToken, Task> work, CancellationToken cancellationToken)
    {
        WorkClaims.CheckKey(workKey);
        ArgumentNullException.ThrowIfNull(work);
        if (Volatile.Read(ref _disposed) != 0)
            throw new StoreUnavailableException("The store is closed.");
        try
        {
            await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            return await WorkClaims.RunClaimedAsync(connection, workKey, now, work, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or IOException)
        {
            throw new StoreUnavailableException("The work could not be saved.", ex);
        }
    }

    /// <summary>Read committed, retried whole on a transient fault: the work starts over on a fresh transaction.</summary>
    public Task<T> WriteAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken) =>
        InTransactionAsync(IsolationLevel.ReadCommitted, work, cancellationToken);

    /// <summary>Repeatable read, so every statement of the work sees the same committed state.</summary>
    public Task<T> ReadAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken) =>
        InTransactionAsync(IsolationLevel.RepeatableRead, work, cancellationToken);

    private async Task<T> InTransactionAsync<T>(IsolationLevel isolation, Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Volatile.Read(ref _disposed) != 0)
            throw new StoreUnavailableException("The store is closed.");
        try
        {
            return await WithRetriesAsync(async (connection, token) =>
            {
                await using var transaction = await connection.BeginTransactionAsync(isolation, token).ConfigureAwait(false);
                var result = await work(transaction, token).ConfigureAwait(false);
                await transaction.CommitAsync(token).ConfigureAwait(false);
                return result;
            }, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or IOException)
        {
            throw new StoreUnavailableException("The boards could not be saved.", ex);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _queue.Writer.TryComplete();
        // The writers answer every failure themselves and drain the queue before they end.
        await Task.WhenAll(_writers).ConfigureAwait(false);
        _faults.Flush();
        await _dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// A dropped connection, a failover, a serialization failure or a deadlock may pass on
    /// another try; a refused login or a broken statement will not.
    /// </summary>
    internal static bool IsTransient(Exception ex) => ex switch
    {
        PostgresException postgres => postgres.IsTransient || postgres.SqlState is
            PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected or
            PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown or PostgresErrorCodes.CannotConnectNow or
            PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.ReadOnlySqlTransaction ||
            postgres.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException npgsql => npgsql.IsTransient,
        TimeoutException => true,
        _ => false,
    };

    private async Task<T> WithRetriesAsync<T>(Func<NpgsqlConnection, CancellationToken, Task<T>> attempt, CancellationToken cancellationToken)
    {
        for (var retry = 0; ; retry++)
        {
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                return await attempt(connection, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (retry < _options.TransientRetries && IsTransient(ex) && !cancellationToken.IsCancellationRequested)
            {
                // After a server restart every idle connection in the pool is dead; drop them all
                // rather than meet them one failed try at a time.
                if (ex is not PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected })
                    _dataSource.Clear();
                await Task.Delay(TimeSpan.FromMilliseconds(25 << retry) + TimeSpan.FromMilliseconds(Random.Shared.Next(25)), cancellationToken)
                    .ConfigureAwait(false);
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingRegistration>(MaxBatch);
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var pending))
                    batch.Add(pending);
                if (batch.Count > 0)
                    await WriteBatchAsync(batch).ConfigureAwait(false);
                batch.Clear();
            }
        }
        catch (Exception ex)
        {
            // A batch's own faults are answered inside it; anything reaching here would otherwise
            // leave registrations waiting for ever.
            var refusal = new StoreUnavailableException("The registration writer stopped.", ex);
            foreach (var pending in batch)
                pending.Answer.TrySetException(refusal);
            _faults.Failed(batch.Count, ex);
        }
    }

    private async Task WriteBatchAsync(List<PendingRegistration> batch)
    {
        // Rows of one batch are locked in device order, as in every other process's batches, so two
        // batches holding the same new devices wait for each other instead of deadlocking.
        batch.Sort(static (a, b) => string.CompareOrdinal(a.Device.DeviceId, b.Device.DeviceId));
        try
        {
            var players = await WithRetriesAsync((connection, token) => WriteRowsAsync(connection, batch, token), CancellationToken.None)
                .ConfigureAwait(false);
            _faults.Succeeded();
            for (var i = 0; i < batch.Count; i++)
                batch[i].Answer.TrySetResult(players[i]);
            return;
        }
        catch (Exception ex) when (batch.Count > 1 && !IsTransient(ex))
        {
            // One row the server will not take must not sink its neighbours: each goes alone, and
            // only the one at fault is refused.
            foreach (var pending in batch)
                await WriteBatchAsync([pending]).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            // Nothing of the batch is on file, so none of its ids may be handed out.
            _faults.Failed(batch.Count, ex);
            var refusal = new StoreUnavailableException("The registration could not be saved.");
            foreach (var pending in batch)
                pending.Answer.TrySetException(refusal);
        }
    }

    /// <summary>One statement per registration, sent as one batch: one round trip, one transaction.</summary>
    private static async Task<RegisteredPlayer[]> WriteRowsAsync(NpgsqlConnection connection, List<PendingRegistration> batch, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using var commands = new NpgsqlBatch(connection, transaction);
        foreach (var pending in batch)
            commands.BatchCommands.Add(RegisterCommand(pending));
        var players = new RegisteredPlayer[batch.Count];
        await using (var reader = await commands.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            for (var i = 0; i < players.Length; i++)
            {
                if (i > 0 && !await reader.NextResultAsync(cancellationToken).ConfigureAwait(false))
                    throw new InvalidOperationException("The registration batch returned fewer results than it held.");
                if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                    throw new InvalidOperationException("A registration statement returned no row.");
                players[i] = new RegisteredPlayer(reader.GetInt64(0), reader.GetInt32(2) == 1, reader.GetInt64(1));
            }
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return players;
    }

    private static NpgsqlBatchCommand RegisterCommand(PendingRegistration pending)
    {
        var device = pending.Device;
        var command = new NpgsqlBatchCommand(Register);
        var parameters = command.Parameters;
        // A NULL device id never meets the unique key, so id-less devices stay apart.
        parameters.Add(new NpgsqlParameter("device", NpgsqlDbType.Text) { Value = device.DeviceId.Length == 0 ? DBNull.Value : device.DeviceId });
        parameters.Add(new NpgsqlParameter<long>("now", pending.NowMs));
        parameters.Add(new NpgsqlParameter<int>("platform", device.Platform));
        parameters.Add(new NpgsqlParameter<string>("model", device.DeviceModel));
        parameters.Add(new NpgsqlParameter<string>("os", device.DeviceOs));
        parameters.Add(new NpgsqlParameter<string>("lang", device.Language));
        parameters.Add(new NpgsqlParameter<float>("version", device.ClientVersion));
        parameters.Add(new NpgsqlParameter<int>("age", device.UserAge));
        parameters.Add(new NpgsqlParameter("advertiser", NpgsqlDbType.Text) { Value = (object?)device.AdvertiserId ?? DBNull.Value });
        parameters.Add(new NpgsqlParameter<int>("environment", device.Environment));
        return command;
    }

    private static async Task<IReadOnlyList<Migration>> MigrateAsync(NpgsqlConnection connection, ILogger logger, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key);", connection, transaction))
        {
            take.Parameters.Add(new NpgsqlParameter<long>("key", MigrationLockKey));
            await take.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        var applied = await MigrationRunner.ApplyAsync(transaction, SchemaMigrations.Postgres, DateTimeOffset.UtcNow, logger, cancellationToken)
            .ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return applied;
    }

    private static NpgsqlConnectionStringBuilder ReadConnectionString(PostgresStoreOptions options)
    {
        var text = options.ConnectionString;
        if (!string.IsNullOrWhiteSpace(options.ConnectionStringFile))
        {
            try
            {
                text = File.ReadAllText(options.ConnectionStringFile).TrimEnd('\r', '\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new StoreOpenException($"The PostgreSQL connection string file {options.ConnectionStringFile} cannot be read: {ex.Message}");
            }
        }
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new StoreOpenException(
                "The PostgreSQL store needs a connection string: set Service:Postgres:ConnectionString, the RINGMERGE_Service__Postgres__ConnectionString variable, or a file named by Service:Postgres:ConnectionStringFile");
        }
        try
        {
            return new NpgsqlConnectionStringBuilder(text);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or InvalidCastException)
        {
            // The parser's message names the key it choked on; the text itself may hold the password.
            throw new StoreOpenException($"The PostgreSQL connection string cannot be read: {Redactor(PasswordIn(text))(ex.Message)}");
        }
    }

    private static string Describe(NpgsqlConnectionStringBuilder builder) => string.Create(CultureInfo.InvariantCulture,
        $"{builder.Username ?? "(default user)"}@{builder.Host ?? "localhost"}:{builder.Port}/{builder.Database ?? "(default database)"}");

    private static string Reason(Exception ex) => ex is PostgresException postgres
        ? $"{postgres.SqlState} {postgres.MessageText}"
        : ex.InnerException is { } inner ? $"{ex.Message} ({inner.Message})" : ex.Message;

    private static Func<string, string> Redactor(string? password) => string.IsNullOrEmpty(password)
        ? text => text
        : text => text.Replace(password, "***", StringComparison.Ordinal);

    // A best guess at the password of a string the parser refused, only to keep it out of the error.
    private static string? PasswordIn(string text)
    {
        foreach (var part in text.Split(';'))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && part[..equals].Trim() is var key &&
                (key.Equals("Password", StringComparison.OrdinalIgnoreCase) || key.Equals("Pwd", StringComparison.OrdinalIgnoreCase) || key.Equals("PSW", StringComparison.OrdinalIgnoreCase)))
            {
                return part[(equals + 1)..].Trim();
            }
        }
        return null;
    }

    private sealed class PendingRegistration(DeviceRegistration device, long nowMs)
    {
        public DeviceRegistration Device { get; } = device;

        public long NowMs { get; } = nowMs;

        // Completed by a writer; the request's own thread carries on, never the writer's.
        public TaskCompletionSource<RegisteredPlayer> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
