using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using RingMerge.Service;

namespace RingMerge.Bench;

/// <summary>
/// Many clients registering at once against the embedded service on loopback. Two measured rounds:
/// flat out (how many requests per second the service sustains) and paced at the target rate (the
/// latency a player sees at that load). Every round is bounded by time and by a request budget, so
/// the run always ends by itself; the warm-up is not counted.
/// </summary>
public static class ServiceLoadBenchmark
{
    private const int Clients = 200;
    private const int RequestBudget = 400_000;
    private const int DevicesPerClient = 25;
    private const int TargetPerSecond = 3_000;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(4);
    private static readonly MediaTypeHeaderValue _formType = new("application/x-www-form-urlencoded");

    public static async Task RunAsync()
    {
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-service-load-").FullName;
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDir = dataDir,
                GameId = 1,
                SecretKey = "bench-only-secret",
            });
            // One shared client with a connection per simulated player, kept alive across requests.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };

            await RunRoundAsync(client, _warmUp, RequestBudget / 10, "warm-up", perSecond: 0);
            Report("flat out", await RunRoundAsync(client, _measured, RequestBudget, "flat-out", perSecond: 0));
            Report($"paced at {TargetPerSecond}/s", await RunRoundAsync(client, _measured, RequestBudget, "paced", TargetPerSecond));
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless; the numbers are what matter.
            }
        }
    }

    private static void Report(string round, RoundResult result)
    {
        var latencies = result.Latencies;
        latencies.Sort();
        var perSecond = latencies.Count / result.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"service load, {round}: {Clients} clients, {latencies.Count} ok, {result.Failures} failed in {result.Elapsed.TotalSeconds:F1} s: {perSecond:F0} requests/s, p50 {Percentile(latencies, 0.50):F2} ms, p90 {Percentile(latencies, 0.90):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms, max {Percentile(latencies, 1):F2} ms; GC {result.Collections} collections, {result.GcPause.TotalMilliseconds:F0} ms paused"));
    }

    /// <summary>
    /// With <paramref name="perSecond"/> at 0 every client sends its next request as soon as the
    /// last one is answered. Otherwise each client keeps to a fixed timetable and latency counts
    /// from the planned send time, so a stall also charges the requests it held back.
    /// </summary>
    private static async Task<RoundResult> RunRoundAsync(HttpClient client, TimeSpan duration, int budget, string round, int perSecond)
    {
        // The bodies are encoded up front so the load generator spends its time on the wire, not
        // on building forms, in the same process as the service it measures.
        var bodies = Enumerable.Range(0, Clients)
            .Select(index => Enumerable.Range(0, DevicesPerClient).Select(n => Body($"{round}-{index}-{n}")).ToArray())
            .ToArray();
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
            // Spread the paced clients over one interval rather than sending all at once.
            var planned = interval * index / Clients;
            for (var n = 0; !stop.IsCancellationRequested && Interlocked.Decrement(ref remaining) >= 0; n++)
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

                // A few devices per client: mostly returning players, as in real traffic.
                using var form = new ByteArrayContent(bodies[index][n % DevicesPerClient]);
                form.Headers.ContentType = _formType;
                try
                {
                    using var response = await client.PostAsync(new Uri("/initialize", UriKind.Relative), form, stop.Token);
                    _ = await response.Content.ReadAsByteArrayAsync(stop.Token);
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
        return new RoundResult(
            latencies.SelectMany(list => list).ToList(),
            failures,
            elapsed,
            GC.CollectionCount(0) - collectionsBefore,
            GC.GetTotalPauseDuration() - pauseBefore);
    }

    private static byte[] Body(string deviceId)
    {
        using var form = new FormUrlEncodedContent(
        [
            new("clientApiVersion", "1.2"),
            new("secretKey", "bench-only-secret"),
            new("gameId", "1"),
            new("platform", "0"),
            new("environment", "3"),
            new("deviceId", deviceId),
            new("userAge", "0"),
            new("lang", "English"),
            new("deviceModel", "Bench"),
            new("deviceOs", "Linux"),
            new("clientVersion", "1.0"),
        ]);
        return form.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];

    private sealed record RoundResult(List<double> Latencies, int Failures, TimeSpan Elapsed, int Collections, TimeSpan GcPause);
}
