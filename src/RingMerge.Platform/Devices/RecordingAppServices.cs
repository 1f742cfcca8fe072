using RingMerge.Engine.Platform;

namespace RingMerge.Platform.Devices;

/// <summary>
/// A stand-in device for tests and simulations: every value is settable, links and pings are written
/// down instead of leaving the process, and pings answer with <see cref="PingResult"/>.
/// </summary>
public sealed class RecordingAppServices : IAppServices
{
    private readonly List<string> _openedUrls = new();
    private readonly List<string> _pings = new();
    private readonly List<Action<int?>> _pendingPings = new();

    public string Platform { get; set; } = "Desktop";
    public string BundleId { get; set; } = "com.ringmerge.test";
    public string Version { get; set; } = "1.0";
    public string SystemLanguage { get; set; } = "English";
    public string DeviceModel { get; set; } = "Test device";
    public string OperatingSystem { get; set; } = "Test OS";
    public bool IsInternetReachable { get; set; } = true;

    /// <summary>The round trip every ping reports (null: failed); ignored while <see cref="HoldPings"/> is on.</summary>
    public int? PingResult { get; set; } = 1;
    /// <summary>Keeps pings unanswered until <see cref="AnswerPings"/>, like a host that is slow to reply.</summary>
    public bool HoldPings { get; set; }

    public IReadOnlyList<string> OpenedUrls => _openedUrls;
    public IReadOnlyList<string> Pings => _pings;
    public int PendingPings => _pendingPings.Count;
    public int QuitCount { get; private set; }

    public void Ping(string host, Action<int?> onComplete)
    {
        _pings.Add(host);
        if (HoldPings) _pendingPings.Add(onComplete);
        else onComplete(PingResult);
    }

    /// <summary>Answers every held ping with <paramref name="roundTrip"/>.</summary>
    public void AnswerPings(int? roundTrip)
    {
        var pending = _pendingPings.ToArray();
        _pendingPings.Clear();
        foreach (var onComplete in pending) onComplete(roundTrip);
    }

    public void OpenUrl(string url) => _openedUrls.Add(url);

    public void Quit() => QuitCount++;
}
