/*
 * Runs the SQLite key-value store against real files in a temporary folder, often by writing
 * through one store, closing it and reading through a second. Sets wait as pending changes until a
 * commit, or the closing of the store, writes them, and the tests look at both sides of that
 * boundary. Raw connections inspect the stored types or hold the write lock, and copied files
 * stand for a killed process. A log capture and a hand-moved clock cover failed commits and the
 * fallback to memory.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using Xunit;

namespace RingMerge.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The runtime type of each value picks the setter and getter in Set and Get, so 42 must stay
    /// an int and 0.75f a float literal. The extremes would expose rounding or a detour through
    /// text.
    /// </summary>
    public static TheoryData<string, object> StoredValues => new()
    {
        { "coins", 42 },
        { "lowest", int.MinValue },
        { "highest", int.MaxValue },
        { "volume", 0.75f },
        { "third", 1f / 3f },
        { "huge", float.MaxValue },
        { "tiny", float.Epsilon },
        { "not a number", float.NaN },
        { "falling", float.NegativeInfinity },
        { "name", "Ada" },
        { "blank", "" },
        { "quoted", "it's'); DROP TABLE kv; --" },
        { "名前 🎲", "Zoë — 水 🎉 ✓" },
        { "", "a key can be empty" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_value_survives_closing_and_reopening_with_its_type(string key, object value)
    {
        // A culture that writes decimals with a comma must not change what is stored.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // The store is disposed at the end of this statement with no Commit call, so the value
            // reaches the file through Dispose alone.
            using (var store = _folder.OpenStore()) Set(store, key, value);

            using var reopened = _folder.OpenStore();
            Assert.True(reopened.HasKey(key));
            Assert.Equal(value, Get(reopened, key, value));
        }
        finally
        {
            // Restored even when an assertion throws, so later code on this thread does not
            // inherit the German culture.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Values_are_kept_as_their_own_sqlite_types_in_a_write_ahead_logged_file()
    {
        using (var store = _folder.OpenStore())
        {
            store.SetInt("i", 1);
            store.SetFloat("f", 1.5f);
            // Text that looks like a number: a column that converted by affinity would turn it
            // into a real, and the typeof check below would fail.
            store.SetString("s", "1.5");
        }

        using var connection = RawConnection(_folder.StorePath);
        // SQLite records write-ahead mode in the database file itself, so a fresh connection
        // reports it without having set it.
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode"));
        Assert.Equal("integer", Scalar(connection, "SELECT typeof(value) FROM kv WHERE key = 'i'"));
        Assert.Equal("real", Scalar(connection, "SELECT typeof(value) FROM kv WHERE key = 'f'"));
        Assert.Equal("text", Scalar(connection, "SELECT typeof(value) FROM kv WHERE key = 's'"));
    }

    [Fact]
    public void A_set_is_read_back_at_once_but_reaches_the_file_only_when_committed()
    {
        using var store = _folder.OpenStore();
        store.SetInt("coins", 10);
        store.Commit();

        store.SetInt("coins", 20);
        store.SetString("name", "Ada");
        // The file still holds 10 here; the read is answered from the pending change.
        Assert.Equal(20, store.GetInt("coins"));
        Assert.True(store.HasPendingChanges);

        // A copy of the files is what a process killed at this moment would leave behind.
        using (var killedNow = SqliteKeyValueStore.Open(CopyOfFiles("before-commit")))
        {
            Assert.Equal(10, killedNow.GetInt("coins"));
            Assert.False(killedNow.HasKey("name"));
        }

        store.Commit();
        Assert.False(store.HasPendingChanges);
        using var killedAfter = SqliteKeyValueStore.Open(CopyOfFiles("after-commit"));
        Assert.Equal(20, killedAfter.GetInt("coins"));
        Assert.Equal("Ada", killedAfter.GetString("name"));
    }

    [Fact]
    public void Deletes_reach_the_file_and_a_delete_of_everything_goes_before_the_sets_after_it()
    {
        using (var store = _folder.OpenStore())
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetInt("c", 3);
            store.Commit();

            // No commit follows, so the reopened store below also proves that closing writes
            // deletes.
            store.DeleteKey("a");
            Assert.False(store.HasKey("a"));
        }
        using (var store = _folder.OpenStore())
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));

            // Only the keys known so far are wiped. If the pending wipe were written after the
            // pending set, "d" would be lost as well.
            store.DeleteAll();
            store.SetInt("d", 4);
            Assert.False(store.HasKey("b"));
        }

        using var reopened = _folder.OpenStore();
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(4, reopened.GetInt("d"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_of_another_type_gives_the_default(bool fromFile)
    {
        // Typed as the interface so that the same assertions hold both stores to one contract.
        IKeyValueStore store = fromFile ? _folder.OpenStore() : new InMemoryKeyValueStore();
        store.SetInt("n", 3);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "7");
        store.SetInt("changed", 1);
        store.SetString("changed", "one");
        // The in-memory store keeps nothing past its own life, so it is not reopened; the file
        // store is, which makes the reads below come from disk.
        if (fromFile)
        {
            store.Dispose();
            store = _folder.OpenStore();
        }

        using (store)
        {
            // Types are not converted on reading: the int 3 is not widened to 3f, 1.5f is not
            // truncated to 1, and the text "7" is not parsed.
            Assert.Equal(-1f, store.GetFloat("n", -1f));
            Assert.Equal("none", store.GetString("n", "none"));
            Assert.Equal(-1, store.GetInt("f", -1));
            Assert.Equal(-1, store.GetInt("s", -1));
            Assert.Equal(-1f, store.GetFloat("s", -1f));
            // The later set replaced the type along with the value, so no int remains under this
            // key.
            Assert.Equal(-1, store.GetInt("changed", -1));
            Assert.Equal("one", store.GetString("changed"));
            Assert.True(store.HasKey("n"));
        }
    }

    [Fact]
    public void A_commit_that_cannot_write_keeps_its_changes_for_a_later_one()
    {
        using var log = new LogCapture();
        // The store measures its wait after a failure on this clock, so the test needs no real
        // sleep.
        var time = new ManualTime(DateTimeOffset.UnixEpoch);
        using (var store = _folder.OpenStore(time))
        {
            store.SetInt("coins", 5);
            using (var other = RawConnection(_folder.StorePath))
            {
                // Takes SQLite's single write lock without changing anything, so the store's
                // commit cannot write until the rollback.
                Scalar(other, "BEGIN IMMEDIATE");
                store.Commit();
                Assert.True(store.HasPendingChanges);
                Scalar(other, "ROLLBACK");
            }
            // One failed commit logs exactly one error, and it names the file.
            var error = Assert.Single(log.Errors);
            Assert.Contains(_folder.StorePath, error, StringComparison.Ordinal);

            // Right after a failure the store waits instead of stalling the next frames on the lock.
            store.SetInt("gems", 2);
            // The lock is already free, so a write could succeed now. The changes stay pending
            // only because the clock has not moved since the failure.
            store.Commit();
            Assert.True(store.HasPendingChanges);

            // One second on the manual clock is enough for the next commit to try again.
            time.Advance(TimeSpan.FromSeconds(1));
            store.Commit();
            Assert.False(store.HasPendingChanges);
        }

        using var reopened = _folder.OpenStore();
        // "coins" comes from the failed commit and "gems" from the wait after it; the one
        // successful commit has to carry both.
        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Equal(2, reopened.GetInt("gems"));
    }

    [Fact]
    public void A_place_where_no_file_can_be_made_gives_a_working_store_in_memory()
    {
        using var log = new LogCapture();
        File.WriteAllText(_folder.File("plain-file"), "a file, not a folder");
        // The path runs through a plain file as if it were a folder, so creating the directory
        // fails on every platform.
        var path = Path.Combine(_folder.File("plain-file"), "data", "player.db");

        using var store = SqliteKeyValueStore.Open(path);
        store.SetInt("coins", 3);
        store.Commit();

        Assert.False(store.IsBackedByFile);
        Assert.Equal(3, store.GetInt("coins"));
        // A commit clears the pending state here too, so callers can use the same set and commit
        // cycle without asking whether a file exists.
        Assert.False(store.HasPendingChanges);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens the file behind the store's back; the caller disposes the connection. Pooling is off
    /// so that disposing really closes the file: a pooled handle would stay open, and on Windows
    /// that blocks deleting the temp folder.
    /// </summary>
    internal static SqliteConnection RawConnection(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the statement returns no rows, which
    /// is why it also serves for BEGIN IMMEDIATE and ROLLBACK.
    /// </summary>
    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Copies the database together with its write-ahead log, because recent commits may exist only
    /// in the log. The log must be named after the copy plus "-wal" for SQLite to find it. Each
    /// call within a test needs a new name, since File.Copy refuses to overwrite.
    /// </summary>
    private string CopyOfFiles(string name)
    {
        var copy = _folder.File(name + ".db");
        File.Copy(_folder.StorePath, copy);
        if (File.Exists(_folder.StorePath + "-wal")) File.Copy(_folder.StorePath + "-wal", copy + "-wal");
        return copy;
    }

    /// <summary>
    /// Picks the setter from the boxed value's type. An unsupported type throws, so a wrong entry
    /// in StoredValues fails loudly instead of being skipped.
    /// </summary>
    private static void Set(IKeyValueStore store, string key, object value)
    {
        switch (value)
        {
            case int number: store.SetInt(key, number); break;
            case float number: store.SetFloat(key, number); break;
            case string text: store.SetString(key, text); break;
            default: throw new ArgumentException($"no store type for {value.GetType()}", nameof(value));
        }
    }

    /// <summary>
    /// Reads with the getter that matches the type of the expected value. The defaults -1, -1f and
    /// "missing" do not occur in StoredValues, so a lost value cannot pass for a stored one.
    /// </summary>
    private static object Get(IKeyValueStore store, string key, object like) => like switch
    {
        int => store.GetInt(key, -1),
        float => store.GetFloat(key, -1f),
        _ => store.GetString(key, "missing"),
    };
}
