using System.Data.Common;

namespace RingMerge.Service.Storage;

/// <summary>
/// The claim behind <see cref="IServiceStore.RunOnceAsync"/>, one statement both stores speak.
/// Inside a transaction, a claimer that meets another's uncommitted claim on the same key waits
/// for it: on PostgreSQL the unique key holds it, on SQLite the write lock already did.
/// </summary>
internal static class WorkClaims
{
    private const string Claim = """
        INSERT INTO work_claims (work_key, claimed_at) VALUES (@key, @at)
        ON CONFLICT (work_key) DO NOTHING;
        """;

    /// <summary>Longer keys are a caller's mistake; they would bloat the key's index.</summary>
    public const int MaxKeyLength = 200;

    /// <summary>Claims the key and does the work in one transaction on the connection, or does nothing when the key is taken.</summary>
    /// <returns>True when this call did the work.</returns>
    public static async Task<bool> RunClaimedAsync(
        DbConnection connection, string workKey, DateTimeOffset now, Func<DbTransaction, CancellationToken, Task> work, CancellationToken cancellationToken)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        if (!await TryClaimAsync(transaction, workKey, now, cancellationToken).ConfigureAwait(false))
            return false;
        await work(transaction, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <returns>True when this transaction now holds the key and must do the work.</returns>
    public static async Task<bool> TryClaimAsync(DbTransaction transaction, string workKey, DateTimeOffset now, CancellationToken cancellationToken)
    {
        await using var command = transaction.Command(Claim);
        command.Add("@key", workKey);
        command.Add("@at", now.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false) == 1;
    }

    public static void CheckKey(string workKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(workKey);
        if (workKey.Length > MaxKeyLength)
            throw new ArgumentException($"A work key is at most {MaxKeyLength} characters.", nameof(workKey));
    }
}
