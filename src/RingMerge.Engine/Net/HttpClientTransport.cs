using System.Net;
using System.Net.Sockets;
using System.Text;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Net;

/// <summary>
/// Form posts over one process-wide <see cref="HttpClient"/>. Every outcome, success or failure,
/// reaches the caller through the main-thread queue, so the game never sees a worker thread or
/// an exception from the network.
/// </summary>
public sealed class HttpClientTransport : IHttpTransport
{
    // One client for the whole process: a client per request would exhaust sockets under load,
    // and sharing the pool keeps connections to the service warm between calls.
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    /// <summary>The most of a reply body read, counted after decompression: the service's replies are a few kilobytes.</summary>
    public const int DefaultMaxReplyBytes = 1024 * 1024;

    private readonly MainThreadQueue _mainThread;
    private readonly int _maxReplyBytes;

    public HttpClientTransport(MainThreadQueue mainThread, int maxReplyBytes = DefaultMaxReplyBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxReplyBytes);
        _mainThread = mainThread;
        _maxReplyBytes = maxReplyBytes;
    }

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        if (RefusalOf(url) is { } refusal)
        {
            PlatformLog.Error($"Request to {url} refused: {refusal}");
            _mainThread.Post(() => onComplete(HttpResult.Failed(refusal)));
            return;
        }
        _ = SendAsync(new Uri(url), fields, timeout, onComplete);
    }

    /// <summary>Why <paramref name="url"/> may not be posted to, or null when it may.</summary>
    internal static string? RefusalOf(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        // Plain http leaves the player's data readable on the wire; only this machine may be spoken to that way.
        if (uri.Scheme == Uri.UriSchemeHttp) return uri.IsLoopback ? null : "plain http is allowed only to this machine";
        return $"unsupported scheme '{uri.Scheme}'";
    }

    private async Task SendAsync(Uri uri, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        HttpResult result;
        try
        {
            result = await SendCoreAsync(uri, fields, timeout).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            result = HttpResult.Failed(DescribeFailure(e));
        }
        _mainThread.Post(() => onComplete(result));
    }

    private async Task<HttpResult> SendCoreAsync(Uri uri, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource();
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) cancel.CancelAfter(timeout);
        try
        {
            // The encoded form is a byte array, so its length is known up front and it never goes chunked.
            using var content = new FormUrlEncodedContent(fields);
            using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = content };
            request.Headers.ExpectContinue = false;
            using var response = await SharedClient.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(response.Content, cancel.Token).ConfigureAwait(false);
            return body is null
                ? HttpResult.Failed($"reply larger than {_maxReplyBytes} bytes")
                : new HttpResult((int)response.StatusCode, null, body);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpResult.Failed($"timed out after {timeout.TotalSeconds:0.###} s");
        }
    }

    /// <summary>
    /// The body as text, or null once it passes the limit. The stream is the decompressed one, so a
    /// small compressed reply that unpacks to gigabytes stops at the limit too.
    /// </summary>
    private async Task<string?> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > _maxReplyBytes && content.Headers.ContentEncoding.Count == 0) return null;
        using var body = new MemoryStream();
        var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > _maxReplyBytes) return null;
                body.Write(buffer, 0, read);
            }
        }
        body.Position = 0;
        using var reader = new StreamReader(body, EncodingOf(content), detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(cancel).ConfigureAwait(false);
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                return Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        return Encoding.UTF8;
    }

    private static string DescribeFailure(Exception e)
    {
        var socket = FindSocketError(e);
        return socket switch
        {
            SocketError.ConnectionRefused => "connection refused",
            SocketError.ConnectionReset => "connection reset",
            SocketError.TimedOut => "timed out",
            SocketError.HostNotFound or SocketError.NoData => "host not found",
            { } other => $"network error ({other})",
            null => e is HttpRequestException http && http.HttpRequestError != HttpRequestError.Unknown
                ? $"request failed ({http.HttpRequestError})"
                : $"request failed ({e.GetType().Name}: {e.Message})",
        };
    }

    private static SocketError? FindSocketError(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SocketException socket) return socket.SocketErrorCode;
        }
        return null;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Recycled now and then so a changed address of the service is picked up.
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // A redirect could lead a form with the game's secret somewhere the URL check never saw.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
        };
        var client = new HttpClient(handler)
        {
            // Each request carries its own deadline.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }
}
