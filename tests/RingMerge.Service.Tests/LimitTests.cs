/*
 * Starts the service with tight limits and checks that peers which occupy connections are refused
 * or cut off while ordinary registrations still succeed. The first two tests misbehave over
 * RawHttp sockets, judge what comes back before the close, and then register a device through the
 * normal client as proof that the server still serves. The cap test also reads the refusal counts
 * through GateTests. The last theory covers limit values that must stop the start itself.
 */
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>Connections that hold the server without finishing a request are cut off or refused, and it keeps serving.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// Lacks the blank line that ends an HTTP header block, so a server that has read only this is
    /// still waiting for more headers.
    /// </summary>
    private const string StartOfRequest = "POST /initialize HTTP/1.1\r\nHost: localhost\r\n";

    [Fact]
    public async Task Past_the_connection_cap_a_connection_is_refused_and_the_service_goes_on()
    {
        // With 12 connections against a cap of 3, 9 must be closed and 3 must stay open.
        const int cap = 3, tried = 12;
        await using var service = await TestService.StartAsync(options => options with
        {
            MaxConnections = cap,
            RejectionSummaryInterval = TimeSpan.FromMilliseconds(300),
        });
        var connections = new List<RawHttp>();
        try
        {
            for (var i = 0; i < tried; i++)
            {
                var raw = await RawHttp.ConnectAsync(service.Client.BaseAddress!.ToString());
                connections.Add(raw);
                await raw.SendAsync(StartOfRequest);
            }

            // Which ones the server took depends on the order it got to them, not on the order of connecting.
            var closed = await Task.WhenAll(connections.Select(async raw =>
            {
                // A timeout is the expected result for a connection the server holds. The 3
                // seconds must stay shorter than the service's own header timeout, or held
                // connections would be closed too and the count would no longer be 9.
                try
                {
                    // A refused connection is closed without a word.
                    Assert.Equal("", await raw.ReadUntilClosedAsync(TimeSpan.FromSeconds(3)));
                    return true;
                }
                catch (TimeoutException)
                {
                    return false;
                }
            }));

            Assert.Equal(tried - cap, closed.Count(wasClosed => wasClosed));
            // Counted into the summary line rather than logged one by one.
            Assert.DoesNotContain(service.Logs.Lines, line => line.Contains("rejected", StringComparison.Ordinal));
        }
        finally
        {
            // Closing the held sockets gives back their slots, which the registration below needs.
            connections.ForEach(raw => raw.Dispose());
        }

        await RegistersSoonAsync(service);
        var refusals = await GateTests.WaitForRefusalsAsync(service, total: tried - cap);
        Assert.Equal(tried - cap, refusals["connections over the cap"]);
    }

    /// <summary>
    /// The second peer promises 4000 body bytes and sends 11, so it gets past the headers and falls
    /// under the body rate once the 2 seconds of grace are over.
    /// </summary>
    public static TheoryData<string, Func<ServiceOptions, ServiceOptions>> SlowPeers => new()
    {
        { StartOfRequest, options => options with { RequestHeadersTimeout = TimeSpan.FromSeconds(1) } },
        {
            StartOfRequest + "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 4000\r\n\r\ngameId=4242",
            options => options with { MinRequestBodyBytesPerSecond = 240, RequestBodyGracePeriod = TimeSpan.FromSeconds(2) }
        },
    };

    [Theory]
    [MemberData(nameof(SlowPeers))]
    public async Task A_peer_that_stalls_is_cut_off(string sentBeforeStalling, Func<ServiceOptions, ServiceOptions> limits)
    {
        await using var service = await TestService.StartAsync(limits);
        using var raw = await RawHttp.ConnectAsync(service.Client.BaseAddress!.ToString());

        await raw.SendAsync(sentBeforeStalling);
        var reply = await raw.ReadUntilClosedAsync(TimeSpan.FromSeconds(8));

        Assert.True(reply.Length == 0 || reply.StartsWith("HTTP/1.1 4", StringComparison.Ordinal), reply);
        GateTests.AssertNoStackTrace(reply);
        await service.RegisterAsync("device-a");
    }

    [Theory]
    [InlineData(0L, 64L)]
    [InlineData(512L, -1L)]
    public async Task Limits_that_cannot_work_are_refused_at_start(long maxConnections, long maxUpgraded)
    {
        // The start has to happen inside the lambda for its exception to be caught. Each row pairs
        // one impossible value with a positive one, so a refusal points at the former.
        await Assert.ThrowsAsync<ArgumentException>(async () =>
        {
            await using var service = await TestService.StartAsync(options => options with
            {
                MaxConnections = maxConnections,
                MaxUpgradedConnections = maxUpgraded,
            });
        });
    }

    // The server frees a slot once it has seen a held connection close, which is not instant.
    private static async Task RegistersSoonAsync(TestService service)
    {
        // Attempts 0 to 19 swallow a failed request and wait 100 ms. The failure of attempt 20
        // passes the filter and fails the test, so the loop cannot run forever.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                await service.RegisterAsync("device-a");
                return;
            }
            catch (HttpRequestException) when (attempt < 20)
            {
                await Task.Delay(100);
            }
        }
    }
}
