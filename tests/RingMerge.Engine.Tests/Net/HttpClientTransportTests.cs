/*
 * Checks an HTTP form transport against real sockets on the local machine: request format, status
 * handling, timeouts, broken connections, refused URLs and the limit on reply size. Post starts a
 * request whose completion is queued on the host's main thread, and AwaitResult waits for that
 * queue entry, steps the host to run it and returns the result from _results. Until a Step drains
 * the queue no result is visible, so tests must go through that pair or step by themselves.
 */
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;
using RingMerge.Engine.Tests.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Net;

public sealed class HttpClientTransportTests : IDisposable
{
    /// <summary>
    /// The values include spaces, "&amp;", "=" and a non-ASCII letter, so missing escaping would
    /// change the body or split a field.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] Form =
    [
        new("clientApiVersion", "1.2"),
        new("gameId", "ring merge"),
        new("note", "a&b=c ü"),
    ];

    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly HttpClientTransport _transport;
    /// <summary>
    /// Filled by completions that run inside Step, on the test's own thread, so it needs no lock.
    /// </summary>
    private readonly List<HttpResult> _results = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and its queue already exist
    /// here.
    /// </summary>
    public HttpClientTransportTests() => _transport = new HttpClientTransport(_host.MainThread);

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Status_and_body_come_back_and_the_form_goes_with_a_known_length_and_no_handshake()
    {
        using var server = LoopbackServer.Answering(201, "{\"ok\":\"ü\"}");

        Post(server.Url("/tracker/initialize"));
        var result = AwaitResult();

        // One comparison covers status, error and body; null as the error means that an answer
        // arrived.
        Assert.Equal(new HttpResult(201, null, "{\"ok\":\"ü\"}"), result);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST /tracker/initialize HTTP/1.1", request.RequestLine);
        // Spaces become "+", "&" and "=" become %26 and %3D, and "ü" becomes its two UTF-8 bytes,
        // %C3%BC.
        Assert.Equal("clientApiVersion=1.2&gameId=ring+merge&note=a%26b%3Dc+%C3%BC", request.Body);
        // After escaping the body is pure ASCII, so its character count equals its byte count.
        Assert.Equal(request.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Headers["Content-Length"]);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Headers["Content-Type"], StringComparison.Ordinal);
        Assert.False(request.Headers.ContainsKey("Transfer-Encoding"));
        Assert.False(request.Headers.ContainsKey("Expect"));
    }

    [Fact]
    public void An_error_status_is_an_answer_not_a_transport_error()
    {
        using var server = LoopbackServer.Answering(500, "broken");

        Post(server.Url("/x"));

        // The transport passes 500 and its body on; judging the status is left to the caller.
        Assert.Equal(new HttpResult(500, null, "broken"), AwaitResult());
    }

    [Fact]
    public void A_server_slower_than_the_timeout_gives_a_transport_error_in_about_the_timeout()
    {
        // The answer comes after 5 seconds while the limit below is 4, so passing proves that the
        // client gave up by itself, with slack for a slow machine.
        using var server = LoopbackServer.Answering(200, "late", TimeSpan.FromSeconds(5));
        var started = System.Diagnostics.Stopwatch.StartNew();

        Post(server.Url("/slow"), TimeSpan.FromMilliseconds(200));
        var result = AwaitResult();

        Assert.True(result.IsTransportError);
        Assert.Contains("timed out", result.TransportError, StringComparison.Ordinal);
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(4), $"took {started.Elapsed}");
    }

    public static TheoryData<string> BrokenConnections => ["refused", "reset", "closed without answer"];

    [Theory]
    [MemberData(nameof(BrokenConnections))]
    public void A_broken_connection_gives_a_transport_error(string how)
    {
        // For "refused" no server is started, and the request goes to a port with no listener;
        // using accepts the null.
        using var server = how == "refused" ? null : new LoopbackServer((_, socket, _) =>
        {
            // Zero linger turns the close into a reset; otherwise it is a clean close with nothing said.
            if (how == "reset") socket.LingerState = new LingerOption(true, 0);
            socket.Close();
            return Task.CompletedTask;
        });
        var url = server?.Url("/x") ?? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x";

        Post(url);
        var result = AwaitResult();

        Assert.True(result.IsTransportError, how);
        // No status line was received, so the status is 0 and the body is empty rather than null.
        Assert.Equal(0, result.StatusCode);
        Assert.Equal(string.Empty, result.Body);
        if (how == "refused") Assert.Equal("connection refused", result.TransportError);
    }

    /// <summary>
    /// Plain http to a host name or address other than loopback, a scheme other than http and
    /// https, and a relative URL.
    /// </summary>
    [Theory]
    [InlineData("http://service.invalid/tracker/initialize")]
    [InlineData("http://192.168.1.20:8080/tracker/initialize")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/tracker/initialize")]
    public void A_url_that_may_not_be_posted_to_is_refused_before_any_traffic(string url)
    {
        Post(url);

        // Queued before PostForm returned: no connection was even tried.
        Assert.Equal(1, _host.MainThread.Pending);
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains(url, StringComparison.Ordinal));
        // A refusal reaches the caller as a queued completion like other failures, not as an
        // exception or a callback from within PostForm.
        _host.Step();
        Assert.True(Assert.Single(_results).IsTransportError);
    }

    /// <summary>
    /// RefusalOf returns null when a URL is acceptable. It is called directly, so nothing has to
    /// listen at these places.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:1/x")]
    [InlineData("http://[::1]:1/x")]
    [InlineData("https://service.example.invalid/x")]
    public void Loopback_over_http_and_anything_over_https_may_be_posted_to(string url) =>
        Assert.Null(HttpClientTransport.RefusalOf(url));

    /// <summary>
    /// Sizes sit on the limit of 4096 and one above it. A run of one letter packs to far less than
    /// the limit, so the gzip case of 4097 is refused only if unpacked bytes are counted.
    /// </summary>
    public static TheoryData<string, int, bool> RepliesAgainstTheLimit => new()
    {
        // How the body is sent, its size after decompression, whether it is read.
        { "plain", 4096, true },
        { "plain", 4097, false },
        { "gzip", 4096, true },
        { "gzip", 4097, false },
        { "gzip", 16 * 1024 * 1024, false },
        { "chunked", 4097, false },
    };

    [Theory]
    [MemberData(nameof(RepliesAgainstTheLimit))]
    public void A_reply_is_read_up_to_its_limit_counted_after_decompression(string how, int size, bool isRead)
    {
        var text = new string('a', size);
        using var server = new LoopbackServer((_, socket, _) => SendBodyAsync(socket, how, Encoding.UTF8.GetBytes(text)));
        // A transport of its own, because the shared one is built with the default limit.
        var transport = new HttpClientTransport(_host.MainThread, maxReplyBytes: 4096);

        transport.PostForm(server.Url("/x"), Form, TimeSpan.FromSeconds(10), _results.Add);
        var result = AwaitResult();

        if (isRead) Assert.Equal(new HttpResult(200, null, text), result);
        else Assert.Equal("reply larger than 4096 bytes", result.TransportError);
    }

    /// <summary>
    /// Writes a raw response by hand so that framing and compression are exactly as named; "plain"
    /// and "gzip" announce a length, "chunked" does not.
    /// </summary>
    private static async Task SendBodyAsync(Socket socket, string how, byte[] body)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n";
        if (how == "gzip")
        {
            using var packed = new MemoryStream();
            // The gzip stream must be closed before the bytes are taken, since closing writes its
            // final block. ToArray still works on the memory stream that is closed along with it.
            using (var gzip = new GZipStream(packed, CompressionLevel.Fastest)) gzip.Write(body);
            body = packed.ToArray();
            head += "Content-Encoding: gzip\r\n";
        }
        if (how == "chunked")
        {
            head += "Transfer-Encoding: chunked\r\n\r\n";
            // One chunk with its size in hex, so 4097 becomes "1001", followed by the zero-size
            // chunk that ends the body.
            body = [.. Encoding.ASCII.GetBytes($"{body.Length:x}\r\n"), .. body, .. Encoding.ASCII.GetBytes("\r\n0\r\n\r\n")];
        }
        else head += $"Content-Length: {body.Length}\r\n\r\n";
        try
        {
            await socket.SendAsync(Encoding.ASCII.GetBytes(head));
            await socket.SendAsync(body);
        }
        catch (SocketException)
        {
            // The client may hang up once it has read its limit.
        }
    }

    [Fact]
    public void The_completion_waits_for_the_main_thread_to_drain_the_queue()
    {
        using var server = LoopbackServer.Answering(200, "done");

        Post(server.Url("/x"));
        // Waits until the completion is queued without stepping the host, so the queue is left
        // undrained.
        Assert.True(SpinWait.SpinUntil(() => _host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)));
        // Gives a completion that wrongly ran on a background thread time to show up in _results.
        Thread.Sleep(50);

        Assert.Empty(_results);
        _host.Step();
        Assert.Equal("done", Assert.Single(_results).Body);
    }

    private void Post(string url, TimeSpan? timeout = null) =>
        _transport.PostForm(url, Form, timeout ?? TimeSpan.FromSeconds(10), _results.Add);

    /// <summary>
    /// Works once per test: Single fails if an earlier result is still in the list or a completion
    /// ran twice.
    /// </summary>
    private HttpResult AwaitResult()
    {
        // Longer than the default request timeout of 10 seconds, so a stuck request shows up as a
        // transport error instead of failing here.
        Assert.True(SpinWait.SpinUntil(() => _host.MainThread.Pending > 0, TimeSpan.FromSeconds(15)), "no completion arrived");
        _host.Step();
        return Assert.Single(_results);
    }
}
