/*
 * Checks the controller that ties the service client to the app's life: start-up, the minimum
 * version check, pause, focus and quit callbacks, screen scaling and the store page. The
 * constructor records the controller's static events in _notices, and Create adds the component
 * with a scripted transport. Tests queue or hold a reply first, then step frames, because
 * initialization spreads over several of them. KesGm becomes ready on a service reply, while the
 * controller can also become ready on offline settings.
 */
using RingMerge.Platform.Devices;
using RingMerge.Engine.Platform;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Identity;
using RingMerge.Game.ServiceClient.Lifecycle;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesGmControllerTests : ServiceClientTest
{
    private readonly ScriptedTransport _transport;
    private readonly List<string> _notices = new();

    public KesGmControllerTests()
    {
        _transport = new ScriptedTransport(Host);
        KesGmControllerBase.PauseStateChanged += p => _notices.Add("pause " + p);
        KesGmControllerBase.FocusStateChanged += f => _notices.Add("focus " + f);
        KesGmControllerBase.ApplicationQuit += () => _notices.Add("quit");
        KesGmControllerBase.ResolutionChanged += (w, h) => _notices.Add($"resolution {w}x{h}");
    }

    private static RecordingAppServices App => (RecordingAppServices)GameContext.Current.App;

    /// <summary>
    /// With two dollar signs, single braces are literal and only the doubled ones insert a value.
    /// The minimum goes in unquoted, so it is a JSON number inside the escaped settings string.
    /// </summary>
    private static string Reply(string minClientVersion) =>
        $$"""{"ServerReturnCode":0,"playerId":9,"gameSettings":"{\"minClientVersion\":{{minClientVersion}}}","settings":"{}"}""";

    private KesGmController Create() =>
        Host.Scene.Create("KesGmController").AddComponent<KesGmController>(c =>
        {
            c.GameId = 5;
            c.SecretKey = "s3cr3t";
            c.Transport = _transport;
        });

    /// <summary>
    /// Versions compare as decimals: "1.10" is 1.1, below the minimum of 1.2, so an update is
    /// required. An equal version is accepted.
    /// </summary>
    [Theory]
    [InlineData("1.4", "1.5", 1)]
    [InlineData("1.5", "1.5", 0)]
    [InlineData("1.10", "1.2", 1)]
    [InlineData("2.0", "0", 0)]
    public void An_app_older_than_the_service_allows_raises_update_required_once_the_settings_are_in(string version, string minimum, int expected)
    {
        App.Version = version;
        _transport.Then(200, Reply(minimum));
        var updates = 0;
        IServiceLifecycle lifecycle = Create();
        lifecycle.UpdateRequired += () => updates++;
        var ready = 0;
        lifecycle.DoAfterInitialized(() => ready++);

        // After three frames the service has answered but the controller's own callbacks have not
        // run. Code that needs the settings should wait on DoAfterInitialized, not on
        // KesGm.IsInitialized.
        Host.StepFrames(3);
        Assert.True(KesGm.IsInitialized);
        Assert.Equal(0, ready);
        Host.StepFrames(3);

        Assert.True(lifecycle.IsInitialized);
        Assert.Equal(1, ready);
        Assert.Equal(expected, updates);
        Assert.True(lifecycle.IsFirstSession);
    }

    [Fact]
    public void Settings_served_offline_first_make_the_check_find_no_service_and_it_is_not_repeated()
    {
        App.Version = "1.0";
        // The 500 makes the controller start on offline settings, and its version check then finds
        // no service. The second reply arrives within the following 11 s and asks for version 3
        // against 1.0, yet no update is raised because the check has already run.
        _transport.Then(500, "").Then(200, Reply("3"));
        var updates = 0;
        KesGmControllerBase.UpdateRequired += () => updates++;

        Create();
        Host.StepFrames(6);
        Assert.True(KesGmControllerBase.IsInitialized);
        Assert.False(KesGm.IsInitialized);
        Host.StepSeconds(11f);

        Assert.True(KesGm.IsInitialized);
        Assert.Equal(0, updates);
        Assert.Contains(Errors, l => l.EndsWith("Kestro GM is not initialized yet!", StringComparison.Ordinal));
    }

    [Fact]
    public void Lifecycle_callbacks_of_the_first_fixed_step_raise_nothing_and_later_ones_do()
    {
        _transport.Hold = true;
        Create();
        // Sent before the first step, when the callbacks are still ignored: they raise no notice
        // and leave no last active date in the store.
        Host.SendApplicationFocus(true);
        Host.SendApplicationPause(false);
        Host.Step();
        Assert.Empty(_notices);
        Assert.False(Store.HasKey(KesGmConfig.LastActiveAtKey));

        Host.StepFrames(2);
        Host.SendApplicationPause(true);
        Host.SendApplicationFocus(false);
        Host.SendApplicationPause(false);
        Host.SendApplicationQuit();

        Assert.Equal(["pause True", "focus False", "pause False", "quit"], _notices);
        Assert.True(Store.HasKey(KesGmConfig.LastActiveAtKey));
    }

    /// <summary>
    /// The rows fit a linear scale of 0.5 + (quality - 1) / 18 on 1080x1920: quality 7 gives
    /// 0.8333, hence 900x1600. At 10 the size is still passed to SetResolution, but no change is
    /// announced.
    /// </summary>
    [Theory]
    [InlineData(7, 900, 1600, true)]
    [InlineData(1, 540, 960, true)]
    [InlineData(10, 1080, 1920, false)]
    public void The_quality_setting_scales_the_screen(int quality, int width, int height, bool changed)
    {
        var set = new List<(int, int)>();
        var controller = Create();
        controller.SetResolution = (w, h) => set.Add((w, h));

        controller.OnQualitySettingsApplied(quality);

        Assert.Equal([(width, height)], set);
        Assert.Equal(changed ? [$"resolution {width}x{height}"] : [], _notices);
    }

    [Fact]
    public void The_store_page_is_the_bundle_on_android()
    {
        App.Platform = "Android";
        IServiceLifecycle lifecycle = Create();
        KesGm.PlayStoreUrl = "http://127.0.0.1:5081/play";

        lifecycle.OpenStorePage();

        Assert.Equal(["http://127.0.0.1:5081/play/store/apps/details?id=com.ringmerge.test"], App.OpenedUrls);
    }

    [Fact]
    public void The_last_active_date_is_read_from_the_injected_clock()
    {
        _transport.Hold = true;
        Create();
        // Enough frames to get past the early period in which callbacks are ignored; the held
        // reply shows that writing the date does not depend on the service.
        Host.StepFrames(3);
        // Replacing the clock after start-up must still take effect, so it is read at each write.
        // Starting at 23:30, the added hour crosses midnight, and quitting has to overwrite the
        // date stored on pause.
        var clock = new SettableClock(new DateTime(2031, 2, 3, 23, 30, 0, DateTimeKind.Utc));
        KesGm.Clock = clock;

        Host.SendApplicationPause(true);
        Assert.Equal("03 February 2031", Store.GetString(KesGmConfig.LastActiveAtKey, ""));

        clock.UtcNow = clock.UtcNow.AddHours(1);
        Host.SendApplicationQuit();
        Assert.Equal("04 February 2031", Store.GetString(KesGmConfig.LastActiveAtKey, ""));
    }
}
