using System.Globalization;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Platform.Ads;

/// <summary>What happens to the next ad of a format, ahead of chance.</summary>
public enum AdOutcomeKind
{
    /// <summary>The ad fills and plays as usual.</summary>
    Fill,
    /// <summary>The load fails with a no-fill.</summary>
    NoFill,
    /// <summary>The load fails with an error other than a no-fill.</summary>
    Error,
    /// <summary>The ad fills, then fails when shown, before anything is on screen.</summary>
    FailToPlay,
    /// <summary>The ad fills, shows, and fails a moment into playing.</summary>
    FailAfterShow,
    /// <summary>A rewarded video that grants its reward only a given time after it closed.</summary>
    RewardAfterClose,
}

/// <summary>One scripted outcome; <see cref="RewardDelay"/> counts for <see cref="AdOutcomeKind.RewardAfterClose"/> only.</summary>
public readonly record struct ScriptedAdOutcome(AdOutcomeKind Kind, float RewardDelay = 0f)
{
    public static ScriptedAdOutcome RewardAfterClose(float seconds) => new(AdOutcomeKind.RewardAfterClose, seconds);

    /// <summary>Reads "fill", "no-fill", "error", "fail-to-play", "fail-after-show" or "reward-after-close:SECONDS".</summary>
    public static bool TryParse(string text, out ScriptedAdOutcome outcome)
    {
        outcome = default;
        var parts = text.Trim().Split(':', 2);
        var kind = parts[0].ToLowerInvariant() switch
        {
            "fill" => AdOutcomeKind.Fill,
            "no-fill" => AdOutcomeKind.NoFill,
            "error" => AdOutcomeKind.Error,
            "fail-to-play" => AdOutcomeKind.FailToPlay,
            "fail-after-show" => AdOutcomeKind.FailAfterShow,
            "reward-after-close" => AdOutcomeKind.RewardAfterClose,
            _ => (AdOutcomeKind?)null,
        };
        if (kind is null) return false;
        if (kind != AdOutcomeKind.RewardAfterClose)
        {
            outcome = new ScriptedAdOutcome(kind.Value);
            return parts.Length == 1;
        }
        if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var delay)) return false;
        outcome = RewardAfterClose(delay);
        return true;
    }
}

/// <summary>How one format of the simulated network behaves. Times are seconds of real time.</summary>
public sealed record AdFormatSettings
{
    public float FillRate { get; init; } = 0.9f;
    public float LoadLatency { get; init; } = 1f;
    public float ExpiryAfterLoad { get; init; } = 3600f;
    /// <summary>How long a full-window ad counts down; banners ignore it.</summary>
    public float AdLength { get; init; } = 5f;
    /// <summary>Seconds into a full-window ad after which it can be closed; banners ignore it.</summary>
    public float CloseOfferedAfter { get; init; } = 3f;
    /// <summary>What one impression earns the publisher; null reports no revenue.</summary>
    public double? RevenuePerImpression { get; init; }
    /// <summary>Outcomes of the next ads, in order, ahead of <see cref="FillRate"/>.</summary>
    public IReadOnlyList<ScriptedAdOutcome> Script { get; init; } = [];
}

/// <summary>The simulated ad network's settings; <see cref="Clamped"/> gives the usable form.</summary>
public sealed record AdNetworkSettings
{
    public const float MaxLatency = 120f;
    public const float MinExpiry = 1f;
    public const float MaxExpiry = 86_400f;
    public const float MinAdLength = 1f;
    public const float MaxAdLength = 120f;
    public const double MaxRevenue = 100.0;
    public const float MinBannerRefresh = 5f;
    public const float MaxBannerRefresh = 600f;

    public AdFormatSettings Banner { get; init; } = new() { RevenuePerImpression = 0.0005 };
    public AdFormatSettings Interstitial { get; init; } = new() { AdLength = 5f, RevenuePerImpression = 0.005 };
    public AdFormatSettings RewardedVideo { get; init; } = new() { AdLength = 15f, RevenuePerImpression = 0.01 };
    public float InitLatency { get; init; } = 1f;
    /// <summary>A shown banner loads a fresh ad this often while its auto-refresh is on.</summary>
    public float BannerRefreshInterval { get; init; } = 30f;
    public int Seed { get; init; } = 1;

    public AdFormatSettings For(AdUnitFormat format) => format switch
    {
        AdUnitFormat.Banner => Banner,
        AdUnitFormat.Interstitial => Interstitial,
        _ => RewardedVideo,
    };

    public AdNetworkSettings With(AdUnitFormat format, Func<AdFormatSettings, AdFormatSettings> change) => format switch
    {
        AdUnitFormat.Banner => this with { Banner = change(Banner) },
        AdUnitFormat.Interstitial => this with { Interstitial = change(Interstitial) },
        _ => this with { RewardedVideo = change(RewardedVideo) },
    };

    /// <summary>Every value brought into its range, with a log line for each one that was not.</summary>
    public AdNetworkSettings Clamped() => this with
    {
        Banner = Clamp("banner", Banner),
        Interstitial = Clamp("interstitial", Interstitial),
        RewardedVideo = Clamp("rewarded", RewardedVideo),
        InitLatency = Clamp("init latency", InitLatency, 0f, MaxLatency),
        BannerRefreshInterval = Clamp("banner refresh interval", BannerRefreshInterval, MinBannerRefresh, MaxBannerRefresh),
    };

    private static AdFormatSettings Clamp(string format, AdFormatSettings settings)
    {
        var length = Clamp(format + " ad length", settings.AdLength, MinAdLength, MaxAdLength);
        return settings with
        {
            FillRate = Clamp(format + " fill rate", settings.FillRate, 0f, 1f),
            LoadLatency = Clamp(format + " load latency", settings.LoadLatency, 0f, MaxLatency),
            ExpiryAfterLoad = Clamp(format + " expiry", settings.ExpiryAfterLoad, MinExpiry, MaxExpiry),
            AdLength = length,
            CloseOfferedAfter = Clamp(format + " close offered after", settings.CloseOfferedAfter, 0f, length),
            RevenuePerImpression = settings.RevenuePerImpression is { } revenue
                ? Clamp(format + " revenue", revenue, 0.0, MaxRevenue)
                : null,
            Script = ClampScript(format, settings.Script),
        };
    }

    private static List<ScriptedAdOutcome> ClampScript(string format, IReadOnlyList<ScriptedAdOutcome> script)
    {
        var clamped = new List<ScriptedAdOutcome>(script.Count);
        foreach (var outcome in script)
            clamped.Add(outcome.Kind == AdOutcomeKind.RewardAfterClose
                ? outcome with { RewardDelay = Clamp(format + " reward delay", outcome.RewardDelay, 0f, MaxLatency) }
                : outcome);
        return clamped;
    }

    private static float Clamp(string name, float value, float min, float max) => (float)Clamp(name, (double)value, min, max);

    private static double Clamp(string name, double value, double min, double max)
    {
        // NaN fails both comparisons, so it takes the lower bound.
        var clamped = value >= min ? Math.Min(value, max) : min;
        if (clamped != value)
            PlatformLog.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Ad network setting '{name}' of {value} is outside {min}..{max}; using {clamped}."));
        return clamped;
    }
}
