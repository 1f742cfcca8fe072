/*
 * Checks what the service configuration works out when constructed and what it keeps in the store.
 * Constructing a second KesGmConfig over the same store stands for a later run of the app, so many
 * tests build two and compare them. Clock, platform, version, device id reader and advertising
 * source are set or passed in beforehand, because the constructor reads them. The cases cover the
 * user's age in days, identifiers, version parsing, install data and the platform number.
 */
using RingMerge.Platform.Devices;
using RingMerge.Engine.Platform;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Identity;

namespace RingMerge.Game.Tests.ServiceClient;

public sealed class KesGmConfigTests : ServiceClientTest
{
    /// <summary>
    /// One minute before midnight, so adding a single minute changes the date and makes the age 1.
    /// Age counts calendar dates, not spans of 24 hours.
    /// </summary>
    private readonly SettableClock _clock = new(new DateTime(2026, 12, 17, 23, 59, 0, DateTimeKind.Utc));

    public KesGmConfigTests() => KesGm.Clock = _clock;

    private static RecordingAppServices App => (RecordingAppServices)GameContext.Current.App;

    [Fact]
    public void The_first_run_records_the_launch_date_and_later_runs_count_whole_days_from_it()
    {
        var first = new KesGmConfig(1, "s");

        Assert.True(first.IsFirstSession);
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Store.GetInt(KesGmConfig.IsFirstTimeKey, -1));
        Assert.Equal("17 December 2026", Store.GetString(KesGmConfig.InitialLaunchTimeKey));
        Assert.Equal(0, first.UserAge);

        _clock.UtcNow = _clock.UtcNow.AddMinutes(1);
        var second = new KesGmConfig(1, "s");

