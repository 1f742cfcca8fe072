using System.Diagnostics;
using System.Globalization;
using RingMerge.Service;

namespace RingMerge.Bench;

/// <summary>
/// Many clients registering at once against the embedded service on loopback: requests per second
/// and latency percentiles. Bounded by time and by a request budget, so it always ends by itself.
/// </summary>
public static class ServiceLoadBenchmark
{
    private const int Clients = 200;
    private const int RequestBudget = 200_000;
    private const int DevicesPerClient = 25;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _measured = TimeSpan.FromSeconds(4);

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
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var client = new HttpClient(handler) { BaseAddress = new Uri(service.BaseUrl), Timeout = TimeSpan.FromSeconds(10) };

            await RunRoundAsync(client, _warmUp, RequestBudget / 10, "warm-up");
            var (latencies, failures, elapsed) = await RunRoundAsync(client, _measured, RequestBudget, "measured");

            latencies.Sort();
            var perSecond = latencies.Count / elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"service load: {Clients} clients, {latencies.Count} ok, {failures} failed in {elapsed.TotalSeconds:F1} s: {perSecond:F0} requests/s, p50 {Percentile(latencies, 0.50):F2} ms, p99 {Percentile(latencies, 0.99):F2} ms"));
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

    private static async Task<(List<double> Latencies, int Failures, TimeSpan Elapsed)> RunRoundAsync(
        HttpClient client, TimeSpan duration, int budget, string round)
    {
        var remaining = budget;
        var failures = 0;
        var latencies = new List<double>[Clients];
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(duration);

        async Task ClientLoopAsync(int index)
        {
            var own = latencies[index] = new List<double>(4096);
            var n = 0;
            while (!stop.IsCancellationRequested && Interlocked.Decrement(ref remaining) >= 0)
            {
                // A few devices per client: mostly returning players, as in real traffic.
                using var form = new FormUrlEncodedContent(Form($"{round}-{index}-{n++ % DevicesPerClient}"));
                var started = Stopwatch.GetTimestamp();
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
        return (latencies.SelectMany(list => list).ToList(), failures, elapsed);
    }

    private static KeyValuePair<string, string>[] Form(string deviceId) =>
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
    ];

    private static double Percentile(List<double> sorted, double fraction) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];
}
