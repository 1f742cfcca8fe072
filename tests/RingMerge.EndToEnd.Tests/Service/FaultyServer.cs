using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace RingMerge.EndToEnd.Tests.Service;

/// <summary>The ways a service can let the game down.</summary>
public enum Fault
{
    /// <summary>Reads the request and answers nothing for longer than any client deadline.</summary>
    SlowPastTheTimeout,
    /// <summary>A 500 whose body would otherwise pass for a registration.</summary>
    ServerError,
    /// <summary>A 200 whose body is cut off mid-document.</summary>
    GarbageBody,
    /// <summary>A 200 with nothing in it.</summary>
    EmptyBody,
    /// <summary>A well-formed reply that refuses the call.</summary>
    NonZeroReturnCode,
    /// <summary>Nobody listens on the port.</summary>
    Refused,
    /// <summary>Accepts, reads the request, then drops the connection with a reset.</summary>
    Reset,
    /// <summary>A 200 whose JSON has the other shape: an object where an array belongs, or the reverse.</summary>
    WrongShape,
}

/// <summary>
/// A bare HTTP/1.1 responder on loopback that answers every request with one fault. It stops by
/// itself after a minute, so a test that forgets it leaves nothing listening.
/// </summary>
internal sealed class FaultyServer : IDisposable
{
    private const string RegisteredBody =
        """{"ServerReturnCode":0,"playerId":77,"gameSettings":"{\"minClientVersion\":0}","settings":"{\"maxBallCountForDefeat\":8}"}""";

    private static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan SlowHold = TimeSpan.FromSeconds(15);

    private readonly Fault _fault;
    private readonly bool _onlyLeaderboards;
    private readonly TcpListener? _listener;
    private readonly CancellationTokenSource _stop = new(Lifetime);
    private readonly Task _loop = Task.CompletedTask;
    private int _requests;

    private FaultyServer(Fault fault, bool onlyLeaderboards = false)
    {
        _fault = fault;
        _onlyLeaderboards = onlyLeaderboards;
        if (fault == Fault.Refused)
        {
            Port = LocalService.FreePort();
            return;
        }
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = AcceptLoopAsync(_stop.Token);
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Requests read in full; a refused port never sees one.</summary>
    public int Requests => Volatile.Read(ref _requests);

    public static FaultyServer Start(Fault fault) => new(fault);

    /// <summary>
    /// Registers the game properly, with three boards a day from their end, and answers every
    /// leaderboard call with the fault (a refused port would refuse the registration too).
    /// </summary>
    public static FaultyServer StartOnLeaderboards(Fault fault)
    {
        if (fault == Fault.Refused)
            throw new ArgumentException("A refused port refuses the registration as well.", nameof(fault));
        return new FaultyServer(fault, onlyLeaderboards: true);
    }

    private static string RegisteredWithBoards()
    {
        var expires = DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds();
        var boards = Enumerable.Range(0, 3).Select(mode => new Dictionary<string, object>
        {
            ["id"] = mode + 1, ["expiresOn"] = expires, ["level"] = 1, ["gameId"] = 4242, ["mode"] = mode, ["region"] = "TR",
            ["totalReward"] = """{"soft":0}""", ["rewardedPlayerCount"] = 0, ["promotionRank"] = 5, ["relegationRank"] = 26,
        });
        // Both nested documents travel as JSON strings holding JSON text.
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ServerReturnCode"] = 0, ["playerId"] = 77, ["gameSettings"] = """{"minClientVersion":0,"leaderboardEnabled":true}""", ["settings"] = "{}",
            ["leaderboards"] = JsonSerializer.Serialize(boards), ["countryCode"] = "TR",
        });
    }

    private async Task AcceptLoopAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await _listener!.AcceptTcpClientAsync(stop);
                _ = ServeAsync(client, stop);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        catch (SocketException)
        {
        }
        finally
        {
            _listener!.Stop();
        }
    }

    private async Task ServeAsync(TcpClient client, CancellationToken stop)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var path = await ReadRequestAsync(stream, stop);
                if (path is null) return;
                Interlocked.Increment(ref _requests);
                if (_onlyLeaderboards && !path.StartsWith("/leaderboard/", StringComparison.Ordinal))
                {
                    await WriteAsync(stream, 200, RegisteredWithBoards(), stop);
                    return;
                }
                switch (_fault)
                {
                    case Fault.WrongShape:
                        await WriteAsync(stream, 200, path.EndsWith("/refreshLeaderboardData", StringComparison.Ordinal) ? "[1,2,3]" : """{"leaderboards":[]}""", stop);
                        break;
                    case Fault.SlowPastTheTimeout:
                        await Task.Delay(SlowHold, stop);
                        await WriteAsync(stream, 200, RegisteredBody, stop);
                        break;
                    case Fault.ServerError:
                        await WriteAsync(stream, 500, RegisteredBody, stop);
                        break;
                    case Fault.GarbageBody:
                        await WriteAsync(stream, 200, RegisteredBody[..40], stop);
                        break;
                    case Fault.EmptyBody:
                        await WriteAsync(stream, 200, "", stop);
                        break;
                    case Fault.NonZeroReturnCode:
                        await WriteAsync(stream, 200, """{"ServerReturnCode":4,"playerId":77,"gameSettings":"{}"}""", stop);
                        break;
                    case Fault.Reset:
                        client.Client.LingerState = new LingerOption(true, 0);
                        client.Client.Close();
                        break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Reads the head and the body the head announces; the path asked for, or null when the peer went away first.</summary>
    private static async Task<string?> ReadRequestAsync(NetworkStream stream, CancellationToken stop)
    {
        string? path = null;
        var buffer = new byte[16 * 1024];
        var length = 0;
        var headEnd = -1;
        var contentLength = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), stop);
            if (read == 0) return null;
            length += read;
            if (headEnd < 0)
            {
                var text = Encoding.ASCII.GetString(buffer, 0, length);
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                headEnd = end + 4;
                path = text[..end].Split(' ') is [_, var target, ..] ? target : "";
                foreach (var line in text[..end].Split("\r\n"))
                {
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                }
            }
            if (length - headEnd >= contentLength) return path;
        }
        return null;
    }

    private static async Task WriteAsync(NetworkStream stream, int status, string body, CancellationToken stop)
    {
        var payload = Encoding.UTF8.GetBytes(body);
        var head = string.Create(CultureInfo.InvariantCulture,
            $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Internal Server Error")}\r\nContent-Type: application/json\r\nContent-Length: {payload.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(payload, stop);
        await stream.FlushAsync(stop);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener?.Stop();
        _loop.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}