        Assert.False(second.IsFirstSession);
        Assert.Equal("17 December 2026", Store.GetString(KesGmConfig.InitialLaunchTimeKey));
        Assert.Equal(1, second.UserAge);
        Assert.Equal(first.DeviceId, second.DeviceId);
    }

    [Fact]
    public void A_launch_date_that_does_not_read_counts_as_today()
    {
        // A stored 0 marks this as a later run, so the unreadable date is read instead of being
        // replaced by a first launch.
        Store.SetInt(KesGmConfig.IsFirstTimeKey, 0);
        Store.SetString(KesGmConfig.InitialLaunchTimeKey, "yesterday-ish");

        Assert.Equal(0, new KesGmConfig(1, "s").UserAge);
    }

    [Fact]
    public void A_clock_that_ran_ahead_at_install_sends_an_age_of_zero_not_less()
    {
        // The install is recorded as 20 December and the next run happens on 17 December. The
        // plain difference is -3 days, which must be raised to 0.
        _clock.UtcNow = _clock.UtcNow.AddDays(3);
        new KesGmConfig(1, "s");
        _clock.UtcNow = _clock.UtcNow.AddDays(-3);

        Assert.Equal(0, new KesGmConfig(1, "s").UserAge);
    }

    /// <summary>
    /// Covers no reader, a null, empty or blank answer, and a reader that throws; each must lead to
    /// a generated id.
    /// </summary>
    public static TheoryData<Func<string?>?> UnreadableDeviceIds => new()
    {
        null,
        () => null,
        () => "",
        () => "   ",
        () => throw new InvalidOperationException("no such setting"),
    };

    [Theory]
    [MemberData(nameof(UnreadableDeviceIds))]
    public void A_device_id_that_cannot_be_read_is_generated_once_and_kept(Func<string?>? readDeviceId)
    {
        var config = new KesGmConfig(1, "s", readDeviceId: readDeviceId);

        Assert.False(string.IsNullOrWhiteSpace(config.DeviceId));
        Assert.Equal(config.DeviceId, Store.GetString(KesGmConfig.DeviceIdKey));
        Assert.Equal(config.DeviceId, new KesGmConfig(1, "s", readDeviceId: readDeviceId).DeviceId);
    }

    [Fact]
    public void The_platform_device_id_is_taken_and_stored_when_there_is_one()
    {
        var config = new KesGmConfig(1, "s", readDeviceId: () => "android-123");

        Assert.Equal("android-123", config.DeviceId);
        // The stored id wins over a different answer from the platform, so a device keeps its
        // identity between runs.
        Assert.Equal("android-123", new KesGmConfig(1, "s", readDeviceId: () => "other").DeviceId);
    }

    /// <summary>
    /// Received means the source answered, even without a usable id: a null and the limited
    /// tracking id are both stored as an empty string with no notice. A source that stays silent
    /// leaves the id null instead.
    /// </summary>
    [Theory]
    [InlineData(KesGmConfig.LimitedTrackingId, "", 0)]
    [InlineData(null, "", 0)]
    [InlineData("ad-id-1", "ad-id-1", 1)]
    public void The_advertising_answer_is_stored_and_only_a_usable_id_is_announced(string? answer, string stored, int notices)
    {
        var heard = 0;
        // Subscribed before construction, because the source answers while the constructor is
        // still running.
        KesGmConfig.AdvertisingIdReceived += () => heard++;

        var config = new KesGmConfig(1, "s", new AnsweringSource(answer));

        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(stored, config.AdvertisingId);
        Assert.Equal(notices, heard);
    }

    [Fact]
    public void Without_any_answer_the_advertising_id_is_absent_and_not_received()
    {
        var config = new KesGmConfig(1, "s", new SilentSource());

        Assert.False(config.IsAdvertisingIdReceived);
        Assert.Null(config.AdvertisingId);
    }

    /// <summary>
    /// The version is a number, not a list of parts: "1.10" equals 1.1 and so ranks below "1.2".
    /// </summary>
    [Theory]
    [InlineData("1.10", 1.1f)]
    [InlineData("1.12", 1.12f)]
    [InlineData("2", 2f)]
    public void The_version_reads_as_a_decimal_number(string version, float expected)
    {
        App.Version = version;
        Assert.Equal(expected, new KesGmConfig(1, "s").ClientVersion);
    }

    /// <summary>
    /// The comma row matters because a lenient invariant parse takes it as a thousands separator
    /// and turns "1,5" into 15.
    /// </summary>
    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1,5")]
    [InlineData("v1")]
    [InlineData("")]
    public void A_version_that_is_no_decimal_number_is_refused(string version)
    {
        App.Version = version;
        Assert.Throws<FormatException>(() => new KesGmConfig(1, "s"));
    }

    [Fact]
    public void Install_data_and_flags_live_under_gm_keys_and_a_fresh_install_is_organic()
    {
        var config = new KesGmConfig(1, "s");
        Assert.Equal("Organic", config.GetNonEmptyRefSource());
        // The "Organic" answer is only a fallback given on reading; the property itself stays null
        // until a source is set.
        Assert.Null(config.RefSource);
        Assert.False(config.IsAttributionUpdated);

        config.RefSource = "ads";
        config.IsAttributionUpdated = true;
        // A stored 2 must read as not sent, so this flag is not a plain test for non-zero.
        Store.SetInt(KesGmConfig.IsPushTokenSentKey, 2);

        Assert.Equal("ads", Store.GetString("gmRefSource"));
        Assert.Equal(1, Store.GetInt("gmIsAttributionUpdated"));
        Assert.Equal("ads", config.GetNonEmptyRefSource());
        Assert.False(config.IsPushTokenSent);
    }

    /// <summary>
    /// A simulated number of 0 lets the platform name decide, with Desktop giving 0; the 7 in the
    /// last row is used as it stands.
    /// </summary>
    [Theory]
    [InlineData("iOS", 0, 1)]
    [InlineData("Android", 0, 2)]
    [InlineData("Desktop", 0, 0)]
    [InlineData("Desktop", 7, 7)]
    public void The_platform_number_follows_the_platform(string platform, int simulated, int expected)
    {
        App.Platform = platform;
        KesGm.SimulatePlatform = simulated;
        Assert.Equal(expected, new KesGmConfig(1, "s").PlatformId);
    }

    private sealed class AnsweringSource(string? id) : IAdvertisingIdSource
    {
        public void Request(Action<string?, bool, string?> onAnswer) => onAnswer(id, id is not null, null);
    }

    private sealed class SilentSource : IAdvertisingIdSource
    {
        public void Request(Action<string?, bool, string?> onAnswer)
        {
        }
    }
}
