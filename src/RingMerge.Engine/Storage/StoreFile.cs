using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace RingMerge.Engine.Storage;

/// <summary>
/// The SQLite file behind the player's store: one table of (key, type, value) rows. The statements that
/// write it are prepared once at open, so a commit only binds parameters and steps them.
/// </summary>
internal sealed class StoreFile : IDisposable
{
    // Values are written with their own SQLite types (INTEGER, REAL, TEXT), so no culture ever touches them.
    private const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID";
    private const string UpsertSql =
        "INSERT INTO kv (key, type, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    // A locked file is waited for this long before the commit gives up and tries again later.
    private const int BusyWaitMilliseconds = 250;

    private const long IntCode = (long)StoredType.Int;
    private const long FloatCode = (long)StoredType.Float;
    private const long StringCode = (long)StoredType.String;

    private static readonly (string Name, string Type, long PrimaryKey)[] ExpectedColumns =
        [("key", "TEXT", 1), ("type", "INTEGER", 0), ("value", "", 0)];

    private readonly SqliteConnection _connection;
    private readonly sqlite3 _database;
    private readonly PreparedStatement _begin;
    private readonly PreparedStatement _commit;
    private readonly PreparedStatement _rollback;
    private readonly PreparedStatement _upsert;
    private readonly PreparedStatement _delete;
    private readonly PreparedStatement _deleteAll;

    private StoreFile(SqliteConnection connection)
    {
        _connection = connection;
        _database = connection.Handle ?? throw new InvalidOperationException("the store's connection is not open");
        raw.sqlite3_busy_timeout(_database, BusyWaitMilliseconds);
        _begin = new PreparedStatement(_database, "BEGIN IMMEDIATE");
        _commit = new PreparedStatement(_database, "COMMIT");
        _rollback = new PreparedStatement(_database, "ROLLBACK");
        _upsert = new PreparedStatement(_database, UpsertSql);
        _delete = new PreparedStatement(_database, "DELETE FROM kv WHERE key = ?1");
        _deleteAll = new PreparedStatement(_database, "DELETE FROM kv");
    }

    /// <summary>
    /// Reads every value in the file; none when there is no file yet. Throws <see cref="SqliteException"/>
    /// when SQLite cannot read it and <see cref="InvalidDataException"/> when it is a database of another shape.
    /// </summary>
    public static (Dictionary<string, StoredValue> Values, int UnreadableRows) Read(string path) =>
        File.Exists(path) ? ReadExisting(path) : (NewValues(), 0);

    /// <summary>Opens (or makes) the file for writing; throws <see cref="SqliteException"/> when it cannot be written.</summary>
    public static StoreFile OpenForWriting(string path)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = NORMAL");
            Execute(connection, CreateTableSql);
            return new StoreFile(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Writes every pending change of <paramref name="map"/> in one transaction.</summary>
    public void Write(KeyValueMap map)
    {
        _begin.Run();
        try
        {
            if (map.ClearsAll) _deleteAll.Run();
            foreach (var key in map.ChangedKeys)
            {
                if (map.TryGet(key, out var value)) Upsert(key, value);
                else Delete(key);
            }
            _commit.Run();
        }
        catch (SqliteException)
        {
            // SQLite ends the transaction by itself after some failures (a full disk); only an open one is rolled back.
            if (raw.sqlite3_get_autocommit(_database) == 0) _rollback.Run();
            throw;
        }
    }

    public void Dispose()
    {
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    private void Upsert(string key, StoredValue value)
    {
        _upsert.Bind(1, key);
        _upsert.Bind(2, (long)value.Type);
        switch (value.Type)
        {
            case StoredType.Int:
                _upsert.Bind(3, value.Int);
                break;
            // SQLite has no NaN: it keeps one as NULL, which reads back as NaN.
            case StoredType.Float when float.IsNaN(value.Float):
                _upsert.BindNull(3);
                break;
            case StoredType.Float:
                _upsert.Bind(3, (double)value.Float);
                break;
            default:
                _upsert.Bind(3, value.Text);
                break;
        }
        _upsert.Run();
    }

    private void Delete(string key)
    {
        _delete.Bind(1, key);
        _delete.Run();
    }

    /// <summary>
    /// Reads through a read-only connection, so SQLite writes nothing to a file that turns out to be
    /// damaged (a writing one may fold a journal into it or delete the journal when it closes) and the
    /// file is moved aside byte for byte as it was found.
    /// </summary>
    private static (Dictionary<string, StoredValue> Values, int UnreadableRows) ReadExisting(string path)
    {
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly));
        connection.Open();
        CheckIntegrity(connection);
        return HasStoreTable(connection) ? ReadAll(connection) : (NewValues(), 0);
    }

    private static string ConnectionString(string path, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, and a damaged file must be movable.
        Pooling = false,
        // The driver's own wait for a locked file, used only while opening.
        DefaultTimeout = 1,
    }.ToString();

    private static void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        var verdict = command.ExecuteScalar() as string;
        if (verdict != "ok") throw new InvalidDataException($"the integrity check says: {verdict}");
    }

    /// <summary>True when the store's table is there, false for an empty database; throws for any other shape.</summary>
    private static bool HasStoreTable(SqliteConnection connection)
    {
        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\'";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }

        if (tables.Count == 0) return false;
        if (tables is not ["kv"]) throw new InvalidDataException($"it holds other tables: {string.Join(", ", tables)}");

        var columns = new List<(string Name, string Type, long PrimaryKey)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA table_info(kv)";
            using var reader = command.ExecuteReader();
            while (reader.Read()) columns.Add((reader.GetString(1), reader.GetString(2), reader.GetInt64(5)));
        }

        if (!columns.SequenceEqual(ExpectedColumns))
        {
            throw new InvalidDataException($"its table has the columns: {string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}"))}");
        }
        return true;
    }

    private static Dictionary<string, StoredValue> NewValues() => new(StringComparer.Ordinal);

    private static (Dictionary<string, StoredValue> Values, int UnreadableRows) ReadAll(SqliteConnection connection)
    {
        var values = NewValues();
        var unreadableRows = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is string key && ReadValue(reader.GetValue(1), reader.GetValue(2)) is { } value)
            {
                values[key] = value;
            }
            else
            {
                unreadableRows++;
            }
        }
        return (values, unreadableRows);
    }

    private static StoredValue? ReadValue(object type, object stored) => (type, stored) switch
    {
        (IntCode, long number) when number is >= int.MinValue and <= int.MaxValue => StoredValue.Of((int)number),
        (FloatCode, double number) => StoredValue.Of((float)number),
        (FloatCode, long number) => StoredValue.Of((float)number),
        (FloatCode, DBNull) => StoredValue.Of(float.NaN),
        (StringCode, string text) => StoredValue.Of(text),
        _ => null,
    };

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
