using RingMerge.Game.Scenarios;
using RingMerge.Engine.Core;
using RingMerge.Engine.Storage;
using RingMerge.Game.Ads;
using RingMerge.Game.Navigation;
using RingMerge.Game.ServiceClient;

namespace RingMerge.Game.Tests.ServiceClient;

/// <summary>The interstitial cooldown counts on the game's device clock, so moving that clock moves it.</summary>
public sealed class InterstitialClockTests
{
    // Far from the machine's own date, so a read of the machine's clock cannot pass by chance.
    private static readonly DateTime LastShown = new(2041, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Attempts_after_merges_wait_twice_the_cooldown_on_the_injected_clock()
    {
        using var host = new HeadlessHost(new InMemoryKeyValueStore());
        var ads = new CountingAds { InterstitialLastShownAt = LastShown };
        var controller = GameSetup.Build(StandInContext.Create(host, navigation: new LoggingNavigation(), ads: ads));
        var clock = new SettableClock(LastShown.AddSeconds(150));
        KesGm.Clock = clock;

        controller.TryShowingInterstitial(afterMerge: true, source: null);
        Assert.Equal(0, ads.Attempts);

        clock.UtcNow = LastShown.AddSeconds(201);
        controller.TryShowingInterstitial(afterMerge: true, source: null);
        Assert.Equal(1, ads.Attempts);
    }

    private sealed class CountingAds : NoAds
    {
        public int Attempts { get; private set; }
        public override int CurrentInterstitialCooldown => 100;

        public override string StartInterstitial()
        {
            Attempts++;
            return StartInterstitialResult.AdFailed;
        }
    }
}
