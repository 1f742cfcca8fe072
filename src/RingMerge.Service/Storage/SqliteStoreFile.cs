using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Storage;

/// <summary>The service's database file on a player's machine, and what is done when it is damaged.</summary>
internal static class SqliteStoreFile
{
    // SQLite's result codes for a file it cannot take as a database at all.
    private const int SqlitePermission = 3;
    private const int SqliteCorrupt = 11;
    private const int SqliteCannotOpen = 14;
    private const int SqliteNotADatabase = 26;

    /// <summary>
    /// Opens the database, or, when SQLite cannot make sense of the file, moves it aside and starts
    /// a fresh one: the old rows stay on disk for whoever wants them, and the game is not kept
    /// offline for ever by one bad file. A full disk or a lock is no fault of the file and is
    /// left to fail the start.
    /// </summary>
    public static async Task<SqliteServiceStore> OpenOrMoveAsideAsync(
        string path, ILogger logger, Action<SqliteConnection>? beforeCommit, CancellationToken cancellationToken)
    {
        try
        {
            return await SqliteServiceStore.OpenAsync(path, logger, beforeCommit, cancellationToken).ConfigureAwait(false);
        }
        catch (SqliteException ex) when (IsUnusableFile(ex, path))
        {
            var aside = MoveDatabaseAside(path);
            logger.LogError("The service database {Path} could not be opened ({Reason}); it was moved to {Aside} and a fresh one is started",
                path, ex.Message, aside);
            return await SqliteServiceStore.OpenAsync(path, logger, beforeCommit, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsUnusableFile(SqliteException ex, string path) => ex.SqliteErrorCode switch
    {
        SqliteCorrupt or SqliteNotADatabase => true,
        // "Cannot open" also comes of running short of file handles; only a path that truly
        // cannot be read goes aside.
        SqliteCannotOpen or SqlitePermission => Directory.Exists(path) || !CanRead(path),
        _ => false,
    };

    private static bool CanRead(string path)
    {
        try
        {
            using var _ = File.OpenRead(path);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            // Missing, or busy: nothing to move, or nothing wrong with the file itself.
            return true;
        }
    }

    private static string MoveDatabaseAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var attempt = 2; Path.Exists(aside); attempt++)
            aside = $"{path}.corrupt-{stamp}-{attempt}";
        // The journal goes with its file: left beside the fresh one it would be replayed into it.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(path + suffix))
                File.Move(path + suffix, aside + suffix);
        }
        if (Directory.Exists(path))
            Directory.Move(path, aside);
        else if (Path.Exists(path))
            File.Move(path, aside);
        return aside;
    }
}
