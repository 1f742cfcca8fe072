/*
 * Exercises the PostgresServer helper on which other tests rely: logins, separate databases, a
 * restart, and cleanup after disposal or the death of its owner process. Tests that leave the
 * server running use the shared one, while those that stop it start their own, so nobody else
 * loses a server. Queries go through ScalarAsync, which opens and closes a connection for each
 * call.
 */
using System.Diagnostics;
using Npgsql;
using RingMerge.Testing;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class PostgresServerTests
{
    [Fact]
    public async Task The_shared_server_answers_on_its_loopback_port_and_on_its_socket()
    {
        var server = await PostgresServer.SharedAsync();
        // Npgsql treats a Host that is a folder path as the place of a Unix socket, and the port
        // then selects the socket file in it.
        var overSocket = new NpgsqlConnectionStringBuilder { Host = server.SocketFolder, Port = server.Port, Username = PostgresServer.Superuser, Database = "postgres", Pooling = false };

        foreach (var connectionString in new[] { server.AdminConnectionString, overSocket.ConnectionString })
            Assert.Equal(PostgresServer.Superuser, await ScalarAsync<string>(connectionString, "SELECT current_user"));
    }

    [Fact]
    public async Task Databases_made_side_by_side_are_separate()
    {
        var server = await PostgresServer.SharedAsync();
        // Both calls pass the same name at the same moment, so the helper has to keep the two
        // databases apart by itself.
        var made = await Task.WhenAll(server.CreateDatabaseAsync("side"), server.CreateDatabaseAsync("side"));

        // CREATE TABLE returns no row. The closing SELECT 0 supplies the value that ScalarAsync
        // casts, as a null would fail the cast to int.
        await ScalarAsync<int>(made[0], "CREATE TABLE only_here (id int); SELECT 0");

        Assert.NotEqual(await ScalarAsync<string>(made[0], "SELECT current_database()"), await ScalarAsync<string>(made[1], "SELECT current_database()"));
        Assert.Equal(1L, await ScalarAsync<long>(made[0], "SELECT count(*) FROM pg_tables WHERE tablename = 'only_here'"));
        Assert.Equal(0L, await ScalarAsync<long>(made[1], "SELECT count(*) FROM pg_tables WHERE tablename = 'only_here'"));
    }

    [Fact]
    public async Task A_wrong_password_is_refused()
    {
        var server = await PostgresServer.SharedAsync();
        // The prefix guarantees a password that differs from the real one, whatever that is.
        var wrong = new NpgsqlConnectionStringBuilder(server.AdminConnectionString) { Password = "not-" + server.Password }.ConnectionString;

        var refused = await Assert.ThrowsAsync<PostgresException>(() => ScalarAsync<int>(wrong, "SELECT 1"));
        Assert.Equal(PostgresErrorCodes.InvalidPassword, refused.SqlState);
    }

    [Fact]
    public async Task A_server_stopped_and_started_again_keeps_its_rows_and_leaves_nothing_when_disposed()
    {
        var server = await PostgresServer.StartAsync();
        var folder = server.SocketFolder;
        // Without pooling each query makes a fresh connection, so the one after the restart cannot
        // pick up a connection broken by the stop.
        var database = new NpgsqlConnectionStringBuilder(await server.CreateDatabaseAsync()) { Pooling = false }.ConnectionString;
        await using (server)
        {
            await ScalarAsync<int>(database, "CREATE TABLE kept (id int); INSERT INTO kept SELECT generate_series(1, 100); SELECT 0");

            await server.StopAsync();
            await Assert.ThrowsAnyAsync<NpgsqlException>(() => ScalarAsync<int>(database, "SELECT 1"));
            await server.StartAgainAsync();

            Assert.Equal(100L, await ScalarAsync<long>(database, "SELECT count(*) FROM kept"));
        }

        Assert.False(Directory.Exists(folder));
        await Assert.ThrowsAnyAsync<NpgsqlException>(() => ScalarAsync<int>(database, "SELECT 1"));
    }

    [Fact]
    public async Task When_its_owner_process_dies_the_watchdog_stops_the_server_and_removes_its_folder()
    {
        // A sleeping process plays the owner, so it can be killed while the test process lives on
        // to watch the result.
        using var owner = Process.Start("sleep", "600");
        var server = await PostgresServer.StartAsync(new PostgresServerOptions { OwnerProcessId = owner.Id });
        await using (server)
        {
            owner.Kill();
            await owner.WaitForExitAsync();

            // The watchdog works in its own time, so the folder is polled for up to 30 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Directory.Exists(server.SocketFolder) && DateTime.UtcNow < deadline) await Task.Delay(100);

            Assert.False(Directory.Exists(server.SocketFolder));
            await Assert.ThrowsAnyAsync<NpgsqlException>(() => ScalarAsync<int>(server.AdminConnectionString, "SELECT 1"));
        }
    }

    private static async Task<T> ScalarAsync<T>(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // The cast unboxes, so T must match the column type exactly: long for count(*), int for a
        // literal such as 0.
        return (T)(await command.ExecuteScalarAsync())!;
    }
}
