using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Net;

namespace RingMerge.Engine.Platform;

/// <summary>How the desktop build presents itself and what it may do to the machine.</summary>
public sealed record DesktopAppSettings
{
    public string BundleId { get; init; } = "com.ringmerge.desktop";
    public string Version { get; init; } = "1.0";
    /// <summary>The host a reachability check pings; loopback keeps a default run on this machine.</summary>
    public string PingHost { get; init; } = "127.0.0.1";
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Off unless the player's own session asks for it: tests and headless runs must not pop up browsers.</summary>
    public bool LaunchUrls { get; init; }
}

/// <summary>The machine's services on a desktop: facts read from the runtime, pings and links through the OS.</summary>
public sealed class DesktopAppServices : IAppServices
{
    private readonly MainThreadQueue _mainThread;
    private readonly DesktopAppSettings _settings;
    private readonly Func<string, TimeSpan, Task<int?>> _echo;

    public DesktopAppServices(MainThreadQueue mainThread, DesktopAppSettings? settings = null)
        : this(mainThread, settings ?? new DesktopAppSettings(), EchoAsync)
    {
    }

    internal DesktopAppServices(MainThreadQueue mainThread, DesktopAppSettings settings, Func<string, TimeSpan, Task<int?>> echo)
    {
        _mainThread = mainThread;
        _settings = settings;
        _echo = echo;
        SystemLanguage = LanguageName(CultureInfo.CurrentUICulture);
    }

    /// <summary>Raised by <see cref="Quit"/>; the host ends its loop on it.</summary>
    public event Action? QuitRequested;

    public string Platform => "Desktop";
    public string BundleId => _settings.BundleId;
    public string Version => _settings.Version;
    public string SystemLanguage { get; }
    // Built from the architecture alone: the machine's name identifies a person, not a model.
    public string DeviceModel { get; } = $"Desktop {RuntimeInformation.OSArchitecture}";
    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    public bool IsInternetReachable => IsLoopback(_settings.PingHost) || AnyExternalInterfaceUp();

    public void Ping(string host, Action<int?> onComplete)
    {
        // The echo may block on name lookup or a helper process; the frame must not wait for it.
        _ = Task.Run(async () =>
        {
            int? roundTrip;
            try
            {
                roundTrip = await _echo(host, _settings.PingTimeout).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                PlatformLog.Warning($"Ping to {host} failed: {e.Message}");
                roundTrip = null;
            }
            _mainThread.Post(() => onComplete(roundTrip));
        });
    }

    public void OpenUrl(string url)
    {
        PlatformLog.Info($"Opening {url}");
        if (!_settings.LaunchUrls) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            PlatformLog.Error($"Not a web address, not opened: {url}");
            return;
        }
        try
        {
            using var opener = Process.Start(OpenerFor(uri.AbsoluteUri));
        }
        catch (Exception e)
        {
            PlatformLog.Error($"Could not open {url}: {e.Message}");
        }
    }

    public void Quit() => QuitRequested?.Invoke();

    /// <summary>The language's English name without its region ("English", "German"), as the service expects.</summary>
    internal static string LanguageName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !Equals(culture.Parent, CultureInfo.InvariantCulture)) culture = culture.Parent;
        if (Equals(culture, CultureInfo.InvariantCulture)) return "English";
        var name = culture.EnglishName;
        var bracket = name.IndexOf(" (", StringComparison.Ordinal);
        return bracket > 0 ? name[..bracket] : name;
    }

    private static bool IsLoopback(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));

    private static bool AnyExternalInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private static async Task<int?> EchoAsync(string host, TimeSpan timeout)
    {
        using var ping = new System.Net.NetworkInformation.Ping();
        var reply = await ping.SendPingAsync(host, (int)Math.Clamp(timeout.TotalMilliseconds, 1, int.MaxValue)).ConfigureAwait(false);
        return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : null;
    }

    private static ProcessStartInfo OpenerFor(string url)
    {
        // The argument list keeps the address one argument: no shell ever parses it.
        if (System.OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var opener = new ProcessStartInfo(System.OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        opener.ArgumentList.Add(url);
        return opener;
    }
}
