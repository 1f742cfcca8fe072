namespace RingMerge.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IAppServices
{
    /// <summary>"Desktop" on this build; the service reads it as the platform name.</summary>
    string Platform { get; }
    string BundleId { get; }
    /// <summary>The app's version as the decimal number the service compares.</summary>
    string Version { get; }
    string SystemLanguage { get; }
    string DeviceModel { get; }
    string OperatingSystem { get; }
    /// <summary>Whether a network is there at all (not whether the service answers).</summary>
    bool IsInternetReachable { get; }

    /// <summary>Pings <paramref name="host"/>; the callback (on the main thread) gets the round trip in ms, or null when it failed.</summary>
    void Ping(string host, Action<int?> onComplete);
    void OpenUrl(string url);
    void Quit();
}
