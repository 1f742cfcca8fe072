using System.Text.Json;
using BenchmarkDotNet.Attributes;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Ads;
using RingMerge.Game.Gameplay;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.Screens.Coins;
using RingMerge.Game.Screens.Shop;

namespace RingMerge.Bench;

/// <summary>
/// The shop page in view over a full ring: a claim's frame (the grant, the page's refresh and the
/// crystals' start), the frames of the crystals' flight, and the page standing still, with the
/// special offer off and with its countdown running (its text is remade once a second).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ShopBenchmarks
{
    // Shorter than a flight, so every measured frame has crystals in the air.
    private const int FlightFrames = 200;

    private HeadlessHost _host = null!;
    private GameController _controller = null!;
    private ShopController _shop = null!;
    private PurchaseItem _pouch = null!;

    [Params("off", "running")]
    public string SpecialOffer { get; set; } = "off";

    [GlobalSetup]
    public void Setup()
    {
        (_host, _controller) = ShopScene(SpecialOffer == "running");
        _shop = ShopController.Instance!;
        _pouch = _shop.PurchaseItems.Single(item => item.Id == "coinPouch");
        var slider = _controller.Slider!;
        _host.StepFrames(240, BenchScenes.FrameTime);
        slider.OpenPage(slider.ShopPage!);
        _host.StepFrames(240, BenchScenes.FrameTime);
        if (!slider.IsActivePage(slider.ShopPage!)) throw new InvalidOperationException("The shop page is not in view.");
        if (_shop.IsSpecialOfferTimerRunning != (SpecialOffer == "running")) throw new InvalidOperationException("The special offer is not as asked.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A claim of a coin pack and the frame that carries it.</summary>
    [Benchmark]
    public void PurchaseFrame()
    {
        // Far from the coin ceiling, so every claim takes the same road.
        if (PlayerData.CoinAmount > 1_000_000_000) PlayerData.CoinAmount = 100;
        _shop.GrantPurchase(_pouch, _pouch.Element!.CoinAnchor);
        _host.Step(BenchScenes.FrameTime);
    }

    [IterationSetup(Target = nameof(FlightFrame))]
    public void StartFlight()
    {
        _shop.GrantPurchase(_pouch, _pouch.Element!.CoinAnchor);
        _host.Step(BenchScenes.FrameTime);
    }

    /// <summary>A frame with the crystals in the air over the still page.</summary>
    [Benchmark(OperationsPerInvoke = FlightFrames)]
    [InvocationCount(1)]
    public void FlightFrame()
    {
        for (var i = 0; i < FlightFrames; i++) _host.Step(BenchScenes.FrameTime);
        if (!MovingCrystalAnimator.Instance!.IsMoving) throw new InvalidOperationException("The flight ended early.");
    }

    [IterationSetup(Target = nameof(StillPageFrame))]
    public void LetFlightsEnd() => _host.StepFrames(600, BenchScenes.FrameTime);

    /// <summary>The page with nothing moving but the offer's countdown, if it runs.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    [InvocationCount(1)]
    public void StillPageFrame()
    {
        for (var i = 0; i < 1000; i++) _host.Step(BenchScenes.FrameTime);
    }

    /// <summary>The game over a full ring with forced ads on, so the special offer can run.</summary>
    public static (HeadlessHost Host, GameController Controller) ShopScene(bool specialOffer)
    {
        PlatformLog.SetSink(static (_, _) => { });
        var store = new InMemoryKeyValueStore();
        store.SetInt("IsTutorial", 0);
        store.SetString("settings", JsonSerializer.Serialize(new Dictionary<string, object> { ["specialOfferEnabled"] = specialOffer }));
        store.SetString("Balls", JsonSerializer.Serialize(new BallStates { BallNumbers = Enumerable.Range(1, 19).ToList() }));
        var host = new HeadlessHost(store);
        var context = StandInContext.Create(host, store, new SceneNavigation(), ads: new ForcedAds());
        var controller = GameSetup.Build(context);
        if (!host.StepUntil(() => ShopController.Instance is { IsInitialized: true } && controller.CurrentLevel?.BallSortingController?.IsInitialized == true, 30f))
            throw new InvalidOperationException("The game never started.");
        return (host, controller);
    }

    private sealed class ForcedAds : NoAds, IAdPolicy
    {
        public new bool IsForcedAdsActive { get; set; } = true;
    }
}
