/*
 * Sends the service requests it must refuse and checks the status, the shape of the JSON reply
 * and, for bad fields, the name of the field at fault. xUnit creates a new instance for each test
 * case, so InitializeAsync starts a service for each theory row and DisposeAsync stops it. The
 * tests mostly take a valid form from TestService, spoil one thing in it, and pass the reply to
 * AssertFailure.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Xunit;

namespace RingMerge.Service.Tests;

public sealed class RejectionTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so the tests never see the
    /// null.
    /// </summary>
    private TestService _service = null!;

    /// <summary>
    /// The limit leaves room for an ordinary form, while the 8000 characters of padding in the size
    /// test exceed it by themselves.
    /// </summary>
    public async Task InitializeAsync() => _service = await TestService.StartAsync(options => options with { MaxRequestBodyBytes = 4096 });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// These values are readable but wrong, hence 403 and not 400. An empty secretKey counts as a
    /// wrong secret, while a null one in the next theory is a bad request.
    /// </summary>
    [Theory]
    [InlineData("secretKey", "not-the-secret")]
    [InlineData("secretKey", "")]
    [InlineData("gameId", "4243")]
    [InlineData("gameId", "0")]
    public async Task Another_game_or_a_wrong_secret_is_refused(string field, string value)
    {
        var (status, body) = await _service.InitializeAsync(TestService.InitializeForm("device-a").With(field, value));

        AssertFailure(status, body, expectedStatus: 403);
        // Nothing about the key may leak into the reply or the log.
        Assert.DoesNotContain(TestService.Secret, body.GetRawText(), StringComparison.Ordinal);
        Assert.DoesNotContain(_service.Logs.Lines, line => line.Contains(TestService.Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The clientVersion rows demand strict parsing: with its default styles and the invariant
    /// culture, .NET would read "1,1" as 11 and would also accept "NaN" and a leading space.
    /// Likewise 99999999999 does not fit a 32-bit integer and must end as a 400, not as a server
    /// error.
    /// </summary>
    [Theory]
    [InlineData("secretKey", null)]
    [InlineData("gameId", null)]
    [InlineData("gameId", "12abc")]
    [InlineData("clientApiVersion", null)]
    [InlineData("clientApiVersion", "two")]
    [InlineData("platform", null)]
    [InlineData("platform", "x")]
    [InlineData("platform", "-1")]
    [InlineData("environment", "256")]
    [InlineData("deviceId", null)]
    [InlineData("userAge", "36501")]
    [InlineData("userAge", "99999999999")]
    [InlineData("lang", "Eng\u0001lish")]
    [InlineData("deviceModel", null)]
    [InlineData("deviceOs", null)]
    [InlineData("clientVersion", "1,1")]
    [InlineData("clientVersion", "NaN")]
    [InlineData("clientVersion", " 1.1")]
    [InlineData("clientVersion", null)]
    [InlineData("advertiserId", "")]
    public async Task A_missing_or_malformed_field_is_a_bad_request_naming_it(string field, string? value)
    {
        var (status, body) = await _service.InitializeAsync(TestService.InitializeForm("device-a").With(field, value));

        AssertFailure(status, body, expectedStatus: 400);
        // The spoiled field is the only thing wrong with the form, so the reply must name exactly
        // that one.
        Assert.Equal(field, body.GetProperty("field").GetString());
    }

    [Fact]
    public async Task Overlong_text_and_repeated_fields_are_bad_requests()
    {
        var overlong = TestService.InitializeForm(new string('d', 129));
        var repeated = TestService.InitializeForm("device-a");
        // Appended behind the form's own deviceId with a different value, so picking either one
        // would be arbitrary and the service has to refuse.
        repeated.Add(new("deviceId", "device-b"));

        foreach (var form in new[] { overlong, repeated })
        {
            var (status, body) = await _service.InitializeAsync(form);
            AssertFailure(status, body, expectedStatus: 400);
            Assert.Equal("deviceId", body.GetProperty("field").GetString());
        }
    }

    /// <summary>
    /// The first two rows have the wrong content type. The last has the right type but holds
    /// nothing usable, so checking the header alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"gameId\":4242}")]
    [InlineData("text/plain", "garbage")]
    [InlineData("application/x-www-form-urlencoded", "%%%&&&===")]
    public async Task A_body_that_is_not_the_expected_form_is_a_bad_request(string contentType, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets text/plain with a charset by itself, so the header is replaced to
        // send exactly the type of the row.
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);

        var (status, reply) = await _service.PostAsync("/initialize", content);

        AssertFailure(status, reply, expectedStatus: 400);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_size_limit_is_refused_with_or_without_a_length(bool knownLength)
    {
        var form = TestService.InitializeForm("device-a").With("padding", new string('p', 8000));
        var bytes = await new FormUrlEncodedContent(form).ReadAsByteArrayAsync();
        // A known length is sent as Content-Length and can be judged before the body is read.
        // Without one, the service finds out only by counting the bytes as they arrive, so both
        // ways need a test.
        HttpContent content = knownLength
            ? new ByteArrayContent(bytes)
            : new StreamContent(new UnknownLengthStream(bytes));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");

        var (status, body) = await _service.PostAsync("/initialize", content);

        AssertFailure(status, body, expectedStatus: 413);
        content.Dispose();
    }

    [Fact]
    public async Task The_service_still_answers_after_rejecting()
    {
        // The reply is ignored here, since only the registration after it matters.
        await _service.InitializeAsync(TestService.InitializeForm("device-a").With("platform", "x"));

        await _service.RegisterAsync("device-a");
    }

    /// <summary>What the client's judgement needs to see a failure: a JSON object with a non-zero code.</summary>
    private static void AssertFailure(int status, JsonElement body, int expectedStatus)
    {
        // The order matters: TryGetProperty and GetProperty throw on anything but an object, so
        // the kind is checked first. A refusal must not carry a playerId, which a client could
        // take for a success.
        Assert.Equal(expectedStatus, status);
        Assert.Equal(JsonValueKind.Object, body.ValueKind);
        Assert.NotEqual(0, body.GetProperty("ServerReturnCode").GetInt32());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("error").GetString()));
        Assert.False(body.TryGetProperty("playerId", out _));
    }

    /// <summary>Hides its length so the client falls back to a chunked body.</summary>
    private sealed class UnknownLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent asks a stream for its length only if it can seek, so this override is
        /// enough to drop the Content-Length header.
        /// </summary>
        public override bool CanSeek => false;
    }
}
