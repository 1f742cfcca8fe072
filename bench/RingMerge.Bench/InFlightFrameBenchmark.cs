using RingMerge.Game.Scenarios;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Gameplay;
using RingMerge.Game.ServiceClient;
using RingMerge.Service;

namespace RingMerge.Bench;

/// <summary>
/// Frame times of the headless game, paced by the wall clock at 120 frames a second, while its
/// registration request is out and while the reply is applied: against the embedded service over
/// real sockets, and against a server that sits on the request for two seconds. A frame that
/// waits on the network shows up here as a long frame.
/// </summary>
public static class InFlightFrameBenchmark
{
    private const double FrameSeconds = 1.0 / 120;
    private const string Secret = "bench-only-secret";
    private const int FramesAfter = 240;
    private static readonly TimeSpan _slowReplyDelay = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan _roundLimit = TimeSpan.FromSeconds(15);

    public static async Task RunAsync()
    {
        PlatformLog.SetSink(static (_, _) => { });
        var dataDir = Directory.CreateTempSubdirectory("ringmerge-in-flight-").FullName;
        try
        {
            await using (var service = await ServiceHost.StartAsync(new ServiceOptions
            {
                DataDir = dataDir,
                GameId = 1,
                SecretKey = Secret,
                ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
            }))
            {
                // The first game in the process pays for the JIT, as a player's first launch does.
                Print("service, first game in process", RunRound(service.BaseUrl));
                Print("service, second game", RunRound(service.BaseUrl));
            }

            using var slow = new SlowServer(_slowReplyDelay);
            Print($"slow server ({_slowReplyDelay.TotalSeconds:0} s reply)", RunRound(slow.BaseUrl));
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

    private enum Phase
    {
        BeforeSend,
        InFlight,
        Applying,
        After,
    }

    private sealed record Round(double BuildMs, double RoundTripMs, bool Registered, Dictionary<Phase, List<double>> Frames);

    private static Round RunRound(string baseUrl)
    {
        var host = new HeadlessHost(new InMemoryKeyValueStore());
        try
        {
            var transport = new WatchedTransport(new HttpClientTransport(host.MainThread));
            var built = Stopwatch.StartNew();
            var client = GameSetup.CreateServiceClient(host, new ServiceConnection(baseUrl, 1, Secret, transport));
            GameSetup.Build(StandInContext.Create(host, lifecycle: client));
            var buildMs = built.Elapsed.TotalMilliseconds;

            var frames = Enum.GetValues<Phase>().ToDictionary(p => p, _ => new List<double>());
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds - FrameSeconds;
            var next = clock.Elapsed.TotalSeconds;
            var afterLeft = FramesAfter;
            while (afterLeft > 0 && clock.Elapsed < _roundLimit)
            {
                WaitUntil(clock, next);
                var start = clock.Elapsed.TotalSeconds;
                var sentBefore = transport.Sent;
                var deliveredBefore = transport.Delivered;
                var readyBefore = KesGm.IsInitialized && GameController.IsInitialized;
                host.Step((float)(start - last));
                last = start;
                var took = (clock.Elapsed.TotalSeconds - start) * 1000;
                // The frame that picks the answer up, and every frame until the game is ready, apply the reply.
                var phase = !sentBefore ? Phase.BeforeSend
                    : !deliveredBefore && !transport.Delivered ? Phase.InFlight
                    : !readyBefore ? Phase.Applying
                    : Phase.After;
                frames[phase].Add(took);
                if (phase == Phase.After) afterLeft--;
                // A frame that overran starts the next at once, as a window does, without catching up.
                next = Math.Max(next + FrameSeconds, clock.Elapsed.TotalSeconds);
            }
            return new Round(buildMs, transport.RoundTripMs, KesGm.IsInitialized && GameController.IsInitialized, frames);
        }
        finally
        {
            host.Dispose();
        }
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        var left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < seconds) Thread.SpinWait(20);
    }

    private static void Print(string round, Round r)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
            $"in-flight frames, {round}: build {r.BuildMs:F1} ms, round trip {r.RoundTripMs:F1} ms, registered {(r.Registered ? "yes" : "no")}"));
        foreach (var (phase, times) in r.Frames)
        {
            if (times.Count == 0) continue;
            var sorted = times.Order().ToList();
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $"; {Name(phase)} {times.Count} frames: longest {sorted[^1]:F2} ms (frame {times.IndexOf(sorted[^1]) + 1}), p99 {Percentile(sorted, 0.99):F2} ms"));
        }
        Console.WriteLine(text);
    }

    private static string Name(Phase phase) => phase switch
    {
        Phase.BeforeSend => "before the request",
        Phase.InFlight => "request in flight",
        Phase.Applying => "reply applied",
        _ => "afterwards",
    };

    private static double Percentile(List<double> sorted, double fraction) =>
        sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];

    /// <summary>Passes requests on and notes when one left, when its answer arrived and when the game got it.</summary>
    private sealed class WatchedTransport(IHttpTransport inner) : IHttpTransport
    {
        private readonly Stopwatch _sinceSent = new();

        public bool Sent { get; private set; }
        /// <summary>The game's callback has run (at the start of the frame after the answer came in).</summary>
        public bool Delivered { get; private set; }
        public double RoundTripMs { get; private set; } = double.NaN;

        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
        {
            Sent = true;
            _sinceSent.Restart();
            inner.PostForm(url, fields, timeout, result =>
            {
                RoundTripMs = _sinceSent.Elapsed.TotalMilliseconds;
                Delivered = true;
                onComplete(result);
            });
        }
    }

    /// <summary>Answers one request per connection with a registration reply, but only after a delay.</summary>
    private sealed class SlowServer : IDisposable
    {
        private const string Reply = """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"minClientVersion\":0.1}","settings":"{}"}""";
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly TimeSpan _delay;

        public SlowServer(TimeSpan delay)
        {
            _delay = delay;
            _listener.Start();
            _ = AcceptAsync();
        }

        public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/tracker";

        private async Task AcceptAsync()
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                    _ = AnswerAsync(client);
                }
            }
            catch (OperationCanceledException)
            {
                // Stopped.
            }
            catch (SocketException)
            {
                // Stopped.
            }
        }

        private async Task AnswerAsync(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    await ReadRequestAsync(stream).ConfigureAwait(false);
                    await Task.Delay(_delay, _stop.Token).ConfigureAwait(false);
                    var body = Encoding.UTF8.GetBytes(Reply);
                    var head = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
                        $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(head, _stop.Token).ConfigureAwait(false);
                    await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
                {
                    // The client gave up or the bench is over.
                }
            }
        }

        // Reads the head and as much body as it announces, so the client sees its request taken whole.
        private async Task ReadRequestAsync(NetworkStream stream)
        {
            var buffer = new byte[8192];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), _stop.Token).ConfigureAwait(false);
                if (n == 0) return;
                read += n;
                var text = Encoding.ASCII.GetString(buffer, 0, read);
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var length = 0;
                foreach (var line in text[..end].Split("\r\n"))
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        length = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                if (read >= end + 4 + length) return;
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}
