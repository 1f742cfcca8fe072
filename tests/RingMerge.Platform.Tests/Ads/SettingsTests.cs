/*
 * Pins the default ad settings and the way AdNetworkSettings.Clamped brings values back into
 * range. The range test sets one value on the interstitial format, reads the same value back after
 * clamping and expects a single log line naming it; its counterpart expects the defaults to pass
 * silently. Log lines are caught through PlatformLog's static sink, which has to be reset after
 * use because it outlives the test.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Platform.Ads;
using Xunit;

namespace RingMerge.Platform.Tests.Ads;

public class SettingsTests
{
    [Fact]
    public void The_defaults_give_a_watchable_game()
    {
        var settings = new AdNetworkSettings();
        Assert.All([settings.Banner, settings.Interstitial, settings.RewardedVideo], f =>
        {
            Assert.Equal(0.9f, f.FillRate);
            Assert.Equal(1f, f.LoadLatency);
            Assert.Equal(3600f, f.ExpiryAfterLoad);
            Assert.Equal(3f, f.CloseOfferedAfter);
        });
        Assert.Equal(5f, settings.Interstitial.AdLength);
        Assert.Equal(15f, settings.RewardedVideo.AdLength);
    }

    /// <summary>
    /// NaN fails ordered comparisons, so a plain minimum and maximum would let it through; its row
    /// expects 0 instead.
    /// </summary>
    [Theory]
    [InlineData("fill rate", 1.5f, 1f)]
    [InlineData("fill rate", -0.1f, 0f)]
    [InlineData("fill rate", float.NaN, 0f)]
    [InlineData("load latency", -1f, 0f)]
    [InlineData("expiry", 0f, AdNetworkSettings.MinExpiry)]
    [InlineData("ad length", 1000f, AdNetworkSettings.MaxAdLength)]
    [InlineData("close offered after", 20f, 5f)]   // never after the ad's own end
    public void Out_of_range_values_are_clamped_with_a_log_line(string setting, float value, float expected)
    {
        var lines = new List<string>();
        PlatformLog.SetSink((_, line) => lines.Add(line));
        try
        {
            // The last arm also sets AdLength to 5, because that is the upper bound for the close
            // time: 20 comes back as 5.
            var interstitial = setting switch
            {
                "fill rate" => new AdFormatSettings { FillRate = value },
                "load latency" => new AdFormatSettings { LoadLatency = value },
                "expiry" => new AdFormatSettings { ExpiryAfterLoad = value },
                "ad length" => new AdFormatSettings { AdLength = value },
                _ => new AdFormatSettings { AdLength = 5f, CloseOfferedAfter = value },
            };
            var clamped = new AdNetworkSettings { Interstitial = interstitial }.Clamped().Interstitial;
            var read = setting switch
            {
                "fill rate" => clamped.FillRate,
                "load latency" => clamped.LoadLatency,
                "expiry" => clamped.ExpiryAfterLoad,
                "ad length" => clamped.AdLength,
                _ => clamped.CloseOfferedAfter,
            };
            Assert.Equal(expected, read);
            // Banner and rewarded video keep their defaults here, so a second line would mean that
            // a default was itself out of range or a value was reported twice.
            var line = Assert.Single(lines);
            Assert.Contains($"'interstitial {setting}'", line);
        }
        finally
        {
            PlatformLog.SetSink(null);
        }
    }

    [Fact]
    public void Values_in_range_pass_without_a_word()
    {
        var lines = new List<string>();
        PlatformLog.SetSink((_, line) => lines.Add(line));
        try
        {
            var settings = new AdNetworkSettings();
            // Script is emptied on both sides so that equality rests on the other settings.
            Assert.Equal(settings.RewardedVideo with { Script = [] }, settings.Clamped().RewardedVideo with { Script = [] });
            Assert.Empty(lines);
        }
        finally
        {
            PlatformLog.SetSink(null);
        }
    }
}
