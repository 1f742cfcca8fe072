using System.Data.Common;
using Microsoft.Data.Sqlite;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Storage;

/// <summary>
/// The player's store in a SQLite file. Every value is read into memory at open, so reads never touch
/// the disk; sets and deletes wait in memory until <see cref="Commit"/> writes them in one transaction.
/// Used from the main thread only, like the rest of the game.
/// </summary>
public sealed class SqliteKeyValueStore : MapKeyValueStore
{
    private const int SqlitePermissionDenied = 3;
    private const int SqliteReadOnly = 8;
    private const int SqliteInputOutputError = 10;
    private const int SqliteCorrupt = 11;
    private const int SqliteCannotOpen = 14;
    private const int SqliteFormatError = 24;
    private const int SqliteNotADatabase = 26;

    // A file locked by another process makes every attempt wait for the lock, so attempts after a
    // failure are spaced out instead of stalling frame after frame.
    private static readonly TimeSpan FirstRetryPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LongestRetryPause = TimeSpan.FromSeconds(30);

    private readonly string _path;
    // Null when no file could be kept: the values then last for this session only.
    private readonly StoreFile? _file;
    private readonly TimeProvider _time;
    private TimeSpan _retryPause;
    private long _failedAt;
    private bool _disposed;

    private SqliteKeyValueStore(string path, StoreFile? file, KeyValueMap map, TimeProvider time)
        : base(map)
    {
        _path = path;
        _file = file;
        _time = time;
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, making it (and its folder) when missing. A file that
    /// cannot be read is moved aside and replaced by an empty store; when no file can be kept at all, the
    /// store lives in memory for this session. Either way the game gets a working store.
    /// </summary>
    public static SqliteKeyValueStore Open(string path) => Open(path, TimeProvider.System);

    internal static SqliteKeyValueStore Open(string path, TimeProvider time)
    {
        var fullPath = Path.GetFullPath(path);
        try
        {
            return OpenReplacingDamaged(fullPath, time);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            PlatformLog.Error($"The player's data cannot be kept in '{fullPath}' ({e.Message}); this session keeps it in memory only.");
            return new SqliteKeyValueStore(fullPath, file: null, new KeyValueMap(), time);
        }
    }

    /// <summary>False when no file could be kept and the values last for this session only.</summary>
    public bool IsBackedByFile => _file is not null;


    /// <summary>
    /// Writes the pending changes in one transaction. When that fails (disk full, file locked) the error
    /// is logged and the changes stay pending for a later commit; nothing is thrown.
    /// </summary>
    public override void Commit()
    {
        if (_disposed || !Map.HasPendingChanges || IsPausedAfterFailure) return;
        Write();
    }

    /// <summary>Commits what is pending and closes the file.</summary>
    public override void Dispose()
    {
        if (_disposed) return;
        if (Map.HasPendingChanges) Write();
        _disposed = true;
        _file?.Dispose();
    }

    private bool IsFailing => _retryPause > TimeSpan.Zero;

    private bool IsPausedAfterFailure => IsFailing && _time.GetElapsedTime(_failedAt) < _retryPause;

    private void Write()
    {
        try
        {
            _file?.Write(Map);
            Map.MarkCommitted();
            if (IsFailing) PlatformLog.Info($"Saving the player's data to '{_path}' works again.");
            _retryPause = TimeSpan.Zero;
        }
        catch (DbException e)
        {
            // One line per run of failures: a full disk would otherwise log again at every attempt.
            if (!IsFailing) PlatformLog.Error($"Saving the player's data to '{_path}' failed ({e.Message}); the changes are kept and saved later.");
            _retryPause = IsFailing ? Min(_retryPause * 2, LongestRetryPause) : FirstRetryPause;
            _failedAt = _time.GetTimestamp();
        }
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    private static SqliteKeyValueStore OpenReplacingDamaged(string path, TimeProvider time)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is not null) Directory.CreateDirectory(folder);
        try
        {
            return OpenFile(path, time);
        }
        catch (Exception e) when (IsDamage(e) && File.Exists(path))
        {
            var asidePath = DamagedStoreFile.MoveAside(path, time.GetUtcNow().UtcDateTime);
            PlatformLog.Error($"The player's data file '{path}' cannot be read ({e.Message}); it was moved to '{asidePath}' and the game starts from defaults.");
            return OpenFile(path, time);
        }
    }

    private static SqliteKeyValueStore OpenFile(string path, TimeProvider time)
    {
        var file = StoreFile.Open(path, out var values, out var unreadableRows);
        if (unreadableRows > 0)
        {
            PlatformLog.Warning($"The player's data file '{path}' has {unreadableRows} entries that cannot be read; they are ignored.");
        }
        return new SqliteKeyValueStore(path, file, new KeyValueMap(values), time);
    }

    /// <summary>
    /// True for errors of the file itself. A busy lock or a full disk says nothing about the file, so
    /// those leave it where it is.
    /// </summary>
    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException sqlite => sqlite.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt or SqliteFormatError
            or SqliteInputOutputError or SqliteCannotOpen or SqlitePermissionDenied or SqliteReadOnly,
        _ => false,
    };
}
