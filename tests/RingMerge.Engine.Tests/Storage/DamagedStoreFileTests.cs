/*
 * Checks what opening a store does with a file it cannot use. A file with damaged or foreign
 * content is moved aside under a timestamped name, logged as an error and replaced by an empty
 * store. A healthy file that cannot be written or is locked stays untouched, with a warning, and
 * the store then works from memory. Each test prepares a file in a temporary folder, opens and
 * disposes a store, and then compares bytes, file names, log lines and the values read after
 * reopening.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class DamagedStoreFileTests : IDisposable
{
    /// <summary>
    /// The moment a store is told it is. It reappears in the expected file names as
    /// 20240309T140507Z.
    /// </summary>
    private static readonly DateTimeOffset FoundAt = new(2024, 3, 9, 14, 5, 7, TimeSpan.Zero);

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    public static TheoryData<string> DamagedFiles => ["garbage bytes", "a short text", "other tables", "other columns", "broken pages"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_from_a_working_empty_store(string damage)
    {
        WriteDamagedFile(damage, _folder.StorePath);
        // Read before the store opens the file, so the copy set aside can be compared byte for
        // byte.
        var bytes = File.ReadAllBytes(_folder.StorePath);

        // The block closes the store before its files are read. There is no Commit, so the value
        // found on reopening shows that disposing saves it.
        using (var store = _folder.OpenStore(new ManualTime(FoundAt)))
        {
            // Several of the damaged files contain the word coins, so this also shows that nothing
            // is salvaged from them.
            Assert.False(store.HasKey("coins"));
            store.SetInt("coins", 1);
        }

        var asidePath = _folder.File("player.db.corrupt-20240309T140507Z");
        Assert.Equal(bytes, File.ReadAllBytes(asidePath));
        var error = Assert.Single(_log.Errors);
        Assert.Contains(_folder.StorePath, error, StringComparison.Ordinal);
        Assert.Contains(asidePath, error, StringComparison.Ordinal);

        using var reopened = _folder.OpenStore();
        Assert.Equal(1, reopened.GetInt("coins"));
    }

    /// <summary>
    /// The number is the SQLite result code that goes with each message. The last fault is not a
    /// SQLite exception at all, so handling SqliteException alone would not be enough.
    /// </summary>
    public static TheoryData<string, Exception> WriteFaults => new()
    {
        { "full disk", new SqliteException("database or disk is full", 13) },
        { "read-only file", new SqliteException("attempt to write a readonly database", 8) },
        { "input/output error", new SqliteException("disk I/O error", 10) },
        { "cannot open", new SqliteException("unable to open database file", 14) },
        { "permission denied", new SqliteException("access permission denied", 3) },
        { "folder not writable", new UnauthorizedAccessException("Access to the path is denied.") },
    };

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_healthy_file_that_cannot_be_written_stays_in_place_and_is_played_from_memory(string fault, Exception thrown)
    {
        SaveCoins(7);
        var bytes = File.ReadAllBytes(_folder.StorePath);

        // The callback throws the fault while the store is being opened, and Open must still
        // return a usable store.
        using (var store = SqliteKeyValueStore.Open(_folder.StorePath, new ManualTime(FoundAt), _ => throw thrown))
        {
            Assert.False(store.IsBackedByFile, fault);
            // The saved value is still readable although the file cannot be written.
            Assert.Equal(7, store.GetInt("coins"));
            store.SetInt("coins", 8);
            // Commit must succeed without touching the file: the store has 8 in memory, while the
            // reopened file still gives 7.
            store.Commit();
        }

        AssertKeptInPlaceWithAWarning(bytes);
        using var reopened = _folder.OpenStore();
        Assert.True(reopened.IsBackedByFile);
        Assert.Equal(7, reopened.GetInt("coins"));
    }

    [Fact]
    public void A_file_locked_by_another_program_stays_in_place()
    {
        SaveCoins(7);
        var bytes = File.ReadAllBytes(_folder.StorePath);
        using (var other = SqliteKeyValueStoreTests.RawConnection(_folder.StorePath))
        {
            // In WAL mode BEGIN EXCLUSIVE alone would still let other connections read; the
            // exclusive locking mode keeps them out as well.
            SqliteKeyValueStoreTests.Scalar(other, "PRAGMA locking_mode = EXCLUSIVE");
            SqliteKeyValueStoreTests.Scalar(other, "BEGIN EXCLUSIVE");

            using var store = _folder.OpenStore(new ManualTime(FoundAt));

            Assert.False(store.IsBackedByFile);
            store.SetInt("coins", 1);
            SqliteKeyValueStoreTests.Scalar(other, "ROLLBACK");
        }

        AssertKeptInPlaceWithAWarning(bytes);
        using var reopened = _folder.OpenStore();
        Assert.Equal(7, reopened.GetInt("coins"));
    }

    private void SaveCoins(int coins)
    {
        using var store = _folder.OpenStore();
        store.SetInt("coins", coins);
    }

    /// <summary>
    /// Call this after the store is disposed and before the file is opened again, so that the bytes
    /// compared are what the store left behind. It also demands that no error was logged, as a file
    /// that is merely unwritable calls for a warning.
    /// </summary>
    private void AssertKeptInPlaceWithAWarning(byte[] bytes)
    {
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(_folder.StorePath));
        Assert.Empty(_log.Errors);
        Assert.Contains(_log.Lines, l => l.Severity == Diagnostics.LogSeverity.Warning
            && l.Line.Contains(_folder.StorePath, StringComparison.Ordinal) && l.Line.Contains("will not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void The_journal_of_a_damaged_file_goes_aside_with_it_and_a_second_damage_gets_its_own_name()
    {
        WriteDamagedFile("garbage bytes", _folder.StorePath);
        // A journal left at the old path would sit beside the new store's file, so it has to move
        // along with the damaged one.
        File.WriteAllText(_folder.StorePath + "-wal", "not a journal either");
        SqliteKeyValueStore.Open(_folder.StorePath, new ManualTime(FoundAt)).Dispose();

        WriteDamagedFile("garbage bytes", _folder.StorePath);
        // Both openings get the same time, so the timestamped name is already taken and the second
        // file needs the suffix -2.
        SqliteKeyValueStore.Open(_folder.StorePath, new ManualTime(FoundAt)).Dispose();

        Assert.Equal("not a journal either", File.ReadAllText(_folder.File("player.db.corrupt-20240309T140507Z-wal")));
        Assert.True(File.Exists(_folder.File("player.db.corrupt-20240309T140507Z-2")));
        Assert.Equal(2, _log.Errors.Count());
    }

    [Theory]
    [InlineData("player.db", false)]
    [InlineData("new/folder/player.db", true)]
    public void An_empty_or_missing_file_is_a_new_store_not_a_damaged_one(string relativePath, bool missing)
    {
        var path = Path.Combine(_folder.Path, relativePath);
        // In the other case even the folders are absent, and opening the store has to create them.
        if (!missing) File.WriteAllBytes(path, []);

        using (var store = SqliteKeyValueStore.Open(path)) store.SetString("name", "Ada");

        using var reopened = SqliteKeyValueStore.Open(path);
        Assert.Equal("Ada", reopened.GetString("name"));
        // No lines of any severity: a first start is normal and must not look like a loss.
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt-*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Rows_that_cannot_be_read_are_skipped_with_a_warning_and_the_rest_is_kept()
    {
        using (var store = _folder.OpenStore()) store.SetInt("coins", 9);
        using (var connection = SqliteKeyValueStoreTests.RawConnection(_folder.StorePath))
        {
            // Two rows the store cannot take: one with the type 7, and one whose value of
            // 9999999999 is beyond the 32-bit limit of 2147483647.
            SqliteKeyValueStoreTests.Scalar(connection, "INSERT INTO kv (key, type, value) VALUES ('odd', 7, 'x'), ('big', 0, 9999999999)");
        }

        using var reopened = _folder.OpenStore();
        Assert.Equal(9, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("odd"));
        Assert.False(reopened.HasKey("big"));
        // Both rows are reported together by their count.
        Assert.Contains(_log.Lines, l => l.Line.Contains("2 entries", StringComparison.Ordinal));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Makes one kind of damage. The two with other tables or columns are valid SQLite databases
    /// with the wrong schema, so checking the file header alone would not reveal them.
    /// </summary>
    private static void WriteDamagedFile(string damage, string path)
    {
        switch (damage)
        {
            case "garbage bytes":
                var garbage = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case "a short text":
                // With its byte order mark this is 12 bytes, far short of the 100-byte header of a
                // SQLite file.
                File.WriteAllText(path, "coins=12\n", Encoding.UTF8);
                break;
            case "other tables":
                CreateDatabase(path, "CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT)", "INSERT INTO scores (name) VALUES ('coins')");
                break;
            case "other columns":
                CreateDatabase(path, "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT)", "INSERT INTO kv VALUES ('coins', '12')");
                break;
            case "broken pages":
                using (var store = SqliteKeyValueStore.Open(path))
                {
                    // Some 20,000 characters of values need several pages of 4096 bytes, so the
                    // file reaches well past the page overwritten below. The store is closed
                    // first, so that it cannot write over the damage.
                    for (var i = 0; i < 200; i++) store.SetString($"key {i}", new string('x', 100));
                    store.SetInt("coins", 12);
                }
                // Page 2 holds the table: overwrite it while the header on page 1 stays valid.
                using (var file = File.OpenWrite(path))
                {
                    file.Position = 4096;
                    file.Write(Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                }
                break;
            default:
                throw new ArgumentException($"unknown damage {damage}", nameof(damage));
        }
    }

    private static void CreateDatabase(string path, params string[] statements)
    {
        // With pooling, disposing the connection could keep the file open, which may block the
        // store from moving it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        foreach (var sql in statements) SqliteKeyValueStoreTests.Scalar(connection, sql);
    }
}
