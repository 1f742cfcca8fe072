using System.Net.Sockets;
using System.Text;

namespace RingMerge.Service.Tests;

/// <summary>A bare loopback socket, for requests no HTTP client would send and connections it would not hold.</summary>
internal sealed class RawHttp : IDisposable
{
    private readonly TcpClient _client = new();

    private RawHttp()
    {
    }

    public NetworkStream Stream => _client.GetStream();

    public static async Task<RawHttp> ConnectAsync(string baseUrl)
    {
        var uri = new Uri(baseUrl);
        var raw = new RawHttp();
        await raw._client.ConnectAsync(uri.Host, uri.Port);
        return raw;
    }

    public Task SendAsync(string text) => Stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    /// <summary>Everything the server sends until it closes the connection or the wait runs out.</summary>
    public async Task<string> ReadUntilClosedAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        var buffer = new byte[4096];
        var text = new StringBuilder();
        try
        {
            while (true)
            {
                var read = await Stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                    return text.ToString();
                text.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
        }
        catch (IOException)
        {
            // A reset is the server refusing as surely as a close.
            return text.ToString();
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"The connection was still open after {wait}; received so far: {text}");
        }
    }

    public void Dispose() => _client.Dispose();
}
