using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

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
    private readonly TcpListener? _listener;
    private readonly CancellationTokenSource _stop = new(Lifetime);
    private readonly Task _loop = Task.CompletedTask;
    private int _requests;

    private FaultyServer(Fault fault)
    {
        _fault = fault;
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
                if (!await ReadRequestAsync(stream, stop)) return;
                Interlocked.Increment(ref _requests);
                switch (_fault)
                {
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

    /// <summary>Reads the head and the body the head announces; false when the peer went away first.</summary>
    private static async Task<bool> ReadRequestAsync(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        var length = 0;
        var headEnd = -1;
        var contentLength = 0;
        while (length < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(length), stop);
            if (read == 0) return false;
            length += read;
            if (headEnd < 0)
            {
                var text = Encoding.ASCII.GetString(buffer, 0, length);
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                headEnd = end + 4;
                foreach (var line in text[..end].Split("\r\n"))
                {
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                        contentLength = int.Parse(line["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
                }
            }
            if (length - headEnd >= contentLength) return true;
        }
        return false;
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
