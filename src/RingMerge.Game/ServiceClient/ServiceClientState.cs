/*
 * Keeps the client's mutable state in one object and has no logic of its own, so any rule between
 * fields is up to the code that writes them. A new instance starts with the system clock and the
 * default addresses.
 */
using RingMerge.Engine.Net;
using RingMerge.Game.ServiceClient.Identity;
using RingMerge.Game.ServiceClient.Initialization;

namespace RingMerge.Game.ServiceClient;

/// <summary>The game-management client's registration, clock and settings, behind <see cref="KesGm"/>'s static surface.</summary>
internal sealed class ServiceClientState
{
    public KesGmRemoteSettings? RemoteSettings;
    public InitializationStatus Status;
    public bool FailedOnce;
    public Dictionary<string, object?>? Parameters;
    public TimeSpan ServerClientTimeDiff;
    public DateTime ServerTime;
    public KesGmConfig? Config;
    public KesGmGameSettings GameSettings = new();
    public IHttpTransport? Transport;
    public string KesGmTrackerUrl = KesGm.DefaultTrackerUrl;
    public string PlayStoreUrl = KesGm.DefaultPlayStoreUrl;
    public string AppStoreUrl = KesGm.DefaultAppStoreUrl;
    public int SimulatePlatform;
    public TimeProvider Clock = TimeProvider.System;
    public long PlayerId;

    /// <summary>
    /// The callbacks are plain delegate fields: += adds a listener, while = drops those already
    /// there. Each stays null until one is added.
    /// </summary>
    public Action<IReadOnlyDictionary<string, object?>, object?>? Initialized;
    public Action<InitializationStatus>? StatusChanged;

    /// <summary>Raised when a usable advertising id has been stored (<see cref="KesGmConfig.AdvertisingIdReceived"/>).</summary>
    public Action? AdvertisingIdReceived;
}
