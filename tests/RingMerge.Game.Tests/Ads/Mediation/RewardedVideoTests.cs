/*
 * Follows a rewarded video from start to outcome: watched, closed early, rewarded late, failed,
 * switched off or still loading. Loaded prepares a rig with a video ready, optionally with one
 * scripted outcome, and the tests then step time and compare notices. The outcome is not settled
 * at the moment of closing, so tests step a little further before they look. A start made while a
 * video is loading is held for a limited wait and not refused at once.
 */
using RingMerge.Game.Ads;
using RingMerge.Platform.Ads;

namespace RingMerge.Game.Tests.Ads.Mediation;

public sealed class RewardedVideoTests
{
    private const string Reason = "ExtraBall";

    /// <summary>
    /// Without an outcome the script is empty and the video plays normally.
    /// </summary>
    private static KesAdRig Loaded(ScriptedAdOutcome? outcome = null)
    {
        var rig = new KesAdRig(KesAdRig.Instant().With(AdUnitFormat.RewardedVideo,
            f => f with { Script = outcome is { } o ? [o] : [] }));
        rig.Start(false, false, true);
        Assert.True(rig.RunUntil(() => rig.Ads.IsRewardedVideoReady));
        rig.ClearNotices();
        return rig;
    }

    /// <summary>
    /// The times sit around the rig's limits: 5.3 s is past the 5 s length, while 1.3 s is past the
    /// 1 s close offer but short of the end. The same 1.3 s gives Aborted without a reward and
    /// Watched when the reward follows the close.
    /// </summary>
    public static TheoryData<string, AdOutcomeKind, float, string> Endings => new()
    {
        // case, what the video does, seconds on screen before the player closes it (0: never closed), outcome
        { "watched to its end", AdOutcomeKind.Fill, 5.3f, "Watched" },
        { "closed early", AdOutcomeKind.Fill, 1.3f, "Aborted" },
        { "reward just after the close", AdOutcomeKind.RewardAfterClose, 1.3f, "Watched" },
        { "failed to play", AdOutcomeKind.FailToPlay, 0f, "Error" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_shown_video_ends_once_with_its_outcome(string name, AdOutcomeKind kind, float closeAfter, string outcome)
    {
        using var rig = Loaded(new ScriptedAdOutcome(kind, RewardDelay: 0.1f));
        rig.Ads.StartRewardedVideo(Reason);
        Assert.False(rig.Ads.IsRewardedVideoReady);
        if (closeAfter > 0f)
        {
            rig.Run(closeAfter);
            rig.PressEscape();
        }
        // Covers the scripted reward delay of 0.1 s and the time the wrapper takes to judge a
        // closed video.
        rig.Run(0.5f);

        var finished = rig.Results.Where(n => n.StartsWith("AdFinished", StringComparison.Ordinal) || n.StartsWith("RewardedVideoFinished", StringComparison.Ordinal));
        // A video that fails to play sends AdFinished only: no RewardedVideoFinished with the
        // reason, and no watch report.
        if (kind == AdOutcomeKind.FailToPlay)
        {
            Assert.Equal(["AdFinished RewardedVideo Error"], finished);
            Assert.Empty(rig.Reports.Formats);
        }
        else
        {
            Assert.Equal([$"AdFinished RewardedVideo {outcome}", $"RewardedVideoFinished {Reason} {outcome}"], finished);
            Assert.Equal("AdStarted RewardedVideo", rig.Results.First());
            Assert.Equal([AdFormat.RewardedVideo], rig.Reports.Formats);
        }
        Assert.True(rig.RunUntil(() => rig.Ads.IsRewardedVideoReady, 3f), $"{name}: the next video is not cached");
    }

    [Fact]
    public void A_fresh_load_while_the_closed_video_is_judged_keeps_its_reward()
    {
        using var rig = Loaded();
        rig.Ads.StartRewardedVideo(Reason);
        rig.Run(5.3f);
        rig.PressEscape();
        // Restarting the queue runs its oldest action at once: the next video loads before the closed one is judged.
        rig.Ads.ToggleAds(false, false, true);
        rig.Run(0.5f);

        // Copied to a list so that both positions refer to the same sequence.
        var results = rig.Results.ToList();
        var loaded = results.IndexOf("AdRequestResult RewardedVideo Fill");
        var finished = results.IndexOf("AdFinished RewardedVideo Watched");
        // Also fails if either notice is missing. An absent load gives -1, below the range, and an
        // absent finish gives an upper bound of -2, which no index can meet.
        Assert.InRange(loaded, 0, finished - 1);
    }

    [Fact]
    public void A_start_while_rewarded_videos_are_off_still_ends_with_not_available()
    {
        using var rig = new KesAdRig();
        // The layer is started with the other two formats, so the refusal comes from the rewarded
        // switch and not from an uninitialized layer.
        rig.Start(true, true, false);
        rig.ClearNotices();

        rig.Ads.StartRewardedVideo(Reason);
        Assert.Equal(["Watchable False", "AdFinished RewardedVideo NotAvailable"], rig.Results);
        Assert.Single(rig.LinesWith("Rewarded Video is disabled"));
    }

    /// <summary>
    /// Loads of 2 s and 8 s fall on either side of the wait. The 6 s run below must outlast the
    /// timeout but ends before the 8 s load would have finished.
    /// </summary>
    public static TheoryData<string, float, string[]> Waits => new()
    {
        // case, seconds the loading video takes, what the start reports
        { "the video fills within the wait", 2f, ["StartedToWait", "AdRequestResult RewardedVideo Fill", "StoppedToWait", "AdStarted RewardedVideo"] },
        { "the video comes too late", 8f, ["StartedToWait", "AdRequestResult RewardedVideo NoFill", "Watchable True", "AdFinished RewardedVideo NotAvailable"] },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_start_while_the_video_loads_waits_for_it_up_to_its_timeout(string name, float loading, string[] expected)
    {
        using var rig = new KesAdRig(KesAdRig.Instant().With(AdUnitFormat.RewardedVideo, f => f with { LoadLatency = loading }));
        rig.Start(false, false, true);
        // The start has to land during the load; before it the wrapper would be in another state.
        Assert.True(rig.RunUntil(() => rig.Ads.IsRewardedVideoCaching), "the video never started loading");
        rig.ClearNotices();

        rig.Ads.StartRewardedVideo(Reason);
        Assert.True(rig.Ads.IsWaitingForRewardedVideo, name);
        rig.Run(6f);

        // Only the opening notices are compared, so whatever follows within the 6 s does not
        // matter here.
        Assert.Equal(expected, rig.Results.Take(expected.Length));
        Assert.False(rig.Ads.IsWaitingForRewardedVideo, name);
    }
}
