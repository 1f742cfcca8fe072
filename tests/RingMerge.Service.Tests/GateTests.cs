/*
 * Sends mistyped, malformed and massed requests to a service started in process and checks the
 * status, the reply and the log. Requests go through the service's test client, except where the
 * framing itself is broken, which takes a raw connection. Refusals are logged as summary lines per
 * interval, so the flood test polls the log through WaitForRefusalsAsync until the expected total
 * is there. The last test drives RejectionLog without a service, where disposal brings out the
 * pending summary.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using RingMerge.Service.Tracker;
using Xunit;

namespace RingMerge.Service.Tests;

/// <summary>What every tracker call meets before its own fields: the body's type, malformed framing and floods.</summary>
public sealed class GateTests
{
    /// <summary>
    /// Three of the near misses begin with the real type, so a prefix check would let them in. The
    /// last two rows need parameters and letter case to be ignored.
    /// </summary>
    [Theory]
    [InlineData("application/x-www-form-urlencodedx", 400)]
    [InlineData("application/x-www-form-urlencoded-evil", 400)]
    [InlineData("application/x-www-form-urlencoded/other", 400)]
    [InlineData("application/x-www-form", 400)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-8", 200)]
    [InlineData("Application/X-WWW-Form-UrlEncoded", 200)]
    public async Task Only_the_form_media_type_itself_opens_the_gate(string contentType, int expectedStatus)
    {
        await using var service = await TestService.StartAsync();
        var bytes = await new FormUrlEncodedContent(TestService.InitializeForm("device-a")).ReadAsByteArrayAsync();
        using var content = new ByteArrayContent(bytes);
        // Added without validation because the typed header would reject a malformed value, such
        // as the one with two slashes, before it was sent.
        Assert.True(content.Headers.TryAddWithoutValidation("Content-Type", contentType));

        var (status, body) = await service.PostAsync("/initialize", content);

        Assert.Equal(expectedStatus, status);
        var code = body.GetProperty("ServerReturnCode").GetInt32();
        if (expectedStatus == 200)
            Assert.Equal(0, code);
        else
            Assert.Equal((ReturnCodes.BadRequest, "expected an application/x-www-form-urlencoded body"), (code, body.GetProperty("error").GetString()));
    }

    /// <summary>
    /// 7FFFFFFFFFFFFFFF is the largest signed 64-bit number: it parses, but adding to it overflows.
    /// zz is not hexadecimal.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFFFFFFFFFFFFFF")] // beyond 64 bits
    [InlineData("7FFFFFFFFFFFFFFF")]
    [InlineData("zz")]
    public async Task A_malformed_chunk_size_is_a_bad_request(string chunkSize)
    {
        await using var service = await TestService.StartAsync();
        using var raw = await RawHttp.ConnectAsync(service.Client.BaseAddress!.ToString());

        // HttpClient writes chunk sizes itself, so a bad one has to be spelled out by hand.
        // Connection: close lets the end of the stream mark the end of the reply.
        await raw.SendAsync(
            "POST /initialize HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/x-www-form-urlencoded\r\n"
            + $"Transfer-Encoding: chunked\r\nConnection: close\r\n\r\n{chunkSize}\r\nclientApiVersion=1.2\r\n0\r\n\r\n");
        var reply = await raw.ReadUntilClosedAsync(TimeSpan.FromSeconds(10));

        Assert.True(reply.StartsWith("HTTP/1.1 400", StringComparison.Ordinal), reply + string.Join("\n", service.Logs.Lines));
        AssertNoStackTrace(reply);
        // The service must still answer others after the broken request.
        await service.RegisterAsync("device-a");
    }

    [Fact]
    public async Task A_flood_of_bad_requests_is_summed_up_in_one_line_per_interval()
    {
        await using var service = await TestService.StartAsync(options => options with
        {
            MaxRequestBodyBytes = 4096,
            RejectionSummaryInterval = TimeSpan.FromMilliseconds(300),
        });
        var logLinesAtStart = service.Logs.Lines.Count;
        // Factories rather than ready contents, because a content is disposed after its request.
        // The 8000 characters of padding exceed the 4096-byte limit set above.
        var kinds = new Func<HttpContent>[]
        {
            () => new FormUrlEncodedContent(TestService.InitializeForm("device-a").With("secretKey", "wrong")),
            () => new FormUrlEncodedContent(TestService.InitializeForm("device-a").With("platform", "x")),
            () => new FormUrlEncodedContent(TestService.InitializeForm("device-a").With("padding", new string('p', 8000))),
            () =>
            {
                var content = new ByteArrayContent("gameId=4242"u8.ToArray());
                content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencodedx");
                return content;
            },
        };

        // The index modulo four spreads the 400 requests evenly, 100 to each kind of refusal.
        var statuses = await Task.WhenAll(Enumerable.Range(0, 400).Select(async i =>
        {
            using var content = kinds[i % kinds.Length]();
            var (status, body) = await service.PostAsync("/initialize", content);
            AssertNoStackTrace(body.GetRawText());
            return status;
        }));

        Assert.All(statuses, status => Assert.InRange(status, 400, 499));
        // The flood may straddle an interval's end, so the counts are summed over the summary lines.
        var counts = await WaitForRefusalsAsync(service, total: 400);
        Assert.Equal(
            new Dictionary<string, int> { ["forbidden"] = 100, ["bad field"] = 100, ["too large"] = 100, ["bad content type"] = 100 },
            counts);
        // The flood spanned a few intervals at most, so it left a few lines at most.
        Assert.InRange(service.Logs.Lines.Count - logLinesAtStart, 1, 10);
    }

    /// <summary>
    /// -2147483648 is the lowest 32-bit integer, whose negation overflows; an odd age must not cost
    /// a player the registration.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-36500")]
    [InlineData("-2147483648")]
    public async Task A_negative_user_age_still_registers(string userAge)
    {
        await using var service = await TestService.StartAsync();

        var (status, body) = await service.InitializeAsync(TestService.InitializeForm("device-a").With("userAge", userAge));

        Assert.Equal(200, status);
        Assert.True(body.GetProperty("playerId").GetInt64() > 0);
    }

    [Fact]
    public void Unexpected_failures_log_their_stack_once_per_interval_and_are_counted_with_the_rest()
    {
        var logs = new LogCapture();
        using var factory = LoggerFactory.Create(logging => logging.AddProvider(logs));
        // An hour outlasts the test, so no interval ends inside the loop and the one line found
        // there is the first failure's.
        var options = new ServiceOptions { RejectionSummaryInterval = TimeSpan.FromHours(1) };
        using (var rejections = new RejectionLog(options, TimeProvider.System, factory.CreateLogger<RejectionLog>()))
        {
            for (var i = 0; i < 50; i++)
            {
                rejections.CountFailure(new InvalidOperationException("store on fire"), "/initialize");
                rejections.Count(Refusal.Forbidden);
            }
            Assert.Single(logs.Lines);
            Assert.Contains("store on fire", logs.Lines.Single(), StringComparison.Ordinal);
        }

        // Closing writes out the interval that was still counting.
        Assert.Equal(2, logs.Lines.Count);
        // 50 failures and 50 refusals make 100. The line states the configured hour as 3600 s,
        // though the block ended much sooner.
        Assert.EndsWith("Refused 100 requests in the last 3600 s: forbidden 50, internal error 50", logs.Lines.Last(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Looks for the marks of a .NET stack trace: ' at ' before a frame, and the name of an
    /// exception type.
    /// </summary>
    internal static void AssertNoStackTrace(string reply)
    {
        Assert.DoesNotContain(" at ", reply, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", reply, StringComparison.Ordinal);
    }

    /// <summary>The refusals counted so far by reason, summed over the summary lines, once they reach a total.</summary>
    internal static async Task<Dictionary<string, int>> WaitForRefusalsAsync(TestService service, int total)
    {
        // Polls up to 200 times, 50 ms apart, so it gives up after roughly 10 s.
        for (var waited = 0; waited < 10_000; waited += 50)
        {
            var summaries = service.Logs.Lines.Where(line => line.Contains("requests in the last", StringComparison.Ordinal)).ToList();
            // Reaching the total is enough, so surplus refusals show up in the caller's comparison
            // instead of as a timeout here.
            if (summaries.Sum(line => int.Parse(Regex.Match(line, @"Refused (\d+) ").Groups[1].Value, CultureInfo.InvariantCulture)) >= total)
            {
                // A name counts when its number is followed by a comma or the line's end, which
                // passes over '100 requests' and '3600 s'. So 'forbidden 50, internal error 50'
                // gives two entries of 50, and equal names are added up across lines.
                return summaries
                    .SelectMany(line => Regex.Matches(line[line.IndexOf(": ", StringComparison.Ordinal)..], @"([a-z ]+?) (\d+)(?:,|$)"))
                    .GroupBy(match => match.Groups[1].Value.Trim(' ', ':'))
                    .ToDictionary(group => group.Key, group => group.Sum(match => int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("Too few refusals summed up; the log holds:\n" + string.Join("\n", service.Logs.Lines));
    }
}
