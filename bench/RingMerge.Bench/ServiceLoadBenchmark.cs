using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using RingMerge.Service;

namespace RingMerge.Bench;

/// <summary>
/// Many clients registering at once against the service on loopback (embedded here, a child
/// process in the idle-connection run), every answer committed to the file before it is sent.
/// Known devices (registered in the warm-up) and new
/// devices (never seen, so each adds a player) are measured apart, each in two rounds: flat out
/// (how many requests per second the service sustains) and paced at the target rate (the latency
/// a player sees at that load). Every round is bounded by time and by a request budget, so the run
/// always ends by itself; the warm-up is not counted.
/// </summary>
public static class ServiceLoadBenchmark
{
    internal const int Clients = 200;
    internal const int RequestBudget = 400_000;
    internal const int DevicesPerClient = 25;
    private const int TargetPerSecond = 3_000;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(4);
    private static readonly MediaTypeHeaderValue _formType = new("application/x-www-form-urlencoded");

    internal const int GameId = 1;
    internal const string SecretKey = "bench-only-secret";

    public static async Task RunAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-load-").FullName;
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDir = dataDir,
                GameId = GameId,
                SecretKey = SecretKey,
            });
            await RunLoadAsync(service.BaseUrl, "service load");
        }
        finally
        {
            DeleteTempFolder(dataDir);
        }
    }

    /// <summary>
    /// The warm-up and the measured rounds against a service already listening at
    /// <paramref name="baseUrl"/> with this benchmark's game id and secret; each round prints one
    /// line starting with <paramref name="label"/>.
    /// </summary>
    public static async Task RunLoadAsync(string baseUrl, string label)
    {
        using var client = CreateClient();
        Uri[] targets = [InitializeUri(baseUrl)];

        // Every client registers each of its known devices once, then keeps going until the warm-up ends.
        var known = KnownDevices("known");
        await RunRoundAsync(client, targets, _warmUp, RequestBudget / 10, known, perSecond: 0, atLeastPerClient: DevicesPerClient);

        foreach (var (devices, body) in new (string, Func<int, int, byte[]>)[]
        {
            ("known devices", known),
            ("new devices", (index, n) => Body($"new-{index}-{n}")),
        })
        {
            Report(label, $"{devices}, flat out", await RunRoundAsync(client, targets, _measured, RequestBudget, body, perSecond: 0));
            // The paced round after the flat-out one must not meet the devices that one made.
            var paced = devices == "new devices" ? (index, n) => Body($"paced-{index}-{n}") : body;
            Report(label, $"{devices}, paced at {TargetPerSecond}/s", await RunRoundAsync(client, targets, _measured, RequestBudget, paced, TargetPerSecond));
        }
    }

    /// <summary>One shared client with a connection per simulated player and service, kept alive across requests.</summary>
    internal static HttpClient CreateClient() => new(
        new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) },
        disposeHandler: true)
    {
        Timeout = TimeSpan.FromSeconds(10),
    };

    internal static Uri InitializeUri(string baseUrl) => new(new Uri(baseUrl), "/initialize");

    /// <summary>
    /// <see cref="DevicesPerClient"/> devices per client, encoded once and named after
    /// <paramref name="prefix"/>: a warm-up with that many requests per client registers them all.
    /// </summary>
    internal static Func<int, int, byte[]> KnownDevices(string prefix)
    {
        var known = Enumerable.Range(0, Clients)
            .Select(index => Enumerable.Range(0, DevicesPerClient).Select(n => Body($"{prefix}-{index}-{n}")).ToArray())
            .ToArray();
        return (index, n) => known[index][n % DevicesPerClient];
    }

    internal static void DeleteTempFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless; the numbers are what matter.
        }
    }

    private static void Report(string label, string round, RoundResult result)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}, {round}: {Clients} clients, {result.Latencies.Count} ok, {result.Failures} failed in {result.Elapsed.TotalSeconds:F1} s: {result.PerSecond:F0} requests/s, p50 {result.Percentile(0.50):F2} ms, p90 {result.Percentile(0.90):F2} ms, p99 {result.Percentile(0.99):F2} ms, max {result.Percentile(1):F2} ms; GC {result.Collections} collections, {result.GcPause.TotalMilliseconds:F0} ms paused"));
    }

    /// <summary>
    /// Client <c>i</c> sends to <c>targets[i % targets.Count]</c>, so the clients spread evenly
    /// over several services. With <paramref name="perSecond"/> at 0 every client sends its next request as soon as the
    /// last one is answered. Otherwise each client keeps to a fixed timetable and latency counts
    /// from the planned send time, so a stall also charges the requests it held back.
    /// </summary>
    internal static async Task<RoundResult> RunRoundAsync(
        HttpClient client, IReadOnlyList<Uri> targets, TimeSpan duration, int budget, Func<int, int, byte[]> body, int perSecond, int atLeastPerClient = 0)
    {
        var interval = perSecond > 0 ? TimeSpan.FromSeconds((double)Clients / perSecond) : TimeSpan.Zero;
        var remaining = budget;
        var failures = 0;
        var latencies = new List<double>[Clients];
        var collectionsBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        var origin = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);

        async Task ClientLoopAsync(int index)
        {
            var own = latencies[index] = new List<double>(4096);
            var target = targets[index % targets.Count];
            // Spread the paced clients over one interval rather than sending all at once.
            var planned = interval * index / Clients;
            for (var n = 0; n < atLeastPerClient || (!stop.IsCancellationRequested && Interlocked.Decrement(ref remaining) >= 0); n++)
            {
                long started;
                if (perSecond > 0)
                {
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
                    started = origin + (long)(planned.TotalSeconds * Stopwatch.Frequency);
                    planned += interval;
                }
                else
                {
                    started = Stopwatch.GetTimestamp();
                }

                using var form = new ByteArrayContent(body(index, n));
                form.Headers.ContentType = _formType;
                try
                {
                    var token = n < atLeastPerClient ? CancellationToken.None : stop.Token;
                    using var response = await client.PostAsync(target, form, token);
                    _ = await response.Content.ReadAsByteArrayAsync(token);
                    if (response.IsSuccessStatusCode)
                        own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                    else
                        Interlocked.Increment(ref failures);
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
        var elapsed = clock.Elapsed;
        var all = latencies.SelectMany(list => list).ToList();
        all.Sort();
        return new RoundResult(
            all,
            failures,
            elapsed,
            GC.CollectionCount(0) - collectionsBefore,
            GC.GetTotalPauseDuration() - pauseBefore);
    }

    // Everything but the device id, encoded once: the load generator may share the process with the
    // service it measures, so it spends its time on the wire rather than on building forms.
    private static readonly byte[] _formWithoutDevice = EncodeForm();

    internal static byte[] Body(string deviceId)
    {
        var id = Encoding.ASCII.GetBytes(Uri.EscapeDataString(deviceId));
        var body = new byte[_formWithoutDevice.Length + id.Length];
        _formWithoutDevice.CopyTo(body, 0);
        id.CopyTo(body, _formWithoutDevice.Length);
        return body;
    }

    private static byte[] EncodeForm()
    {
        using var form = new FormUrlEncodedContent(
        [
            new("clientApiVersion", "1.2"),
            new("secretKey", SecretKey),
            new("gameId", GameId.ToString(CultureInfo.InvariantCulture)),
            new("platform", "0"),
            new("environment", "3"),
            new("userAge", "0"),
            new("lang", "English"),
            new("deviceModel", "Bench"),
            new("deviceOs", "Linux"),
            new("clientVersion", "1.0"),
        ]);
        return [.. form.ReadAsByteArrayAsync().GetAwaiter().GetResult(), .. "&deviceId="u8];
    }

    /// <summary>One round's answered requests, their latencies in milliseconds sorted from fastest.</summary>
    internal sealed record RoundResult(List<double> Latencies, int Failures, TimeSpan Elapsed, int Collections, TimeSpan GcPause)
    {
        public double PerSecond => Latencies.Count / Elapsed.TotalSeconds;

        public double Percentile(double fraction) =>
            Latencies.Count == 0 ? double.NaN : Latencies[Math.Min(Latencies.Count - 1, (int)(fraction * Latencies.Count))];
    }
}
