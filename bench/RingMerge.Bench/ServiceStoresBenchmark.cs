/*
 * Puts the same registration load on each service setup in turn and prints throughput, latency and
 * resource use side by side. RunAsync starts one PostgreSQL server and turns on its flush timing,
 * which must come before the first reading; MeasureAsync then starts a setup's processes, warms
 * them up and returns one row for known and one for new devices. Meters is read before and after
 * the flat-out round, and Reading.Since turns the pair into a Usage; the paced round gives latency
 * only. PrintTable prints the rows and PrintGoal compares two setups, found by their position in
 * _setups. A missed goal is only printed, while failed requests make the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using RingMerge.Testing;

namespace RingMerge.Bench;

/// <summary>
/// Registrations on "/initialize" from 200 clients on loopback against the standalone service on
/// each store, side by side: one process on its SQLite file, one process on PostgreSQL, and three
/// processes on one PostgreSQL database with the clients spread evenly over them. Every answer is
/// durable (the SQLite file synced, the PostgreSQL server with fsync on). Known devices (registered
/// in the warm-up) and new devices (each request a player never seen) are measured apart, flat out
/// (what the setup sustains) and then paced at one rate for all (the latency a player sees there).
/// Beside each round: the CPU the clients, the services, the database server and the whole machine
/// (other users' work included) used, and on
/// PostgreSQL how many commits shared one flush of its log and how much of the time it spent flushing.
/// </summary>
public static class ServiceStoresBenchmark
{
    private const int PacedPerSecond = 3_000;
    private const int P99GoalMs = 20;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan _serviceStartTimeout = TimeSpan.FromSeconds(30);

    private sealed record Setup(string Name, bool OnPostgres, int Processes);

    /// <summary>
    /// PrintGoal takes the first entry as the SQLite side and the third as the three-process side,
    /// so a change of order changes what the goal compares. Names must stay unique because rows are
    /// looked up by them.
    /// </summary>
    private static readonly Setup[] _setups =
    [
        new("1 process, SQLite", OnPostgres: false, Processes: 1),
        new("1 process, PostgreSQL", OnPostgres: true, Processes: 1),
        new("3 processes, PostgreSQL", OnPostgres: true, Processes: 3),
    ];

    /// <summary><paramref name="arguments"/> go to every service process (for instance "--pool-size 64").</summary>
    public static async Task<int> RunAsync(string[] arguments)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"service stores: {ServiceLoadBenchmark.Clients} clients on loopback, durable registrations; the clients, the service processes and the PostgreSQL server share this machine's {Environment.ProcessorCount} cores (load average before the run: {LoadAverage()})"));
        var root = Directory.CreateTempSubdirectory("ringmerge-service-stores-").FullName;
        try
        {
            // The connection limit covers all service processes of a setup and the bench's own
            // connections together, so larger pools passed in the arguments count against it once
            // per process.
            await using var server = await PostgresServer.StartAsync(new PostgresServerOptions { Durable = true, MaxConnections = 300 });
            await TimeLogFlushesAsync(server);
            var rows = new List<Row>();
            // Each setup has disposed its services by the time MeasureAsync returns, so setups do
            // not compete with each other for the cores.
            foreach (var setup in _setups)
                rows.AddRange(await MeasureAsync(setup, server, root, arguments));
            PrintTable(rows, arguments);
            // Failures in either measured round of a row count; those of the warm-up do not, as
            // its result is dropped.
            return rows.Any(row => row.FlatOut.Failures + row.Paced.Failures > 0) ? 1 : 0;
        }
        catch (Exception error) when (error is TimeoutException or InvalidOperationException)
        {
            Console.WriteLine($"service stores: {error.Message}");
            return 1;
        }
        finally
        {
            ServiceLoadBenchmark.DeleteTempFolder(root);
        }
    }

    private static async Task<IReadOnlyList<Row>> MeasureAsync(Setup setup, PostgresServer server, string root, string[] arguments)
    {
        // All processes of a setup receive this one dictionary, so on PostgreSQL they share a
        // single database.
        var environment = new Dictionary<string, string>();
        string? database = null;
        if (setup.OnPostgres)
        {
            var connectionString = await server.CreateDatabaseAsync("bench");
            // The name is read back from the connection string because Meters needs it to pick
            // this database's commit counter.
            database = new NpgsqlConnectionStringBuilder(connectionString).Database;
            environment["RINGMERGE_Service__Postgres__ConnectionString"] = connectionString;
        }
        string[] storeArguments = setup.OnPostgres ? ["--store", "postgres", .. arguments] : [.. arguments];

        // Created outside the try, so that if a later process fails to start, the finally block
        // still disposes those already running.
        var services = new List<ChildProcess>();
        try
        {
            // All processes are launched before any is waited for, so their start-ups overlap. The
            // folder name carries the store, the process count and the number, as in "pg-3-0",
            // which keeps it apart from "pg-1-0" of the other setup.
            for (var n = 0; n < setup.Processes; n++)
            {
                var dataDir = Directory.CreateDirectory(Path.Combine(root, $"{(setup.OnPostgres ? "pg" : "sqlite")}-{setup.Processes}-{n}")).FullName;
                services.Add(StandaloneService.Start($"service {n + 1} ({setup.Name})", dataDir, storeArguments, environment));
            }
            var targets = new List<Uri>();
            foreach (var service in services)
                targets.Add(ServiceLoadBenchmark.InitializeUri(await StandaloneService.WaitForAddressAsync(service, _serviceStartTimeout)));

            // Built only now because it needs the ids of the running processes. On SQLite the
            // server is null, which leaves the database figures at zero.
            var meters = new Meters(services.Select(service => service.Id).ToArray(), setup.OnPostgres ? server : null, database);
            using var client = ServiceLoadBenchmark.CreateClient();
            var prefix = $"s{setup.Processes}{(setup.OnPostgres ? "pg" : "sq")}";
            var known = ServiceLoadBenchmark.KnownDevices($"{prefix}-known");
            // Runs flat out on a tenth of the request budget. The minimum per client equals its
            // number of devices, so that a slow setup also gets through them before the known
            // round relies on them.
            await ServiceLoadBenchmark.RunRoundAsync(client, targets, _warmUp, ServiceLoadBenchmark.RequestBudget / 10, known,
                perSecond: 0, atLeastPerClient: ServiceLoadBenchmark.DevicesPerClient);

            var rows = new List<Row>();
            foreach (var (devices, flatOut, paced) in new (string, Func<int, int, byte[]>, Func<int, int, byte[]>)[]
            {
                ("known", known, known),
                // The paced round must not meet the devices the flat-out one made.
                ("new", NewDevices($"{prefix}-new"), NewDevices($"{prefix}-paced")),
            })
            {
                // The two readings enclose the flat-out round alone; the paced round starts after
                // the second and is not in the usage.
                var before = await meters.ReadAsync();
                var flat = await ServiceLoadBenchmark.RunRoundAsync(client, targets, _measured, ServiceLoadBenchmark.RequestBudget, flatOut, perSecond: 0);
                var usage = (await meters.ReadAsync()).Since(before);
                var pacedRound = await ServiceLoadBenchmark.RunRoundAsync(client, targets, _measured, ServiceLoadBenchmark.RequestBudget, paced, PacedPerSecond);
                rows.Add(new Row(setup.Name, devices, flat, usage, pacedRound));
            }
            return rows;
        }
        finally
        {
            foreach (var service in services)
                await service.DisposeAsync();
        }
    }

    /// <summary>
    /// The two numbers keep the ids apart: prefix "s3pg-new" called with 7 and 42 gives
    /// "s3pg-new-7-42". An id is new only as long as no pair repeats under the same prefix.
    /// </summary>
    private static Func<int, int, byte[]> NewDevices(string prefix) =>
        (index, n) => ServiceLoadBenchmark.Body($"{prefix}-{index}-{n}");

    private static void PrintTable(IReadOnlyList<Row> rows, string[] arguments)
    {
        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"service stores: flat out for {_measured.TotalSeconds:F0} s, then paced at {PacedPerSecond}/s for {_measured.TotalSeconds:F0} s{(arguments.Length > 0 ? $"; service arguments: {string.Join(' ', arguments)}" : "")}"));
        table.AppendLine("setup                    devices | flat out: requests/s  p50 ms  p99 ms | paced: p50 ms  p99 ms | CPU cores: clients services database machine | commits/log flush  flushing %");
        foreach (var row in rows)
        {
            var flat = row.FlatOut;
            var usage = row.Usage;
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{row.Setup,-24} {row.Devices,-7} | {flat.PerSecond,20:F0} {flat.Percentile(0.5),7:F2} {flat.Percentile(0.99),7:F2} | {row.Paced.Percentile(0.5),13:F2} {row.Paced.Percentile(0.99),7:F2} | {usage.ClientCores,17:F1} {usage.ServiceCores,8:F1} {usage.DatabaseCores,8:F1} {usage.MachineCores,7:F1} | {usage.CommitsPerFlush,17} {usage.FlushingPercent,11}"));
        }
        var failures = rows.Sum(row => row.FlatOut.Failures + row.Paced.Failures);
        if (failures > 0)
            table.AppendLine($"service stores: {failures} requests failed; see the services' lines above");
        Console.Write(table.ToString());
        PrintGoal(rows);
    }

    private static void PrintGoal(IReadOnlyList<Row> rows)
    {
        // These words must match the ones MeasureAsync puts in its rows. Single throws if a row is
        // missing or doubled, and RunAsync reports that as a failed run.
        foreach (var devices in new[] { "known", "new" })
        {
            var sqlite = rows.Single(row => row.Setup == _setups[0].Name && row.Devices == devices);
            var three = rows.Single(row => row.Setup == _setups[2].Name && row.Devices == devices);
            var more = three.FlatOut.PerSecond > sqlite.FlatOut.PerSecond;
            var flatP99 = three.FlatOut.Percentile(0.99);
            var pacedP99 = three.Paced.Percentile(0.99);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"goal, {devices} devices: 3 processes on PostgreSQL serve more than 1 on SQLite ({three.FlatOut.PerSecond:F0} vs {sqlite.FlatOut.PerSecond:F0} requests/s: {(more ? "met" : "missed")}), " +
                $"p99 under {P99GoalMs} ms (flat out {flatP99:F1} ms: {Verdict(flatP99)}; paced at {PacedPerSecond}/s {pacedP99:F1} ms: {Verdict(pacedP99)})"));
        }
    }

    /// <summary>
    /// The limit itself does not pass: 19.9 ms is met, 20.0 ms is missed.
    /// </summary>
    private static string Verdict(double p99) => p99 < P99GoalMs ? "met" : "missed";

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes; the fields after
            // them are dropped. A system without this file ends in the catch, since a missing file
            // or folder is an IOException too.
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Lets the server count the time its log flushes take, a figure it keeps only when asked.</summary>
    private static async Task TimeLogFlushesAsync(PostgresServer server)
    {
        await using var connection = new NpgsqlConnection(server.AdminConnectionString);
        await connection.OpenAsync();
        // ALTER SYSTEM only writes the setting to the server's configuration, so the reload below
        // is needed to apply it. It cannot run inside a transaction block, hence a command of its
        // own.
        await using (var set = new NpgsqlCommand("ALTER SYSTEM SET track_wal_io_timing = on", connection))
            await set.ExecuteNonQueryAsync();
        await using var reload = new NpgsqlCommand("SELECT pg_reload_conf()", connection);
        await reload.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Usage belongs to the FlatOut round only.
    /// </summary>
    private sealed record Row(string Setup, string Devices, ServiceLoadBenchmark.RoundResult FlatOut, Usage Usage, ServiceLoadBenchmark.RoundResult Paced);

    /// <summary>What one round cost; the flush figures are empty on SQLite.</summary>
    private sealed record Usage(double ClientCores, double ServiceCores, double DatabaseCores, double MachineCores, string CommitsPerFlush, string FlushingPercent);

    /// <summary>
    /// The values are running totals, so a single reading says little; only the difference between
    /// two of the same Meters is a result.
    /// </summary>
    private sealed record Reading(long Timestamp, TimeSpan Machine, TimeSpan Clients, TimeSpan Services, TimeSpan Database, long Commits, long Flushes, double FlushMs)
    {
        public Usage Since(Reading before)
        {
            var seconds = Stopwatch.GetElapsedTime(before.Timestamp, Timestamp).TotalSeconds;
            // CPU time divided by wall time gives cores in use: 18 s of CPU over a 6 s round is
            // 3.0 cores.
            double Cores(TimeSpan after, TimeSpan start) => (after - start).TotalSeconds / seconds;
            // Zero on SQLite, where both flush figures become "-" and the division is avoided.
            // Otherwise 12,000 commits over 1,500 flushes give "~8.0", and 3,000 ms of flushing in
            // 6 s gives 3,000 / 10 / 6, so "~50" percent.
            var flushes = Flushes - before.Flushes;
            // The server publishes its counters about once a second, so these are close, not exact.
            return new Usage(
                Cores(Clients, before.Clients), Cores(Services, before.Services), Cores(Database, before.Database), Cores(Machine, before.Machine),
                flushes > 0 ? string.Create(CultureInfo.InvariantCulture, $"~{(double)(Commits - before.Commits) / flushes:F1}") : "-",
                flushes > 0 ? string.Create(CultureInfo.InvariantCulture, $"~{(FlushMs - before.FlushMs) / 10 / seconds:F0}") : "-");
        }
    }

    /// <summary>Reads the CPU time of each party and the server's commit and log flush counters.</summary>
    private sealed class Meters(int[] serviceIds, PostgresServer? server, string? database)
    {
        private readonly int _postmasterId = server is null ? 0 : PostmasterId(server);

        public async Task<Reading> ReadAsync()
        {
            // The clock and the CPU times are taken together before the first await, so the delay
            // of the query below does not skew the cores.
            var timestamp = Stopwatch.GetTimestamp();
            var machine = ProcessCpu.MachineBusy();
            // This is the whole bench process, so the work of the meters themselves is counted
            // with the clients.
            var clients = Process.GetCurrentProcess().TotalProcessorTime;
            var services = serviceIds.Aggregate(TimeSpan.Zero, (sum, id) => sum + ProcessCpu.Of(id));
            if (server is null)
                return new Reading(timestamp, machine, clients, services, TimeSpan.Zero, 0, 0, 0);

            // PostgreSQL serves each connection in a child process of the postmaster, so the whole
            // process tree has to be summed.
            var databaseCpu = ProcessCpu.OfTree(_postmasterId);
            await using var connection = new NpgsqlConnection(server.AdminConnectionString);
            await connection.OpenAsync();
            // The commits are those of the bench database, while pg_stat_wal counts flushes for
            // the whole server, so activity in another database would lower the commits per flush.
            await using var query = new NpgsqlCommand(
                "SELECT (SELECT xact_commit FROM pg_stat_database WHERE datname = @database), wal_sync, wal_sync_time FROM pg_stat_wal", connection);
            query.Parameters.AddWithValue("database", database ?? "");
            await using var reader = await query.ExecuteReaderAsync();
            // The view pg_stat_wal holds exactly one row, so the result needs no check.
            await reader.ReadAsync();
            return new Reading(timestamp, machine, clients, services, databaseCpu, reader.GetInt64(0), reader.GetInt64(1), reader.GetDouble(2));
        }

        /// <summary>
        /// The first line of postmaster.pid is the server's process id. ReadLines is lazy, so the
        /// rest of the file is not parsed.
        /// </summary>
        private static int PostmasterId(PostgresServer server) =>
            int.Parse(File.ReadLines(Path.Combine(server.SocketFolder, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
    }
}
