/*
 * Runs the rewarded-ad trigger through forty attempts per seed, with random reachability, ad
 * outcome, idle time, timeout and close time. Each attempt builds its own trigger, steps frames
 * until a callback is counted, and then checks the counts, the blocker and the screen. One rig
 * serves the whole run, so anything an attempt leaves behind in the network or the overlays meets
 * the next one.
 */
using RingMerge.Game.Navigation;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Triggers;

public sealed class RewardedAdTriggerSoakTests
{
    private static readonly ScriptedAdOutcome[] Outcomes =
    [
        new(AdOutcomeKind.Fill), new(AdOutcomeKind.NoFill), new(AdOutcomeKind.Error), new(AdOutcomeKind.FailToPlay),
        new(AdOutcomeKind.FailAfterShow), ScriptedAdOutcome.RewardAfterClose(0.1f),
    ];

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void Every_attempt_among_random_outcomes_ends_in_exactly_one_callback_with_the_blocker_off(int seed)
    {
        var random = new Random(seed);
        using var rig = new TriggerRig(f => f with { LoadLatency = 1f, FillRate = 0.7f });

        for (var attempt = 0; attempt < 40; attempt++)
        {
            var story = $"seed {seed}, attempt {attempt}";
            rig.App.IsInternetReachable = random.NextDouble() > 0.1;
            rig.Network.Script(AdUnitFormat.RewardedVideo, Outcomes[random.Next(Outcomes.Length)]);
            rig.StepSeconds((float)random.NextDouble() * 3f);

            using var trigger = rig.NewTrigger(timeout: 0.3f + (float)random.NextDouble() * 2f);
            var successes = 0;
            var failures = 0;
            trigger.OnSuccess(() => successes++).OnFail(() => failures++).Trigger();

            var closeAt = 1.05f + (float)random.NextDouble() * 1.6f;
            var onScreen = 0f;
            // Gives up after 600 frames of 0.05 s, or 30 seconds, so an attempt that hangs fails
            // the count below instead of looping for ever.
            for (var frame = 0; frame < 600 && successes + failures == 0; frame++)
            {
                rig.Host.Step(0.05f);
                if (!rig.Network.FullScreen.IsShowing) continue;
                onScreen += 0.05f;
                // The click repeats on later frames until the ad goes, because it has no effect
                // before close is offered.
                if (onScreen >= closeAt) rig.ClickAdClose();
            }
            // Leaves time for a wrong second callback to arrive and be counted.
            rig.StepSeconds(0.5f);

            Assert.True(successes + failures == 1, $"{story}: {successes} successes and {failures} failures");
            Assert.False(rig.Blocker.IsOn, story);
            Assert.False(rig.Network.FullScreen.IsShowing, story);
            Assert.NotEqual(ContentTypes.LoadingOverlay, rig.ActiveOverlay);
            // The player reads the notice and presses OK.
            if (rig.ActiveOverlay is not null) Nav.Overlay!.Close();
        }
    }
}
