/*
 * Measures a leaderboard service under load by running it in this process and calling it over
 * HTTP. RunAsync starts the service on a clock it controls, has RegisterAsync fill an array of
 * players with their board ids, then runs three rounds through RunRoundAsync and prints each with
 * Report. The rounds share the player array and the service's stored data, so their order matters:
 * two run inside the first period, then the clock is moved and the third starts by refreshing.
 * Latencies come from Stopwatch, so moving the service's clock does not disturb them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using RingMerge.Service;
using RingMerge.Service.Leaderboards;

namespace RingMerge.Bench;

/// <summary>
/// Boards of 10,000 players on the embedded service (SQLite, loopback): 200 clients spread over
/// those players read rankings and post gains, flat out; then the clock jumps past the period's
/// end and the same clients come back, so the first of them closes the period (a league of
/// 10,000 groups) while the others wait or read. Each round is bounded by time and a request
/// budget.
/// </summary>
public static class LeaderboardLoadBenchmark
{
    /// <summary>
    /// Must stay a multiple of Clients: each client owns Players / Clients = 50 slots, and with a
    /// remainder the last players would never be picked by a round.
    /// </summary>
    private const int Players = 10_000;
    private const int Clients = 200;
    /// <summary>
    /// Shared by all clients of one round, which ends when this or the time limit runs out. The
    /// paced round plans about 300 × 5 = 1,500 calls, so there the time limit decides.
    /// </summary>
    private const int RequestBudget = 200_000;

    // A steady load the store serves with room to spare: the latency a player sees at that rate.
    private const int PacedPerSecond = 300;
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(5);
    private static readonly DateTimeOffset _wednesday = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);

    public static async Task RunAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-leaderboard-load-").FullName;
        var clock = new BenchClock(_wednesday);
        // Filled from the service's own threads while requests run, hence a concurrent queue. It
        // is printed only after the last round, so a bench that throws earlier shows none of these
        // lines.
        var closes = new ConcurrentQueue<string>();
        try
        {
            // Declared inside the try so that the client, the handler and then the service are
            // disposed before the finally block deletes the data folder the service works in.
            await using var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDir = dataDir,
                GameId = ServiceLoadBenchmark.GameId,
                SecretKey = ServiceLoadBenchmark.SecretKey,
                Clock = clock,
                Leaderboards = new LeaderboardOptions { CountryCode = "TR" },
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Information).AddProvider(new CloseLines(closes)),
            });
            // A client has at most one request out at a time, so one connection per client means
            // none queues for a connection inside the bench, which would otherwise count as
            // service latency.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(30) };

            var setup = Stopwatch.StartNew();
            var players = await RegisterAsync(client);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard load: {Players} players registered on three boards each in {setup.Elapsed.TotalSeconds:F1} s (world and regional boards of {Players} + 50 rivals, {Players} league groups)"));

            Report("ranking and increase, flat out", await RunRoundAsync(client, players, refreshFirst: false));
            Report($"ranking and increase, paced at {PacedPerSecond}/s", await RunRoundAsync(client, players, refreshFirst: false, PacedPerSecond));

            // Past the end: each client's first call closes the period (or waits for it), then all
            // join the next one and carry on.
            clock.Set(new DateTimeOffset(2026, 3, 9, 0, 1, 0, TimeSpan.Zero));
            var during = await RunRoundAsync(client, players, refreshFirst: true);
            Report("during the period's close (refresh, then ranking and increase)", during);
            foreach (var line in closes)
                Console.WriteLine("leaderboard load: " + line);
        }
        finally
        {
            ServiceLoadBenchmark.DeleteTempFolder(dataDir);
        }
    }

    private static async Task<Player[]> RegisterAsync(HttpClient client)
    {
        var players = new Player[Players];
        // Starts at -1 because Interlocked.Increment returns the new value, so the first worker to
        // ask gets player 0.
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
        {
            // The workers share one counter, so each index goes to a single worker and the array
            // needs no lock. A slow reply holds up only its own worker while the others take the
            // remaining players.
            for (var i = Interlocked.Increment(ref next); i < Players; i = Interlocked.Increment(ref next))
            {
                using var form = new FormUrlEncodedContent(
                [
                    new("clientApiVersion", "1.2"), new("secretKey", ServiceLoadBenchmark.SecretKey), new("gameId", Text(ServiceLoadBenchmark.GameId)),
                    new("platform", "0"), new("environment", "3"), new("deviceId", $"bench-board-{i}"), new("userAge", "0"), new("lang", "English"),
                    new("deviceModel", "Bench"), new("deviceOs", "Linux"), new("clientVersion", "1.0"),
                ]);
                using var response = await client.PostAsync(new Uri("/initialize", UriKind.Relative), form);
                // A failed registration ends the bench with an exception, since the rounds index
                // into the array on the assumption that every slot is filled.
                response.EnsureSuccessStatusCode();
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                players[i] = new Player(body.RootElement.GetProperty("playerId").GetInt64(), BoardIds(body.RootElement));
            }
        })));
        return players;
    }

    /// <summary>
    /// With <paramref name="perSecond"/> at 0 every client sends its next call as soon as the last
    /// is answered; otherwise each keeps a timetable and latency counts from the planned send.
    /// </summary>
    private static async Task<RoundResult> RunRoundAsync(HttpClient client, Player[] players, bool refreshFirst, int perSecond = 0)
    {
        // Time between two calls of the same client: 200 clients at 300 calls a second gives 200 /
        // 300 = 0.667 s each.
        var interval = perSecond > 0 ? TimeSpan.FromSeconds((double)Clients / perSecond) : TimeSpan.Zero;
        var origin = Stopwatch.GetTimestamp();
        var remaining = RequestBudget;
        var failures = 0;
        var latencies = new List<(int Step, double Ms)>[Clients];
        var clock = Stopwatch.StartNew();
        // Cancels both paced waits and requests still out, so a slow answer cannot stretch the
        // round far past its limit.
        using var stop = new CancellationTokenSource(_measured);

        async Task ClientLoopAsync(int index)
        {
            // Each client appends to its own list, so recording a latency takes no lock; the lists
            // are merged once all clients have finished.
            var own = latencies[index] = new List<(int, double)>(8192);
            // Seeded by the client's index, so a client draws the same sequence in every run and
            // in both rounds before the close.
            var random = new Random(index);
            // Staggers the first calls across one interval: client 0 starts at 0 s and client 100
            // at 0.333 s, which spreads the load evenly instead of sending bursts of 200.
            var planned = interval * index / Clients;
            // Each client has its own share of the players, so the refreshes of the close round
            // reach every player once before the gains.
            for (var n = 0; !stop.IsCancellationRequested && Interlocked.Decrement(ref remaining) >= 0; n++)
            {
                // Slots of one client differ by multiples of Clients, so two clients never touch
                // the same player. In the close round three calls in a row stay on one player: for
                // client 7, n = 0 to 2 gives slot 7, n = 3 to 5 gives slot 207, and n = 150 wraps
                // back to slot 7.
                var slot = refreshFirst ? index + Clients * (n / 3 % (Players / Clients)) : index + Clients * random.Next(Players / Clients);
                var player = players[slot];
                // The close round cycles through refresh, ranking and increase; the other rounds
                // alternate ranking and increase, with no refresh.
                var step = refreshFirst ? n % 3 : 1 + n % 2;
                var form = step switch
                {
                    0 => Refresh(player),
                    1 => Ranking(player),
                    _ => Increase(player, random.Next(1, 500)),
                };
                var started = Stopwatch.GetTimestamp();
                if (perSecond > 0)
                {
                    // Zero or negative when the previous answer came after this call's planned
                    // time; the call then goes out at once.
                    var wait = planned - clock.Elapsed;
                    if (wait > TimeSpan.Zero)
                    {
                        try
                        {
                            await Task.Delay(wait, stop.Token);
                        }
                        catch (OperationCanceledException)
                        {
                            break;
                        }
                    }
                    // Counting from the plan keeps a stall visible in the calls it delays: planned
                    // at 1.000 s, sent at 1.200 s and answered at 1.250 s is recorded as 250 ms,
                    // not 50.
                    started = origin + (long)(planned.TotalSeconds * Stopwatch.Frequency);
                    planned += interval;
                }
                try
                {
                    using var content = new FormUrlEncodedContent(form);
                    using var response = await client.PostAsync(new Uri(step switch
                    {
                        0 => "/leaderboard/refreshLeaderboardData",
                        1 => "/leaderboard/getRankingList",
                        _ => "/leaderboard/increaseScore",
                    }, UriKind.Relative), content, stop.Token);
                    // Only a refresh's reply is read; the others are taken off the wire unread, as
                    // decoding them is the player's machine's work, not the service's.
                    var text = step == 0 ? await response.Content.ReadAsStringAsync(stop.Token) : null;
                    if (step != 0)
                        await response.Content.CopyToAsync(Stream.Null, stop.Token);
                    if (!response.IsSuccessStatusCode)
                    {
                        // An error status counts as a failure and leaves no latency, so the
                        // percentiles describe successful calls only.
                        Interlocked.Increment(ref failures);
                        continue;
                    }
                    // Taken once the body is in but before it is parsed, so the bench's own JSON
                    // work stays out of the figure.
                    own.Add((step, Stopwatch.GetElapsedTime(started).TotalMilliseconds));
                    if (step == 0)
                    {
                        using var body = JsonDocument.Parse(text!);
                        // Replaces the ids so that this player's following ranking and increase
                        // calls name the boards the refresh returned.
                        players[slot] = player with { Boards = BoardIds(body.RootElement) };
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    // The round's time is up; a request cut short is not a failure.
                }
                catch (HttpRequestException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => Task.Run(() => ClientLoopAsync(i))));
        // The elapsed time runs until the last client has stopped, and it is what the request rate
        // is divided by.
        return new RoundResult([.. latencies.SelectMany(list => list)], failures, clock.Elapsed);
    }

    private static List<KeyValuePair<string, string>> Refresh(Player player) =>
    [
        new("playerId", Text(player.Id)), new("gameId", Text(ServiceLoadBenchmark.GameId)), new("countryCode", "TR"),
        new("lbPlayerData", Profile), new("leaderboards", Ids(player)),
    ];

    private static List<KeyValuePair<string, string>> Ranking(Player player) =>
        [new("playerId", Text(player.Id)), new("gameId", Text(ServiceLoadBenchmark.GameId)), new("leaderboards", Ids(player))];

    private static List<KeyValuePair<string, string>> Increase(Player player, int delta) =>
    [
        new("playerId", Text(player.Id)), new("gameId", Text(ServiceLoadBenchmark.GameId)), new("leaderboards", Ids(player)),
        new("playerData", Profile), new("deltaScore", Text(delta)),
    ];

    /// <summary>
    /// Sent by both refresh and increase, under different field names.
    /// </summary>
    private const string Profile = """{"playerName":"Bench","playerLevel":0,"region":"TR","profilePicture":3}""";

    /// <summary>
    /// The reply carries its boards as a string that itself holds JSON, so it is parsed a second
    /// time here. Registration and refresh replies share this shape.
    /// </summary>
    private static int[] BoardIds(JsonElement reply)
    {
        using var boards = JsonDocument.Parse(reply.GetProperty("leaderboards").GetString()!);
        return [.. boards.RootElement.EnumerateArray().Select(board => board.GetProperty("id").GetInt32())];
    }

    private static string Ids(Player player) => string.Join(",", player.Boards.Select(id => Text(id)));

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Report(string round, RoundResult result)
    {
        // Percentile relies on ascending order.
        var latencies = result.Latencies.Select(latency => latency.Ms).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard load, {round}: {Clients} clients, {latencies.Count} ok, {result.Failures} failed in {result.Elapsed.TotalSeconds:F1} s: {latencies.Count / result.Elapsed.TotalSeconds:F0} requests/s, p50 {Percentile(latencies, 0.50):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, longest {Percentile(latencies, 1):F2} ms"));
        // Each call apart: a gain waits for the store's single writer, a ranking does not.
        foreach (var (step, name) in new[] { (0, "refresh"), (1, "ranking"), (2, "increase") })
        {
            var calls = result.Latencies.Where(latency => latency.Step == step).Select(latency => latency.Ms).Order().ToList();
            // Skips a call the round never made, such as refresh in the first two rounds.
            if (calls.Count > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {name}: {calls.Count} ok, p50 {Percentile(calls, 0.50):F2} ms, p99 {Percentile(calls, 0.99):F2} ms, longest {Percentile(calls, 1):F2} ms"));
            }
        }
    }

    /// <summary>
    /// Picks a measured value without interpolating: for 150 values, 0.99 gives index 148, the
    /// 149th smallest. A fraction of 1 gives an index one past the end, which the Min pulls back to
    /// the longest. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];

    private sealed record Player(long Id, int[] Boards);

    private sealed record RoundResult(List<(int Step, double Ms)> Latencies, int Failures, TimeSpan Elapsed);

    /// <summary>The service's clock, moved past the period's end between the rounds.</summary>
    private sealed class BenchClock(DateTimeOffset start) : TimeProvider
    {
        /// <summary>
        /// Held as a long so it can be read and replaced atomically while service threads ask for
        /// the time.
        /// </summary>
        private long _ticks = start.UtcTicks;

        /// <summary>
        /// The time stands still between calls to Set, so a period cannot end in the middle of a
        /// round.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Set(DateTimeOffset at) => Interlocked.Exchange(ref _ticks, at.UtcTicks);
    }

    /// <summary>Keeps the service's lines that say how long a close took.</summary>
    private sealed class CloseLines(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        /// <summary>
        /// Loggers of all categories write to the same queue.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                var line = formatter(state, exception);
                // Warnings and errors are kept too, so trouble in the service shows up beside the
                // figures it may explain.
                if (line.StartsWith("Closed the", StringComparison.Ordinal) || logLevel >= LogLevel.Warning)
                    lines.Enqueue(line);
            }
        }
    }
}
