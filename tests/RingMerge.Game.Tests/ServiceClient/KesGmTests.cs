/*
 * Checks the client's start with the service: the request sent, how a reply is judged and applied,
 * and how failures are retried. Each test queues answers on a ScriptedTransport and calls Start,
 * which begins the connectivity monitor, initializes KesGm and steps a few frames so that queued
 * answers arrive. It then steps the host further where a retry or poll is due, and looks at the
 * requests, statuses and log lines. The last tests cover the store page and the merging of service
 * settings into the app's own.
 */
using RingMerge.Platform.Devices;
using System.Globalization;
using RingMerge.Engine.Net;
using RingMerge.Engine.Platform;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Game.ServiceClient.Identity;
using RingMerge.Game.ServiceClient.Initialization;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesGmTests : ServiceClientTest
{
    /// <summary>
    /// A distinctive text, so that finding it in a log line cannot be a coincidence.
    /// </summary>
    private const string Secret = "TOP-SECRET-KEY-0451";
    private static readonly DateTime ServerNow = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly long ServerNowMs = (long)(ServerNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>
    /// The device clock runs an hour ahead of the server, which makes the correction visible: 13:00
    /// before a good reply, 12:00 after it.
    /// </summary>
    private readonly SettableClock _clock = new(ServerNow.AddHours(1));
    private readonly ScriptedTransport _transport;
    private readonly List<InitializationStatus> _statuses = new();

    /// <summary>
    /// Starts each test with the app's own settings and a scripted transport. The listener is added
    /// before any start, so _statuses holds the whole sequence from Initializing on.
    /// </summary>
    public KesGmTests()
    {
        KesGm.Clock = _clock;
        _transport = new ScriptedTransport(Host);
        KesGm.Create(new KesGmGameSettings { AppStoreId = "app-1", PersistentProgressEnabled = true }, _transport);
        KesGm.StatusChanged += _statuses.Add;
    }

    private static RecordingAppServices App => (RecordingAppServices)GameContext.Current.App;

    /// <summary>
    /// Both settings members are JSON text inside JSON, so gameSettings must be passed with its
    /// quotes already escaped. The playerId goes in unquoted, which lets a test send a number or a
    /// quoted text, and extra has to begin with a comma.
    /// </summary>
    private static string Reply(string extra = "", string gameSettings = """{\"minClientVersion\":1.5,\"appStoreId\":\"\",\"trackProgress\":true}""",
        string playerId = "77") =>
        $$"""{"ServerReturnCode":0,"playerId":{{playerId}},"gameSettings":"{{gameSettings}}","settings":"{\"maxBallCountForDefeat\":12}"{{extra}}}""";

    private string GoodReply => Reply($",\"abTestId\":3,\"abTestGroup\":2,\"serverTime\":{ServerNowMs}");

    /// <summary>The client's start as the lifecycle object makes it: the connectivity monitor first.</summary>
    private KesGmConfig Start(IAdvertisingIdSource? advertising = null, int gameId = 42)
    {
        InternetConnectionController.Initialize();
        var config = new KesGmConfig(gameId, Secret, advertising);
        KesGm.Initialize(config);
        // Lets the request go out and its queued answer be handled, so tests can check the outcome
        // as soon as Start returns.
        Host.StepFrames(3);
        return config;
    }

    [Fact]
    public void A_good_reply_registers_the_player_corrects_the_clock_and_hands_the_settings_on()
    {
        _transport.Then(200, GoodReply);
        // This version goes out as "1.1" in the request checked below: the trailing zero is lost
        // on the way.
        App.Version = "1.10";
        Assert.Equal(_clock.UtcNow, KesGm.ServerTimeNow);

        var config = Start();

        Assert.Equal(77, KesGm.PlayerId);
        Assert.True(KesGm.IsInitialized);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], _statuses);
        Assert.Equal((3, 2), (config.AbTestId, config.AbTestGroup));
        Assert.Equal(ServerNow, KesGm.ServerTimeNow);
        Assert.Equal(12, Settings.GetInt("maxBallCountForDefeat"));
        Assert.Equal(1.5f, KesGm.GameSettings.MinClientVersion);
        // The reply sends a blank appStoreId, which must not wipe the app's own value, while
        // trackProgress is taken from it.
        Assert.Equal("app-1", KesGm.GameSettings.AppStoreId);
        Assert.True(KesGm.GameSettings.TrackProgress);
        Assert.True(KesGm.GameSettings.PersistentProgressEnabled);

        var request = Assert.Single(_transport.Requests);
        Assert.Equal("http://127.0.0.1:5080/tracker/initialize", request.Url);
        Assert.Equal(TimeSpan.FromSeconds(5), request.Timeout);
        // Compares names, values and order of the whole form, so an added or moved field fails
        // here. With no advertising source there is no advertiserId field at all.
        Assert.Equal(
            [
                ("clientApiVersion", "1.2"), ("secretKey", Secret), ("gameId", "42"), ("platform", "0"), ("environment", "3"),
                ("deviceId", config.DeviceId), ("userAge", "0"), ("lang", "English"), ("deviceModel", "Test device"),
                ("deviceOs", "Test OS"), ("clientVersion", "1.1"),
            ],
            request.Fields.Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void An_advertising_id_goes_with_the_request_and_is_marked_known_after_the_reply()
    {
        _transport.Then(200, GoodReply);

        var config = Start(new FixedSource("ad-7"));

        Assert.Equal("ad-7", _transport.Requests[0].Field("advertiserId"));
        Assert.True(config.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void Waiters_run_once_at_the_notice_and_at_once_afterwards()
    {
        var seen = new List<long>();
        KesGm.DoAfterInitialized(() => seen.Add(KesGm.PlayerId));
        // The reply turns TrackProgress on, so this waiter adds 77 + 1000 = 1077, which proves
        // that the new settings are in place before waiters run.
        KesGm.DoAfterInitialized((parameters, settings) => seen.Add((long)parameters["playerId"]! + (settings.TrackProgress ? 1000 : 0)));
        _transport.Then(200, GoodReply);

        Start();
        KesGm.DoAfterInitialized(() => seen.Add(-1));
        // A second start is refused with an error and sends nothing, hence the single request
        // below.
        KesGm.Initialize(KesGm.Config!);

        Assert.Equal([77L, 1077L, -1L], seen);
        Assert.Single(_transport.Requests);
        Assert.Contains(Errors, l => l.Contains("[Initialize]: Already initialized!", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each failure is paired with part of the line it must log. The first carries a good body, so
    /// the HTTP status alone is enough to fail. A code that is not a number is logged as 0 but
    /// still fails, and a missing code or a root that is not an object gives -1.
    /// </summary>
    public static TheoryData<HttpResult, string> FailedAttempts => new()
    {
        { new HttpResult(500, null, Reply()), "Initialization FAILED!\nresponseCode: 500" },
        { new HttpResult(200, null, "<html>oops"), "Response CAN NOT be parsed: <html>oops" },
        { new HttpResult(200, null, """{"ServerReturnCode":1,"playerId":5}"""), "Server Error! ServerReturnCode: 1 result[\"ServerReturnCode\"] = 1" },
        { new HttpResult(200, null, """{"ServerReturnCode":"x"}"""), "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = x" },
        { new HttpResult(200, null, """{"playerId":5}"""), "Server Error! ServerReturnCode: -1" },
        { new HttpResult(200, null, "[1]"), "Server Error! ServerReturnCode: -1" },
        { HttpResult.Failed("Connection refused"), "error: Connection refused" },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void A_failed_attempt_retries_after_ten_seconds_of_real_time_with_the_longer_timeout(HttpResult failure, string logged)
    {
        _transport.Then(failure).Then(200, GoodReply);
        // Game time is stopped, so the retry can only come if its delay counts real time.
        Host.Time.TimeScale = 0f;

        Start();

        Assert.Equal(0, KesGm.PlayerId);
        Assert.Equal(InitializationStatus.Failed, KesGm.Status);
        Assert.Contains(Errors, l => l.Contains(logged, StringComparison.Ordinal));
        // The wait is ten seconds: after 9.8 there is still one request, and the next 0.3 takes it
        // past the mark.
        Host.StepSeconds(9.8f);
        Assert.Single(_transport.Requests);

        Host.StepSeconds(0.3f);

        Assert.Equal(2, _transport.Requests.Count);
        Assert.Equal(TimeSpan.FromSeconds(10), _transport.Requests[1].Timeout);
        // The second answer goes through the main-thread queue too and needs further frames to
        // arrive.
        Host.StepFrames(2);
        Assert.Equal(77, KesGm.PlayerId);
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
             InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            _statuses);
    }

    [Fact]
    public void Attempts_go_on_without_limit_and_a_code_sent_as_text_is_good()
    {
        // Three failures cost three waits of ten seconds, so 31 seconds are enough for the fourth
        // request. That one carries its return code as the text "0", which must count as success.
        _transport.Then(503, "").Then(503, "").Then(503, "").Then(200, GoodReply.Replace("\"ServerReturnCode\":0", "\"ServerReturnCode\":\"0\"", StringComparison.Ordinal));

        Start();
        Host.StepSeconds(31f);

        Assert.Equal(4, _transport.Requests.Count);
        Assert.Equal(77, KesGm.PlayerId);
    }

    /// <summary>
    /// All of these have return code 0 and fail on their content. Among them are an abTestId too
    /// large for an int, an abTestId without its group, and server times one millisecond before the
    /// year 2000 and exactly at the start of 2100.
    /// </summary>
    public static TheoryData<string> UnusableReplies => new()
    {
        """{"ServerReturnCode":0,"gameSettings":"{}"}""",
        Reply(playerId: "0"),
        Reply(playerId: "-3"),
        Reply(playerId: "\"seven\""),
        """{"ServerReturnCode":0,"playerId":77}""",
        Reply(gameSettings: "not json"),
        Reply(gameSettings: """{\"trackProgress\":3}"""),
        Reply(",\"abTestId\":8589934592,\"abTestGroup\":1"),
        Reply(",\"abTestId\":1"),
        Reply(",\"serverTime\":9223372036854775807"),
        Reply(",\"serverTime\":1e400"),
        Reply(",\"serverTime\":0"),
        Reply(",\"serverTime\":-5"),
        Reply(",\"serverTime\":946684799999"),
        Reply(",\"serverTime\":4102444800000"),
    };

    /// <summary>
    /// The whole reply must be checked before any of it is applied. Several of these bodies hold a
    /// usable player id or settings, and applying them piece by piece would leave the client half
    /// updated after a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void A_reply_that_passes_the_judgement_but_cannot_be_used_changes_nothing_and_retries(string body)
    {
        _transport.Then(200, body).Then(200, GoodReply);

        var config = Start();

        Assert.Equal(0, KesGm.PlayerId);
        Assert.Equal(InitializationStatus.Failed, KesGm.Status);
        Assert.Equal((0, 0), (config.AbTestId, config.AbTestGroup));
        Assert.Equal(0f, KesGm.GameSettings.MinClientVersion);
        Assert.Equal(_clock.UtcNow, KesGm.ServerTimeNow);
        // GetInt is reached only if settings were received; whatever is served, it must not be the
        // 12 from the rejected reply.
        Assert.False(Settings.IsRemoteSettingsReceived && Settings.GetInt("maxBallCountForDefeat") == 12);

        Host.StepSeconds(10.2f);

        Assert.Equal(77, KesGm.PlayerId);
    }

    /// <summary>
    /// Both ends are included: the first value is the first millisecond of 2000 and the second the
    /// last of 2099, each one millisecond away from a rejected value above.
    /// </summary>
    [Theory]
    [InlineData(946684800000)]
    [InlineData(4102444799999)]
    public void A_server_time_at_either_end_of_the_years_it_may_be_in_corrects_the_clock(long serverTime)
    {
        _transport.Then(200, Reply(",\"serverTime\":" + serverTime.ToString(CultureInfo.InvariantCulture)));

        Start();

        Assert.True(KesGm.IsInitialized);
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(serverTime), KesGm.ServerTime);
    }

    [Fact]
    public void The_secret_key_is_in_no_log_line_whatever_happens()
    {
        // Covers a bad status, an unreadable body, a transport error and a reply that cannot be
        // used, then a success. The four waits take 40 seconds, within the 45 stepped below.
        _transport.Then(500, "bad").Then(200, "garbage").Then(HttpResult.Failed("reset")).Then(200, Reply(playerId: "0")).Then(200, GoodReply);

        Start();
        Host.StepSeconds(45f);

        Assert.True(KesGm.IsInitialized);
        // Without any log lines the next check would pass while proving nothing.
        Assert.NotEmpty(Lines);
        Assert.DoesNotContain(Lines, l => l.Line.Contains(Secret, StringComparison.Ordinal));
        Assert.All(_transport.Requests, r => Assert.Equal(Secret, r.Field("secretKey")));
    }

    [Fact]
    public void Game_id_zero_sends_nothing_and_schedules_nothing()
    {
        Start(gameId: 0);
        // Longer than the ten-second retry wait, so a retry that had been scheduled would show up
        // as a request.
        Host.StepSeconds(12f);

        Assert.Empty(_transport.Requests);
        Assert.Contains(Errors, l => l.EndsWith("Please change default gameId to a valid value!", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_connection_it_waits_and_sends_once_one_comes()
    {
        App.IsInternetReachable = false;
        _transport.Then(200, GoodReply);

        Start();
        Host.StepSeconds(2f);
        Assert.Equal(InitializationStatus.WaitingToConnectInternet, KesGm.Status);
        Assert.Empty(_transport.Requests);

        // The monitor sees the network at its next poll, a second at most.
        App.IsInternetReachable = true;
        Host.StepSeconds(1.1f);

        Assert.Equal(77, KesGm.PlayerId);
    }

    /// <summary>
    /// The platform flag stays false for the whole test, so the request can only come from the
    /// monitor's own property being set.
    /// </summary>
    [Fact]
    public void The_start_waits_on_the_connectivity_monitor_not_on_the_platform_flag()
    {
        App.IsInternetReachable = false;
        _transport.Then(200, GoodReply);
        Start();
        Host.StepFrames(3);
        Assert.Empty(_transport.Requests);

        // The monitor's notice alone starts it; the platform is not asked again frame by frame.
        InternetConnectionController.HasConnection = true;
        Host.StepFrames(3);

        Assert.Single(_transport.Requests);
        Assert.Equal(77, KesGm.PlayerId);
    }

    /// <summary>
    /// The request must carry both ids in full, while the log shows the first four characters and
    /// an ellipsis, as in "3840…".
    /// </summary>
    [Fact]
    public void Device_and_advertising_ids_reach_the_log_only_masked()
    {
        const string advertisingId = "38400000-8cf0-11bd-b23e-10b96e40000d";
        _transport.Then(200, GoodReply);

        var config = Start(new FixedSource(advertisingId));

        Assert.Equal(config.DeviceId, _transport.Requests[0].Field("deviceId"));
        Assert.Equal(advertisingId, _transport.Requests[0].Field("advertiserId"));
        Assert.DoesNotContain(Lines, l => l.Line.Contains(config.DeviceId, StringComparison.Ordinal));
        Assert.DoesNotContain(Lines, l => l.Line.Contains(advertisingId, StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.Line.Contains("deviceId: " + config.DeviceId[..4] + "…", StringComparison.Ordinal));
        Assert.Contains(Lines, l => l.Line.Contains("Advertising Id Received. Id: 3840…, TrackingEnabled: True", StringComparison.Ordinal));
    }

    /// <summary>
    /// The callback runs before PostForm returns, so the client must have its state ready before it
    /// sends and must not overwrite the outcome afterwards.
    /// </summary>
    [Fact]
    public void An_answer_given_inside_the_send_works_as_well()
    {
        _transport.AnswerInline = true;
        _transport.Then(200, GoodReply);

        Start();

        Assert.Equal(77, KesGm.PlayerId);
    }

    /// <summary>
    /// The address is the store host set here, a path that depends on the platform, and the app id
    /// given in the constructor. On iOS the id follows "id" directly, giving "idapp-1".
    /// </summary>
    [Theory]
    [InlineData("Android", "http://127.0.0.1:5081/play/store/apps/details?id=app-1")]
    [InlineData("iOS", "http://127.0.0.1:5081/apps/app/idapp-1")]
    public void The_store_page_follows_the_platform(string platform, string url)
    {
        KesGm.PlayStoreUrl = "http://127.0.0.1:5081/play";
        KesGm.AppStoreUrl = "http://127.0.0.1:5081/apps";
        App.Platform = platform;
        KesGm.OpenStorePage();
        Assert.Equal([url], App.OpenedUrls);
    }

    [Fact]
    public void With_no_store_host_set_nothing_is_opened()
    {
        App.Platform = "Android";
        KesGm.OpenStorePage();
        Assert.Empty(App.OpenedUrls);
    }

    [Fact]
    public void The_service_record_overlays_texts_only_when_given_and_never_the_persistence_choice()
    {
        var app = new KesGmGameSettings { AppStoreId = "app", AdjustGiftEvent = "gift", MinClientVersion = 1.2f, PersistentProgressEnabled = true, LiveTuneEnabled = true };

        // Blank and null texts and a version of 0 leave the app's values alone. Flags have no such
        // rule: LiveTuneEnabled is missing from the record and turns false.
        // PersistentProgressEnabled is the exception and stays true although the record says
        // false.
        app.CopyFrom(KesGmGameSettings.FromJson("""{"appStoreId":"","adjustGiftEvent":null,"minClientVersion":0,"trackProgress":true,"PersistentProgressEnabled":false}""")!);
        Assert.Equal(("app", "gift", 1.2f, true, false, true), (app.AppStoreId, app.AdjustGiftEvent, app.MinClientVersion, app.TrackProgress, app.LiveTuneEnabled, app.PersistentProgressEnabled));

        // The version is accepted as text, and TrackProgress, set by the previous record, falls
        // back to false because this one leaves it out.
        app.CopyFrom(KesGmGameSettings.FromJson("""{"appStoreId":"svc","minClientVersion":"2.5"}""")!);
        Assert.Equal(("svc", 2.5f, false), (app.AppStoreId, app.MinClientVersion, app.TrackProgress));
    }

    private sealed class FixedSource(string id) : IAdvertisingIdSource
    {
        /// <summary>
        /// Answers inside the call, so the id is already known when the client goes on to send its
        /// request.
        /// </summary>
        public void Request(Action<string?, bool, string?> onAnswer) => onAnswer(id, true, null);
    }
}
