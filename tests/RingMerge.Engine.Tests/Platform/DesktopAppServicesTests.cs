/*
 * Checks the desktop app services against a headless host: ping callbacks, reachability, language
 * name, device facts, opening a url and quitting. A ping completes away from the test and its
 * callback is queued on the host's main thread. The ping tests therefore wait until the queue
 * holds something, step the host to drain it, and then read _pings. An echo delegate passed to the
 * constructor replaces the real network call where a test needs a fixed outcome.
 */
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Platform;
using RingMerge.Engine.Tests.Core;
using Xunit;

namespace RingMerge.Engine.Tests.Platform;

public sealed class DesktopAppServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Collects what the ping callbacks receive; null stands for a failed ping.
    /// </summary>
    private readonly List<int?> _pings = new();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void A_ping_answers_on_the_main_thread_only_when_the_queue_is_drained()
    {
        var services = new DesktopAppServices(_host.MainThread, new DesktopAppSettings(), (_, _) => Task.FromResult<int?>(12));

        services.Ping("127.0.0.1", _pings.Add);
        // Waiting for the queued completion first gives the empty check below its meaning: the
        // result exists but has not been delivered.
        Assert.True(SpinWait.SpinUntil(() => _host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)));

        Assert.Empty(_pings);
        _host.Step();
        Assert.Equal([12], _pings);
    }

    public static TheoryData<string> BrokenEchoes => ["throws at once", "faults later"];

    [Theory]
    [MemberData(nameof(BrokenEchoes))]
    public void A_failing_echo_reports_null_instead_of_throwing(string how)
    {
        // The first echo throws before it returns a task, the second returns a task that faults
        // after a yield. Ping has to catch both the call and the await to report null for each.
        Func<string, TimeSpan, Task<int?>> echo = how == "throws at once"
            ? (_, _) => throw new InvalidOperationException("no raw sockets")
            : async (_, _) => { await Task.Yield(); throw new System.Net.NetworkInformation.PingException("refused"); };
        var services = new DesktopAppServices(_host.MainThread, new DesktopAppSettings(), echo);

        services.Ping("127.0.0.1", _pings.Add);
        DrainWhenReady();

        Assert.Equal([(int?)null], _pings);
    }

    [Fact]
    public void The_real_echo_with_a_malformed_host_reports_null()
    {
        // Settings and echo are left out, so the service's own echo runs.
        var services = new DesktopAppServices(_host.MainThread);

        services.Ping(string.Empty, _pings.Add);
        DrainWhenReady();

        Assert.Equal([(int?)null], _pings);
    }

    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("::1")]
    [InlineData("localhost")]
    public void A_loopback_ping_host_counts_as_reachable(string pingHost)
    {
        var services = new DesktopAppServices(_host.MainThread, new DesktopAppSettings { PingHost = pingHost });

        Assert.True(services.IsInternetReachable);
    }

    /// <summary>
    /// The English name of "de-DE" is "German (Germany)", of which "German" is expected; "fr" has
    /// no region to drop.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("fr", "French")]
    [InlineData("", "English")]
    public void The_language_is_the_english_name_without_the_region(string culture, string expected) =>
        Assert.Equal(expected, DesktopAppServices.LanguageName(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void The_device_facts_come_from_settings_and_runtime_and_never_name_the_machine()
    {
        var services = new DesktopAppServices(_host.MainThread, new DesktopAppSettings { BundleId = "com.test.ring", Version = "1.7" });

        Assert.Equal(("Desktop", "com.test.ring", "1.7"), (services.Platform, services.BundleId, services.Version));
        Assert.False(string.IsNullOrWhiteSpace(services.OperatingSystem));
        // Case is ignored, so a lowercased machine name inside the text fails too.
        Assert.DoesNotContain(Environment.MachineName, services.DeviceModel, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Environment.MachineName, services.OperatingSystem, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Opening_a_url_without_leave_to_launch_only_logs_it_and_quit_tells_the_host()
    {
        // Default settings do not allow launching, so the log line is what shows that the call
        // arrived.
        var services = new DesktopAppServices(_host.MainThread);
        var quits = 0;
        services.QuitRequested += () => quits++;

        services.OpenUrl("https://store.example.invalid/app/id42");
        services.Quit();

        Assert.Contains((LogSeverity.Information, "Opening https://store.example.invalid/app/id42"), _log.Lines);
        Assert.Equal(1, quits);
    }

    /// <summary>
    /// Stepping before the completion is queued would drain nothing and leave _pings empty. The
    /// ten-second limit turns a ping that never completes into a failed assertion instead of a
    /// hang.
    /// </summary>
    private void DrainWhenReady()
    {
        Assert.True(SpinWait.SpinUntil(() => _host.MainThread.Pending > 0, TimeSpan.FromSeconds(10)), "the ping never completed");
        _host.Step();
    }
}
