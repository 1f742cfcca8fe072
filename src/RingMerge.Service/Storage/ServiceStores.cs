/*
 * Picks the storage backend from the options, opens it and hands it back as an IServiceStore, so
 * callers need not know which database answers them.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Storage;

/// <summary>Opens the store the options name.</summary>
internal static class ServiceStores
{
    /// <param name="beforeSqliteCommit">Runs inside each SQLite group's transaction before it commits; lets a test make the disk fail.</param>
    public static async Task<IServiceStore> OpenAsync(
        ServiceOptions options, ILoggerFactory loggers, Action<SqliteConnection>? beforeSqliteCommit, CancellationToken cancellationToken)
    {
        switch (options.Store)
        {
            case ServiceStoreKind.Postgres:
                var logger = loggers.CreateLogger<PostgresServiceStore>();
                var postgres = await PostgresServiceStore.OpenAsync(options.Postgres, logger, cancellationToken).ConfigureAwait(false);
                // Reached only once the open has succeeded; a failed one throws to the caller
                // first. It logs Location rather than the connection string, which can hold a
                // password.
                logger.LogInformation("Service database: PostgreSQL {Location}, pool of {PoolSize}", postgres.Location, options.Postgres.PoolSize);
                return postgres;
            // Any value but Postgres lands here, even an undefined one such as
            // (ServiceStoreKind)7. Only this branch uses beforeSqliteCommit.
            default:
                return await SqliteStoreFile.OpenOrMoveAsideAsync(
                    Path.Combine(options.DataDir, ServiceOptions.DatabaseFileName),
                    loggers.CreateLogger<SqliteServiceStore>(),
                    beforeSqliteCommit,
                    cancellationToken).ConfigureAwait(false);
        }
    }
}
