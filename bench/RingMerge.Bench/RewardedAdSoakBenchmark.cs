/*
 * Plays 1,000 rewarded-ad attempts one after another through the game's screens against a
 * simulated ad network, then prints throughput and allocations. Run installs the ad controller,
 * builds the game and lets it settle before any counter starts. Each attempt scripts an outcome,
 * fires a trigger, steps frames until a callback arrives and then checks the result. Game time
 * moves only in steps of 0.05, so the stopwatch shows how fast the machine gets through them, not
 * how long the ads last.
 */
using System.Diagnostics;
using System.Globalization;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game;
using RingMerge.Game.Ads.Mediation;
using RingMerge.Game.Ads.Policy;
using RingMerge.Game.Ads.Triggers;
using RingMerge.Game.Navigation;
using RingMerge.Game.Scenarios;
using RingMerge.Game.ServiceClient.Connectivity;
using RingMerge.Platform.Ads;
using RingMerge.Platform.Devices;

namespace RingMerge.Bench;

/// <summary>
/// Rewarded-ad attempts among random outcomes on the manual clock, through the game's screens,
/// the real wrapper, policy and trigger: how many a second the machine runs, and what each costs
/// in allocations, with every attempt checked to end in exactly one callback.
/// </summary>
public static class RewardedAdSoakBenchmark
{
    private const int Attempts = 1_000;
    private static readonly AdUnit Units = new("soak-banner", "soak-interstitial", "soak-rewarded");

    /// <summary>
    /// Each attempt draws one of these with equal chance.
    /// </summary>
    private static readonly ScriptedAdOutcome[] Outcomes =
    [
        new(AdOutcomeKind.Fill), new(AdOutcomeKind.NoFill), new(AdOutcomeKind.Error), new(AdOutcomeKind.FailToPlay),
        new(AdOutcomeKind.FailAfterShow), ScriptedAdOutcome.RewardAfterClose(0.1f),
    ];

    public static int Run()
    {
        PlatformLog.SetSink(static (_, _) => { });
        var store = new InMemoryKeyValueStore();
        using var host = new HeadlessHost(store);
        var app = new RecordingAppServices();
        var context = StandInContext.Create(host, store, new SceneNavigation(), app);
        var platforms = new Platforms { [AdEnvironment.Production] = Units };
        var network = SimulatedAdNetwork.Create(host, new AdNetworkSettings
        {
            InitLatency = 0f,
            RewardedVideo = new AdFormatSettings { FillRate = 0.7f, LoadLatency = 1f, AdLength = 2f, CloseOfferedAfter = 1f },
        }, [Units.BannerKey, Units.InterstitialKey, Units.RewardedKey]);
        KesAdController.Install(context, network, new KesAdSettings
        {
            AdUnitKeys = new AdUnitKeys { [app.BundleId] = new PlatformSettings(platforms, platforms) },
            NetworkConfigurations = [new MediatedNetworkConfiguration(true, new MediatedNetwork("Soak network"))],
        });
        InternetConnectionController.HasConnection = true;
        GameSetup.Build(context);
        host.StepFrames(120, 0.05f);
        // Inactive objects are searched as well, because the blocker may be switched off at this
        // point.
        var blocker = host.Scene.FindObjectOfType<ScreenBlocker>(includeInactive: true)
            ?? throw new InvalidOperationException("The game's screens built no screen blocker.");

        // The fixed seed repeats the same sequence on each run. Attempts share this one generator,
        // so adding or reordering a draw changes every attempt after it.
        var random = new Random(11);
        var successes = 0;
        var failures = 0;
        // Half the size is added to the position to aim at the middle of the button.
        var close = FullScreenAdView.CloseButtonPosition + FullScreenAdView.CloseButtonSize / 2;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var frames = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // About one attempt in ten runs with the internet reported as unreachable.
            app.IsInternetReachable = random.NextDouble() > 0.1;
            network.Script(AdUnitFormat.RewardedVideo, Outcomes[random.Next(Outcomes.Length)]);
            // The callback total before this attempt; the loop and the check below compare against
            // it.
            var ended = successes + failures;
            // The last argument falls between 0.3 and 2.3, on either side of the load latency of
            // 1.
            using var trigger = new RewardedAdTrigger("Soak",
                new RewardedTriggerPipe(GameRewardedAdTriggerHandler.ForScene(host.Scene)), 0.3f + (float)random.NextDouble() * 2f);
            trigger.OnSuccess(() => successes++).OnFail(() => failures++).Trigger();
            // Between 1.05 and 2.65 on screen: after the close is offered at 1, and on both sides
            // of the ad length of 2, so some ads are closed early and others after their end.
            var closeAt = 1.05f + (float)random.NextDouble() * 1.6f;
            var onScreen = 0f;
            // The cap of 600 frames, 30 seconds of game time, ends an attempt that gets no
            // callback, which the check below then reports.
            for (var frame = 0; frame < 600 && successes + failures == ended; frame++, frames++)
            {
                host.Step(0.05f);
                if (!network.FullScreen.IsShowing) continue;
                onScreen += 0.05f;
                // With closeAt at 1.62 the first click comes on the 33rd showing frame, at 1.65.
                // It repeats on each later frame while the ad still shows and no callback has
                // come.
                if (onScreen >= closeAt)
                {
                    host.Script.PointerPosition = close;
                    host.Script.Click();
                }
            }
            // Ten more frames give a late second callback the chance to appear before the count is
            // checked.
            host.StepFrames(10, 0.05f);
            frames += 10;
            // Exactly one callback must have been added: none leaves the total at ended, two make
            // it ended + 2, and both throw. A blocker left on would keep covering the screens.
            if (successes + failures != ended + 1 || blocker.IsOn)
                throw new InvalidOperationException($"Attempt {attempt} ended in {successes + failures - ended} callbacks, blocker {(blocker.IsOn ? "on" : "off")}.");
            // An overlay left open by this attempt is closed so that it does not carry over into
            // the next.
            if (Nav.Overlay?.ActiveView is not null) Nav.Overlay.Close();
        }
        clock.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        // Bytes and frames per attempt are integer divisions and drop the remainder.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rewarded-ad soak: {Attempts} attempts ({successes} watched, {failures} not), each ending in one callback with the blocker off, in {clock.Elapsed.TotalSeconds:F2} s: {Attempts / clock.Elapsed.TotalSeconds:F0} attempts/s, {allocated / Attempts:N0} B allocated per attempt ({frames / Attempts} frames each on the manual clock)"));
        return 0;
    }
}
