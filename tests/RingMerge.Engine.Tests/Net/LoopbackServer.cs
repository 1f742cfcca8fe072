/*
 * Runs an accept loop on a background task that takes one connection, reads one request, records
 * it, passes the socket to the answer delegate and then closes the socket. The constructor starts
 * the listener before the loop, so the port can be used as soon as it returns. The loop and the
 * test thread share Requests, and the loop adds to it under a lock on the list itself. Dispose
 * cancels the token seen by the accept and the delegate, then waits for the loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RingMerge.Engine.Tests.Net;

/// <summary>
/// A one-request-at-a-time HTTP server on 127.0.0.1 written on raw sockets, so a test can see the
/// bytes the client sent and answer slowly, wrongly or not at all.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so Port has its real value after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ServerRequest, Socket, CancellationToken, Task> _answer;
    private readonly Task _loop;

    public LoopbackServer(Func<ServerRequest, Socket, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    /// <summary>
    /// A request is added before its answer is sent, so a client that holds a response finds its
    /// request here.
    /// </summary>
    public List<ServerRequest> Requests { get; } = new();

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/>, after <paramref name="delay"/>.</summary>
    public static LoopbackServer Answering(int status, string body, TimeSpan delay = default) =>
        new(async (_, socket, stop) =>
        {
            // The stop token cuts a long delay short on Dispose; the cancellation then ends the
            // loop.
            if (delay > TimeSpan.Zero) await Task.Delay(delay, stop);
            var bytes = Encoding.UTF8.GetBytes(body);
            // Content-Length counts UTF-8 bytes, not characters: "é" is one character but two
            // bytes.
            var head = $"HTTP/1.1 {status} Whatever\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head).Concat(bytes).ToArray());
        });

    /// <summary>A port nobody listens on: it was free a moment ago.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        // The token source is disposed after this wait because the loop still reads it while
        // winding down.
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            using (socket)
            {
                try
                {
                    var request = await ReadRequestAsync(socket);
                    lock (Requests) Requests.Add(request);
                    await _answer(request, socket, _stop.Token);
                }
                catch (Exception) when (_stop.IsCancellationRequested) { return; }
                catch (OperationCanceledException) { return; }
                catch (SocketException) { }
            }
        }
    }

    private static async Task<ServerRequest> ReadRequestAsync(Socket socket)
    {
        var received = new List<byte>();
        var buffer = new byte[4096];
        int headEnd;
        // The head may arrive in pieces, so the whole list is searched again after each receive.
        while ((headEnd = IndexOfBlankLine(received)) < 0)
        {
            var n = await socket.ReceiveAsync(buffer);
            // ServeAsync swallows this, drops the connection unrecorded and accepts the next one.
            if (n == 0) throw new SocketException((int)SocketError.ConnectionReset);
            received.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var head = Encoding.ASCII.GetString(received.GetRange(0, headEnd).ToArray());
        var lines = head.Split("\r\n");
        var headers = lines.Skip(1)
            .Select(l => l.Split(':', 2))
            .ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        var length = headers.TryGetValue("Content-Length", out var text) ? int.Parse(text, System.Globalization.CultureInfo.InvariantCulture) : 0;
        // Skips the four bytes of the blank line; whatever came after them is already body.
        var body = received.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await socket.ReceiveAsync(buffer);
            // A client that closes early is still recorded, with the part of the body that
            // arrived.
            if (n == 0) break;
            body.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        return new ServerRequest(lines[0], headers, Encoding.UTF8.GetString(body.ToArray()));
    }

    /// <summary>
    /// Gives the index where the head ends, or -1 while the blank line is incomplete: "GET /
    /// HTTP/1.1" followed by it gives 14.
    /// </summary>
    private static int IndexOfBlankLine(List<byte> bytes)
    {
        for (var i = 0; i + 3 < bytes.Count; i++)
        {
            if (bytes[i] == '\r' && bytes[i + 1] == '\n' && bytes[i + 2] == '\r' && bytes[i + 3] == '\n') return i;
        }
        return -1;
    }
}

public sealed record ServerRequest(string RequestLine, IReadOnlyDictionary<string, string> Headers, string Body);
