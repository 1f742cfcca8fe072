/*
 * Checks that the service starts on a damaged database by moving it aside and serving from a fresh
 * one, and that it leaves a healthy one alone. The damage is done before the service starts, in a
 * temporary folder of the test's own. The renamed entry is then looked for by its '.corrupt-'
 * suffix and in an error line that names both the old and the new path.
 */
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class DamagedDatabaseTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("ringmerge-service-").FullName;

    private string DatabasePath => Path.Combine(_dataDir, ServiceOptions.DatabaseFileName);

    public static TheoryData<string, Action<string>> Damages() => new()
    {
        { "not a database", path => File.WriteAllText(path, "these are not the pages of a database, only text of the same length or so") },
        { "a folder", path => Directory.CreateDirectory(path) },
        { "a torn header", path => TearHeader(path) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_database_is_moved_aside_with_a_line_and_a_fresh_one_serves(string what, Action<string> damage)
    {
        damage(DatabasePath);

        await using var service = await TestService.StartAsync(_dataDir);
        var id = (await service.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();

        Assert.True(id > 0, what);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dataDir, ServiceOptions.DatabaseFileName + ".corrupt-*"));
        Assert.Contains(service.Logs.Lines, line => line.StartsWith("Error", StringComparison.Ordinal)
            && line.Contains(DatabasePath, StringComparison.Ordinal) && line.Contains(aside, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_healthy_database_stays_where_it_is()
    {
        long id;
        // The block ends the first service before the second opens the same file, as a restart
        // would.
        await using (var first = await TestService.StartAsync(_dataDir))
            id = (await first.RegisterAsync("device-a")).GetProperty("playerId").GetInt64();

        await using var second = await TestService.StartAsync(_dataDir);

        Assert.Equal(id, (await second.RegisterAsync("device-a")).GetProperty("playerId").GetInt64());
        Assert.Empty(Directory.GetFileSystemEntries(_dataDir, "*.corrupt-*"));
    }

    // A real database whose first page no longer says what it is, as a torn write might leave it.
    private static void TearHeader(string path)
    {
        // Without pooling, disposal closes the file, so the write below meets no handle left open.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var create = connection.CreateCommand();
            // SQLite writes no pages until something is stored, so a table is created to give the
            // file a header.
            create.CommandText = "CREATE TABLE t (x); INSERT INTO t VALUES (1);";
            create.ExecuteNonQuery();
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // FileMode.Open keeps the contents and starts at offset 0, so these zeros replace just the
        // 16 bytes in which a SQLite file identifies itself.
        file.Write(new byte[16]);
    }

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);
}
