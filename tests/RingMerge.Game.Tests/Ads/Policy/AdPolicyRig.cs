using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Policy;

/// <summary>
/// A headless game context, online, with the simulated network, the real wrapper and the policy on
/// it. Its UTC clock runs with the host's real time from a fixed whole second, so stored dates read
/// back exactly. A second rig on the same store is the next run of the app.
/// </summary>
public sealed class AdPolicyRig : IDisposable
{
    public static readonly DateTime Launch = new(2041, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public AdPolicyRig(IKeyValueStore? store = null, DateTime? launch = null, bool buildGame = false, AdNetworkSettings? network = null)
    {
        Store = store ?? new InMemoryKeyValueStore();
        Host = new HeadlessHost(Store);
        Network = SimulatedAdNetwork.Create(Host, network ?? Instant(), AdTestSettings.UnitIds);
        Context = StandInContext.Create(Host);
        Policy = AdTestSettings.Install(Context, Network);
        KesGm.Clock = new HostClock(Host, launch ?? Launch);
        InternetConnectionController.HasConnection = true;
        if (buildGame) GameSetup.Build(Context);
        Host.Step();
    }

    public IKeyValueStore Store { get; }
    public HeadlessHost Host { get; }
    public SimulatedAdNetwork Network { get; }
    public KesAdController Policy { get; }
    public GameContext Context { get; }
    public DateTime Now => KesGm.DeviceUtcNow;

    /// <summary>Everything fills at once; interstitials run 2 s and can be closed after 1 s.</summary>
    public static AdNetworkSettings Instant() => new()
    {
        InitLatency = 0f,
        Banner = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f },
        Interstitial = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = 2f, CloseOfferedAfter = 1f },
        RewardedVideo = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = 2f, CloseOfferedAfter = 1f },
    };

    /// <summary>The remote settings arrive now, as the service's reply would bring them.</summary>
    public static void ReceiveRemoteSettings(string json) =>
        KesGm.RemoteSettings.TalGmOnInitialized(new Dictionary<string, object?> { ["settings"] = json }, null);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds, 0.1f);

    /// <summary>Steps until the full-window ad offers its close, then closes it.</summary>
    public void CloseFullScreenAd()
    {
        Assert.True(Host.StepUntil(() => Network.FullScreen.IsCloseOffered, 30f), "The ad never offered its close.");
        Host.Script.PointerPosition = FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2;
        Host.Script.Click();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    private sealed class HostClock(GameHost host, DateTime start) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(start.AddSeconds(host.Time.RealtimeSinceStartup));
    }
}
