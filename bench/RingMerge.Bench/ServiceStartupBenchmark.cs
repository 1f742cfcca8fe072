/*
 * Measures start-up by preparing a database per store and player count, then launching and
 * stopping the service on it again and again. RunAsync keeps one PostgreSQL server for the whole
 * run; SqliteAsync and PostgresAsync each return a Database record with all that StartOnceAsync
 * needs to launch a process on that store. StartOnceAsync yields two times from one clock, and
 * Print reduces each database's times to a median and a maximum. The starts on a database run
 * strictly one after another and share its data, so each must stop its service before the next
 * begins.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using Microsoft.Data.Sqlite;
using Npgsql;
using RingMerge.Service;
using RingMerge.Service.Storage;
using RingMerge.Testing;

namespace RingMerge.Bench;

/// <summary>
/// How long the standalone service takes from its start to its first answered registration, on a
/// database that already holds 100,000 players (a session each) and, for comparison, on an empty
/// one, on each store. The schema is made by the store itself; the players are written straight
/// by SQL in one transaction. Each start is a fresh process; a registration counts once answered 200.
/// </summary>
public static class ServiceStartupBenchmark
{
    private const int Players = 100_000;
    /// <summary>
    /// An odd number gives Median a true middle value; with an even one it would take the upper of
    /// the two middle values.
    /// </summary>
    private const int Starts = 5;
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(60);
    private static readonly MediaTypeHeaderValue _formType = new("application/x-www-form-urlencoded");

    // One statement each: every player with the same device fields, then a session for each.
    private const string FillSqlite = """
        WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < $players)
        INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age)
        SELECT 'seeded-' || i, $now, $now, 0, 'Bench', 'Linux', 'English', 1.0, 0 FROM n;
        INSERT INTO sessions (player_id, started_at, platform, environment, client_version)
        SELECT id, $now, 0, 3, 1.0 FROM players;
        """;

    /// <summary>
    /// The second insert takes all rows of players, so it gives one session each only while the
    /// tables start out empty. ANALYZE makes the planner's statistics part of the fill, so they do
    /// not depend on when autovacuum runs.
    /// </summary>
    private const string FillPostgres = """
        INSERT INTO players (device_id, created_at, last_seen_at, platform, device_model, device_os, lang, client_version, user_age)
        SELECT 'seeded-' || i, @now, @now, 0, 'Bench', 'Linux', 'English', 1.0, 0 FROM generate_series(1, @players) AS i;
        INSERT INTO sessions (player_id, started_at, platform, environment, client_version)
        SELECT id, @now, 0, 3, 1.0 FROM players;
        ANALYZE players; ANALYZE sessions;
        """;

    /// <summary>
    /// Players is the number seeded, not the current one, since the starts register devices of
    /// their own. Arguments and Environment are handed unchanged to each start.
    /// </summary>
    private sealed record Database(string Store, int Players, string DataDir, IReadOnlyDictionary<string, string> Environment, string[] Arguments, TimeSpan Fill);

    /// <summary>
    /// Both times count from the same moment before the launch, so Answered includes Listening.
    /// </summary>
    private sealed record Start(TimeSpan Listening, TimeSpan Answered);

    public static async Task<int> RunAsync()
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"service start-up: from starting the standalone service to its first /initialize answered 200, {Starts} starts each; the service and the PostgreSQL server share this machine's {Environment.ProcessorCount} cores"));
        var root = Directory.CreateTempSubdirectory("ringmerge-service-startup-").FullName;
        try
        {
            // Declared inside the try, so the server is shut down before the finally block deletes
            // the folder.
            await using var server = await PostgresServer.StartAsync(new PostgresServerOptions { Durable = true });
            Console.WriteLine("store        players | filled in s | listening: median ms  max ms | answered: median ms  max ms");
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            foreach (var players in new[] { 0, Players })
            {
                // Both databases are made and filled before the first of them is measured, so no
                // fill runs between the starts of a pair.
                foreach (var database in new[] { await SqliteAsync(root, players), await PostgresAsync(server, root, players) })
                {
                    var starts = new List<Start>();
                    // The run number makes the device id differ for each start, so no start sends
                    // a device that an earlier one registered.
                    for (var run = 0; run < Starts; run++)
                        starts.Add(await StartOnceAsync(database, client, $"startup-{database.Store}-{players}-{run}"));
                    Print(database, starts);
                }
            }
            return 0;
        }
        catch (Exception error) when (error is TimeoutException or InvalidOperationException or HttpRequestException)
        {
            Console.WriteLine($"service start-up: {error.Message}");
            return 1;
        }
        finally
        {
            ServiceLoadBenchmark.DeleteTempFolder(root);
        }
    }

    private static async Task<Database> SqliteAsync(string root, int players)
    {
        var dataDir = Directory.CreateDirectory(Path.Combine(root, $"sqlite-{players}")).FullName;
        var path = Path.Combine(dataDir, ServiceOptions.DatabaseFileName);
        // Opening the store creates the schema, and disposing it at once lets go of the file
        // before the fill. This happens before the stopwatch starts, so the fill time leaves it
        // out.
        await (await SqliteServiceStore.OpenAsync(path)).DisposeAsync();

        var filling = Stopwatch.StartNew();
        // The guard matters: the recursive query yields its first row before it tests the limit,
        // so a count of 0 would still insert one player.
        if (players > 0)
        {
            // Without pooling, disposing the connection really closes the file, rather than
            // leaving a handle open in this process while the service uses the database.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var transaction = connection.BeginTransaction();
            await using var fill = new SqliteCommand(FillSqlite, connection, transaction);
            fill.Parameters.AddWithValue("$players", players);
            fill.Parameters.AddWithValue("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await fill.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
        }
        return new Database("SQLite", players, dataDir, new Dictionary<string, string>(), [], filling.Elapsed);
    }

    private static async Task<Database> PostgresAsync(PostgresServer server, string root, int players)
    {
        var connectionString = await server.CreateDatabaseAsync("startup");
        await (await PostgresServiceStore.OpenAsync(new PostgresStoreOptions { ConnectionString = connectionString })).DisposeAsync();

        var filling = Stopwatch.StartNew();
        if (players > 0)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            await using var fill = new NpgsqlCommand(FillPostgres, connection, transaction);
            fill.Parameters.AddWithValue("players", players);
            fill.Parameters.AddWithValue("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            await fill.ExecuteNonQueryAsync();
            await transaction.CommitAsync();
        }
        // The service gets a data folder on this store too, named by player count so that the two
        // databases do not share one.
        var dataDir = Directory.CreateDirectory(Path.Combine(root, $"postgres-{players}")).FullName;
        return new Database("PostgreSQL", players, dataDir,
            new Dictionary<string, string> { ["RINGMERGE_Service__Postgres__ConnectionString"] = connectionString },
            ["--store", "postgres"], filling.Elapsed);
    }

    private static async Task<Start> StartOnceAsync(Database database, HttpClient client, string deviceId)
    {
        // Started before the process is launched, so creating the process is part of both times.
        var clock = Stopwatch.StartNew();
        await using var service = StandaloneService.Start($"service ({database.Store}, {database.Players} players)", database.DataDir, database.Arguments, database.Environment);
        var baseUrl = await StandaloneService.WaitForAddressAsync(service, _startTimeout);
        var listening = clock.Elapsed;

        using var form = new ByteArrayContent(ServiceLoadBenchmark.Body(deviceId));
        form.Headers.ContentType = _formType;
        // PostAsync returns once the whole response body has been read, so the answered time
        // covers the body as well as the headers.
        using var response = await client.PostAsync(ServiceLoadBenchmark.InitializeUri(baseUrl), form);
        var answered = clock.Elapsed;
        // Statuses from 200 to 299 pass. Another one throws, which RunAsync turns into a message
        // and exit code 1, giving up the remaining starts.
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"The service's first registration was answered {(int)response.StatusCode}.");
        await service.StopAsync();
        return new Start(listening, answered);
    }

    private static void Print(Database database, List<Start> starts)
    {
        // Indexes by the constant, so the list must hold exactly Starts entries. With 5 starts of
        // 410, 395, 900, 402 and 420 ms, index 2 of the sorted times is 410, and the slow outlier
        // shows only in the maximum.
        static double Median(IEnumerable<TimeSpan> times) => times.Order().ElementAt(Starts / 2).TotalMilliseconds;
        static double Max(IEnumerable<TimeSpan> times) => times.Max().TotalMilliseconds;
        var listening = starts.Select(start => start.Listening).ToList();
        var answered = starts.Select(start => start.Answered).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{database.Store,-10} {database.Players,9} | {database.Fill.TotalSeconds,11:F2} | {Median(listening),19:F0} {Max(listening),7:F0} | {Median(answered),18:F0} {Max(answered),7:F0}"));
    }
}
