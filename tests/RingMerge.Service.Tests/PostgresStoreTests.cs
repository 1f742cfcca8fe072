/*
 * Checks that the service, when it stores its players in PostgreSQL, neither loses an answered
 * registration nor gives a device two ids, and that it reports a connection it cannot use without
 * showing the password. The load tests run RegistrationLoad against a live service, disturb the
 * server or its connections, and then compare the answers given with the stored rows through
 * AnsweredRegistrations. The start-up tests take a broken connection string from BadConnection and
 * inspect the log of a host in this process or the output of a separate one.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using RingMerge.Service.Storage;
using RingMerge.Testing;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>The service on a PostgreSQL server: several processes on one database, a server that goes away, settings that are wrong.</summary>
public sealed class PostgresStoreTests
{
    [Fact]
    public async Task Three_processes_on_one_database_give_a_device_the_same_id_whichever_it_registers_with()
    {
        // Separate processes share no memory, so agreement on an id can come only through the
        // database.
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Postgres);
        using var a = await ServiceChild.StartAsync(store);
        using var b = await ServiceChild.StartAsync(store);
        using var c = await ServiceChild.StartAsync(store);
        var processes = new[] { a, b, c };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        // Each new device goes to two processes at the same moment, then to the third.
        var devices = Enumerable.Range(0, 1_000).Select(i => $"device-{i}").ToList();
        // Device 4, for example, goes to processes 1 and 2 together and later to process 0.
        // Starting at i % 3 spreads the pairs evenly, and the two simultaneous requests race to
        // create the same player.
        var first = await Task.WhenAll(devices.SelectMany((device, i) => new[] { processes[i % 3], processes[(i + 1) % 3] }
            .Select(async process => (device, await RegisterAsync(http, process.BaseUrl, device)))));
        // Sent only after the first round has been answered, so each device here is already
        // registered and must get its existing id back.
        var third = await Task.WhenAll(devices.Select(async (device, i) => (device, await RegisterAsync(http, processes[(i + 2) % 3].BaseUrl, device))));

        await AnsweredRegistrations.AssertAllOnFileAsync(store, [.. first, .. third]);
        // A player count equal to the device count shows that no race left a second player behind.
        Assert.Equal(devices.Count, (await store.ReadPlayersAsync()).Count);
    }

    [Fact]
    public async Task A_server_stopped_under_load_is_answered_503_and_the_service_recovers_by_itself_losing_nothing_answered()
    {
        // The test takes its server down, so it must not use the shared one.
        await using var server = await PostgresServer.StartAsync();
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Postgres, server);
        await using var service = await TestService.StartAsync(store);
        var load = RegistrationLoad.Start(service.Client.BaseAddress!, "stopped");
        // Some registrations must be answered before the stop, or there would be nothing that the
        // outage could lose.
        await load.WaitForAnswersAsync(200);

        await server.StopAsync();
        // What was committed before the stop has been answered by now; nothing can be after it.
        await Task.Delay(TimeSpan.FromSeconds(1));
        // The count is taken after the settling second and compared 2 seconds later. Any growth
        // would mean that the service answered a registration it could not have committed.
        var answeredWhileStopped = load.Answered.Count;
        await Task.Delay(TimeSpan.FromSeconds(2));
        Assert.Equal(answeredWhileStopped, load.Answered.Count);
        Assert.True(load.Refused > 0, "no registration was refused while the server was down");

        // The service is left running throughout, so the next 200 answers show that it reconnected
        // without a restart.
        await server.StartAgainAsync();
        await load.WaitForAnswersAsync(answeredWhileStopped + 200);
        // Any status but 200 and 503 fails the load's clients, and with them this stop.
        await load.StopAsync();

        await AnsweredRegistrations.AssertAllOnFileAsync(store, load.Answered);
        // The log must show both the outage and the recovery, and neither line may carry the
        // server's password.
        Assert.Contains(service.Logs.Lines, line => line.StartsWith("Error:", StringComparison.Ordinal));
        Assert.Contains(service.Logs.Lines, line => line.Contains("saved again", StringComparison.Ordinal));
        AssertNoLineHolds(service.Logs.Lines, server.Password);
    }

    [Fact]
    public async Task Connections_dropped_under_the_service_are_retried_without_a_refusal()
    {
        var server = await PostgresServer.SharedAsync();
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Postgres);
        await using var service = await TestService.StartAsync(store);
        var load = RegistrationLoad.Start(service.Client.BaseAddress!, "dropped");
        await load.WaitForAnswersAsync(100);

        // As a failover or a restarted proxy would: every connection the service holds is cut, again and again.
        var database = new NpgsqlConnectionStringBuilder(store.ConnectionString).Database;
        await using (var admin = new NpgsqlConnection(server.AdminConnectionString))
        {
            await admin.OpenAsync();
            for (var cut = 0; cut < 5; cut++)
            {
                // The filter on the database name spares other tests on the shared server, and
                // leaving out pg_backend_pid() keeps the admin connection alive for the next cut.
                // Counting the calls shows that there was something to cut.
                await using var terminate = new NpgsqlCommand(
                    "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE datname = @database AND pid <> pg_backend_pid();", admin);
                terminate.Parameters.AddWithValue("database", database!);
                Assert.True((long)(await terminate.ExecuteScalarAsync())! > 0, "the service held no connection to cut");
                // Waiting for 50 more answers after each cut proves that the service reconnected,
                // and gives the next round new connections to cut.
                var before = load.Answered.Count;
                await load.WaitForAnswersAsync(before + 50);
            }
        }
        await load.StopAsync();

        // Unlike in the stopped-server test, the server itself stays up, so retries must hide each
        // cut from the clients.
        Assert.Equal(0, load.Refused);
        await AnsweredRegistrations.AssertAllOnFileAsync(store, load.Answered);
    }

    /// <summary>
    /// The first value selects the case in BadConnection, and the second must appear in the logged
    /// line. 28P01 and 3D000 are PostgreSQL's codes for a failed password login and a missing
    /// database; the other reasons are pieces of message text.
    /// </summary>
    public static TheoryData<string, string> BadConnections() => new()
    {
        { "a wrong password", "28P01" },
        // The server does not tell an unknown user from a wrong password.
        { "an unknown user", "28P01" },
        { "an unknown database", "3D000" },
        { "no server listening", "refused" },
        { "text that does not read", "connection string cannot be read" },
        { "nothing at all", "needs a connection string" },
    };

    [Theory]
    [MemberData(nameof(BadConnections))]
    public async Task A_connection_that_cannot_serve_stops_the_start_with_one_line_and_no_password(string what, string reason)
    {
        var server = await PostgresServer.SharedAsync();
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Postgres);
        const string Secret = "pw-that-must-stay-secret-91";
        var connection = BadConnection(what, store, Secret);
        var logs = new LogCapture();

        // Apply comes first and the with expression then replaces the Postgres options, so the
        // broken connection string wins over the store's working one.
        var refusal = await Assert.ThrowsAsync<StoreOpenException>(() => ServiceHost.StartAsync(store.Apply(new ServiceOptions
        {
            GameId = TestService.GameId,
            SecretKey = TestService.Secret,
            ConfigureLogging = logging => logging.AddProvider(logs),
        }) with { Postgres = new PostgresStoreOptions { ConnectionString = connection } }));

        // Single fails on a second critical line, and the check for a newline below keeps a stack
        // trace out of this one.
        var line = Assert.Single(logs.Lines, line => line.StartsWith("Critical:", StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain('\n', line);
        // Both passwords are searched for because the cases differ: some carry the made-up secret,
        // while the unknown database and the unused port keep the real password. The exception
        // text is included, since a caller may print it.
        AssertNoLineHolds([.. logs.Lines, refusal.ToString()], Secret);
        AssertNoLineHolds([.. logs.Lines, refusal.ToString()], server.Password);
    }

    [Fact]
    public async Task The_service_run_alone_on_a_refused_login_exits_with_an_error_and_one_line()
    {
        var server = await PostgresServer.SharedAsync();
        await using var store = await TestStore.CreateAsync(ServiceStoreKind.Postgres);
        const string Secret = "pw-that-must-stay-secret-92";

        // Runs the service as its own process, because an exit code and console output exist only
        // there. The console shortens the critical level to "crit:", where the captured log above
        // has "Critical:".
        var (exitCode, output) = await ServiceChild.RunUntilExitAsync(store, BadConnection("a wrong password", store, Secret));

        Assert.Equal(4, exitCode);
        Assert.Contains("28P01", Assert.Single(output, line => line.StartsWith("crit:", StringComparison.Ordinal)), StringComparison.Ordinal);
        AssertNoLineHolds(output, Secret);
        // The process must give up before it announces that it accepts requests.
        Assert.DoesNotContain(output, line => line.Contains("listening", StringComparison.Ordinal));
    }

    private static string BadConnection(string what, TestStore store, string secret)
    {
        // The good builder keeps the real login, so the database name or port is the only thing
        // wrong. The bad one carries the secret, which lets the tests look for it in the output.
        var good = new NpgsqlConnectionStringBuilder(store.ConnectionString);
        var bad = new NpgsqlConnectionStringBuilder(store.ConnectionString) { Password = secret };
        switch (what)
        {
            case "a wrong password":
                return bad.ConnectionString;
            case "an unknown user":
                bad.Username = "nobody_here";
                return bad.ConnectionString;
            case "an unknown database":
                good.Database = "no_such_database";
                return good.ConnectionString;
            case "no server listening":
                good.Port = UnusedPort();
                return good.ConnectionString;
            case "text that does not read":
                // Written by hand because the builder's Port is a number and could not hold this
                // text.
                return $"Host=127.0.0.1;Port=not-a-port;Password={secret}";
            // Serves "nothing at all", but also any name that matches no case, so a new row in
            // BadConnections needs its own case here.
            default:
                return "";
        }
    }

    private static int UnusedPort()
    {
        // Port 0 lets the system choose a free port. The listener is disposed on return, so
        // nothing of this process listens there afterwards.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task<long> RegisterAsync(HttpClient http, Uri baseUrl, string device)
    {
        using var content = new FormUrlEncodedContent(TestService.InitializeForm(device));
        using var response = await http.PostAsync(new Uri(baseUrl, "/initialize"), content);
        var text = await response.Content.ReadAsStringAsync();
        // The body goes into the failure message, so a refusal under load shows its reason and not
        // just its status.
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"{(int)response.StatusCode}: {text}");
        using var body = System.Text.Json.JsonDocument.Parse(text);
        return body.RootElement.GetProperty("playerId").GetInt64();
    }

    private static void AssertNoLineHolds(IEnumerable<string> lines, string secret)
    {
        // The lines are gathered before the assertion so that its message can give their number
        // and an example.
        var leaks = lines.Where(line => line.Contains(secret, StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Create(CultureInfo.InvariantCulture, $"{leaks.Count} lines hold the password, e.g. {leaks.FirstOrDefault()}"));
    }
}
