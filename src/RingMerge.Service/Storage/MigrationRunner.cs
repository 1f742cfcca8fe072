using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Storage;

/// <summary>
/// Brings a database up to a store's list of steps. The caller holds the lock that keeps other
/// processes out (its transaction's write lock, or an advisory lock) for the whole run, and commits.
/// </summary>
internal static class MigrationRunner
{
    private const string CreateVersionTable = $"""
        CREATE TABLE IF NOT EXISTS {SchemaMigrations.VersionTable} (
            version     INTEGER PRIMARY KEY,
            name        TEXT NOT NULL,
            applied_at  BIGINT NOT NULL
        );
        """;

    /// <returns>The steps applied now, in order; none when the database was up to date.</returns>
    public static async Task<IReadOnlyList<Migration>> ApplyAsync(
        DbTransaction transaction, IReadOnlyList<Migration> steps, DateTimeOffset now, ILogger logger, CancellationToken cancellationToken)
    {
        await ExecuteAsync(transaction, CreateVersionTable, cancellationToken).ConfigureAwait(false);

        var applied = new HashSet<int>();
        await using (var read = transaction.Command($"SELECT version FROM {SchemaMigrations.VersionTable};"))
        await using (var reader = await read.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
                applied.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
        }

        var latest = steps[^1].Version;
        if (applied.Count > 0 && applied.Max() > latest)
        {
            // A newer service has been here. Its steps only ever add, so this one can still serve.
            logger.LogWarning("The database holds schema version {Found}, newer than this service's {Latest}; carrying on with it",
                applied.Max(), latest);
        }

        var pending = steps.Where(step => !applied.Contains(step.Version)).ToList();
        foreach (var step in pending)
        {
            await ExecuteAsync(transaction, step.Sql, cancellationToken).ConfigureAwait(false);
            await using var record = transaction.Command(
                $"INSERT INTO {SchemaMigrations.VersionTable} (version, name, applied_at) VALUES (@version, @name, @at);");
            record.Add("@version", step.Version);
            record.Add("@name", step.Name);
            record.Add("@at", now.ToUnixTimeMilliseconds());
            await record.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }
        return pending;
    }

    /// <summary>One line when a start changed the schema, none when it was up to date.</summary>
    public static void Report(IReadOnlyList<Migration> applied, ILogger logger)
    {
        if (applied.Count > 0)
            logger.LogInformation("Service database brought to schema version {Version} ({Steps})", applied[^1].Version, string.Join(", ", applied.Select(step => step.Name)));
    }

    private static async Task ExecuteAsync(DbTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = transaction.Command(sql);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
