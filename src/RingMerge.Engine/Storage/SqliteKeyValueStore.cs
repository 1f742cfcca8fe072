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
    private const int SqliteCorrupt = 11;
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
    /// Opens the store at <paramref name="path"/>, making it (and its folder) when missing. A file SQLite
    /// reports as damaged is moved aside and replaced by an empty store. A file that is healthy but cannot
    /// be written (full disk, read-only, locked) stays where it is: its values are played from memory for
    /// this session and nothing is saved. Either way the game gets a working store.
    /// </summary>
    public static SqliteKeyValueStore Open(string path) => Open(path, TimeProvider.System);

    /// <param name="beforeWriting">Runs just before the file is opened for writing; tests throw from it what a full disk or a read-only file would.</param>
    internal static SqliteKeyValueStore Open(string path, TimeProvider time, Action<string>? beforeWriting = null)
    {
        var fullPath = Path.GetFullPath(path);
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        try
        {
            values = ReadReplacingDamaged(fullPath, time);
            beforeWriting?.Invoke(fullPath);
            return new SqliteKeyValueStore(fullPath, StoreFile.OpenForWriting(fullPath), new KeyValueMap(values), time);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            PlatformLog.Warning($"The player's data cannot be saved to '{fullPath}' ({e.Message}); this session plays from memory and its progress will not be saved.");
            return new SqliteKeyValueStore(fullPath, file: null, new KeyValueMap(values), time);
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

    private static Dictionary<string, StoredValue> ReadReplacingDamaged(string path, TimeProvider time)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is not null) Directory.CreateDirectory(folder);
        try
        {
            var (values, unreadableRows) = StoreFile.Read(path);
            if (unreadableRows > 0)
            {
                PlatformLog.Warning($"The player's data file '{path}' has {unreadableRows} entries that cannot be read; they are ignored.");
            }
            return values;
        }
        catch (Exception e) when (IsDamage(e) && File.Exists(path))
        {
            var asidePath = DamagedStoreFile.MoveAside(path, time.GetUtcNow().UtcDateTime);
            PlatformLog.Error($"The player's data file '{path}' cannot be read ({e.Message}); it was moved to '{asidePath}' and the game starts from defaults.");
            return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// True only when SQLite says the bytes themselves are bad. A lock, a full disk, a read-only file or
    /// an input/output error says nothing about the save, so those leave it where it is: moving a
    /// healthy save aside would start the next game from nothing.
    /// </summary>
    private static bool IsDamage(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException sqlite => sqlite.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt or SqliteFormatError,
        _ => false,
    };
}
