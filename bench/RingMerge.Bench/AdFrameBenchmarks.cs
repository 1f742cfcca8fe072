using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Tweens;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Bench;

/// <summary>
/// The busy frame (a full ring under the HUD and the main menu with a looping tween) with the
/// simulated network's banner showing at the bottom, and the same under a full-window ad counting
/// down; neither may allocate once steady.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AdFrameBenchmarks
{
    private static readonly AdUnit Units = new("bench-banner", "bench-interstitial", "bench-rewarded");

    private HeadlessGame _game = null!;
    private float _pulse;

    [Params("banner", "full-window ad")]
    public string Showing { get; set; } = "banner";

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchScenes.RingAtRest(19);
        var platforms = new Platforms { [AdEnvironment.Production] = Units };
        var settings = new KesAdSettings
        {
            AdUnitKeys = new AdUnitKeys { [new RecordingAppServices().BundleId] = new PlatformSettings(platforms, platforms) },
            NetworkConfigurations = [new MediatedNetworkConfiguration(true, new MediatedNetwork("Bench network"))],
        };
        // Everything fills at once, and a full-window ad stays up for the whole run.
        var network = SimulatedAdNetwork.Create(_game.Host, new AdNetworkSettings
        {
            InitLatency = 0f,
            Banner = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f },
            Interstitial = new AdFormatSettings { FillRate = 1f, LoadLatency = 0f, AdLength = 3_600f, CloseOfferedAfter = 3_000f },
        }, [Units.BannerKey, Units.InterstitialKey, Units.RewardedKey]);
        InternetConnectionController.HasConnection = true;
        var policy = KesAdController.Install(_game.Context, network, settings);
        policy.StartBanner();
        if (!_game.RunUntil(() => policy.IsBannerVisible && KesAd.Instance!.IsInterstitialReady, 60f))
            throw new InvalidOperationException("The banner never showed or the interstitial never loaded.");
        if (Showing != "banner" && !KesAd.Instance!.StartInterstitialAd())
            throw new InvalidOperationException("The interstitial did not start.");
        if (Showing != "banner" && !_game.RunUntil(() => network.FullScreen.IsShowing, 5f))
            throw new InvalidOperationException("The interstitial never showed.");
        _game.Host.Tweens.ToFloat(this, () => _pulse, v => _pulse = v, 1f, 0.8f).SetLoops(-1, LoopType.Yoyo);
        _game.Host.StepFrames(240, BenchScenes.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void Frame() => _game.Host.Step(BenchScenes.FrameTime);
}
