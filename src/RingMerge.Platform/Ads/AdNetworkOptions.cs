/*
 * Turns one option and its text into a changed copy of the ad network settings, or into an error
 * message. Handles tells whether an option belongs here, and Apply does the work, passing on the
 * settings it returned before so that options add up. Two options concern the whole network and
 * take a bare value; the others may name a format first and otherwise change all formats.
 */
using System.Globalization;

namespace RingMerge.Platform.Ads;

/// <summary>
/// The simulated ad network's settings as command-line options. Values are only read here; their
/// ranges are enforced when the network starts (<see cref="AdNetworkSettings.Clamped"/>).
/// </summary>
public static class AdNetworkOptions
{
    /// <summary>
    /// The defaults quoted here are written by hand and repeat the initial values in
    /// AdNetworkSettings and AdFormatSettings, so change both together.
    /// </summary>
    public const string Usage = """
          --ad-fill-rate [F=]R       share of ad requests that fill, 0 to 1 (default 0.9)
          --ad-load-latency [F=]S    seconds an ad takes to load (default 1)
          --ad-expiry [F=]S          seconds a loaded ad stays usable (default 3600)
          --ad-length [F=]S          seconds a full-window ad counts down (interstitial 5, rewarded 15)
          --ad-close-after [F=]S     seconds before a full-window ad can be closed (default 3)
          --ad-revenue [F=]V|none    revenue reported per impression, or none
          --ad-init-latency S        seconds the ad network takes to start (default 1)
          --ad-seed N                seed of the ad network's chance (default 1)
          --ad-script F=O[,O...]     outcomes of the next ads of format F, before chance: fill,
                                     no-fill, error, fail-to-play, fail-after-show,
                                     reward-after-close:S
                                     (F is banner, interstitial or rewarded; without F=, all formats)
        """;

    /// <summary>
    /// Matches the exact lower-case spelling. A new option needs an entry here as well as a branch
    /// in Apply.
    /// </summary>
    public static bool Handles(string option) => option switch
    {
        "--ad-fill-rate" or "--ad-load-latency" or "--ad-expiry" or "--ad-length" or "--ad-close-after"
            or "--ad-revenue" or "--ad-init-latency" or "--ad-seed" or "--ad-script" => true,
        _ => false,
    };

    /// <summary>The settings with one option applied, or the reason it cannot be.</summary>
    public static (AdNetworkSettings? Settings, string? Error) Apply(AdNetworkSettings settings, string option, string value)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(value);
        // These two are settled before the format split, as they belong to no format: "banner=2"
        // fails here as a number.
        switch (option)
        {
            case "--ad-init-latency":
                return TryNumber(value, out var latency)
                    ? (settings with { InitLatency = latency }, null)
                    : (null, $"{option} needs a number of seconds, not '{value}'.");
            case "--ad-seed":
                return int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
                    ? (settings with { Seed = seed }, null)
                    : (null, $"{option} needs a whole number, not '{value}'.");
        }

        if (!TrySplitFormat(value, out var formats, out var text))
            return (null, $"{option} takes FORMAT=VALUE with FORMAT banner, interstitial or rewarded, not '{value}'.");
        // Scripts and "none" are not numbers, so both must be dealt with before the number check
        // below.
        if (option == "--ad-script") return ApplyScript(settings, formats, text, value);
        if (option == "--ad-revenue" && text.Equals("none", StringComparison.OrdinalIgnoreCase))
            return (Each(settings, formats, f => f with { RevenuePerImpression = null }), null);
        if (!TryNumber(text, out var number)) return (null, $"{option} needs a number, not '{text}'.");

        // Only the change is chosen here; Each then applies it to the selected formats.
        Func<AdFormatSettings, AdFormatSettings>? change = option switch
        {
            "--ad-fill-rate" => f => f with { FillRate = number },
            "--ad-load-latency" => f => f with { LoadLatency = number },
            "--ad-expiry" => f => f with { ExpiryAfterLoad = number },
            "--ad-length" => f => f with { AdLength = number },
            "--ad-close-after" => f => f with { CloseOfferedAfter = number },
            "--ad-revenue" => f => f with { RevenuePerImpression = number },
            _ => null,
        };
        return change is null ? (null, $"Unknown option '{option}'.") : (Each(settings, formats, change), null);
    }

    private static (AdNetworkSettings?, string?) ApplyScript(AdNetworkSettings settings, AdUnitFormat[] formats, string text, string value)
    {
        var outcomes = new List<ScriptedAdOutcome>();
        // Empty parts are dropped, so "fill,,error" gives two outcomes and an empty list changes
        // nothing. One unknown outcome rejects the whole option.
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!ScriptedAdOutcome.TryParse(part, out var outcome))
                return (null, $"--ad-script does not know the outcome '{part}' in '{value}'.");
            outcomes.Add(outcome);
        }
        // New outcomes go after those already there, so a repeated option extends the script:
        // "fill" and then "banner=no-fill" leaves banners with both and the other formats with
        // fill alone.
        return (Each(settings, formats, f => f with { Script = [.. f.Script, .. outcomes] }), null);
    }

    private static AdNetworkSettings Each(AdNetworkSettings settings, AdUnitFormat[] formats, Func<AdFormatSettings, AdFormatSettings> change)
    {
        // With returns a new record, so each result must be carried into the next round or earlier
        // formats would lose their change.
        foreach (var format in formats) settings = settings.With(format, change);
        return settings;
    }

    private static bool TrySplitFormat(string value, out AdUnitFormat[] formats, out string text)
    {
        // Splits at the first equals sign: "rewarded=0.5" gives the rewarded format and "0.5",
        // while "0.5" alone gives every format. The guard on the empty name keeps "=0.5" from
        // counting as all formats; it yields none and fails.
        var equals = value.IndexOf('=', StringComparison.Ordinal);
        text = equals < 0 ? value : value[(equals + 1)..];
        formats = (equals < 0 ? "" : value[..equals].Trim().ToLowerInvariant()) switch
        {
            "" when equals < 0 => Enum.GetValues<AdUnitFormat>(),
            "banner" => [AdUnitFormat.Banner],
            "interstitial" => [AdUnitFormat.Interstitial],
            "rewarded" => [AdUnitFormat.RewardedVideo],
            _ => [],
        };
        return formats.Length > 0;
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine; "0,5" is refused. "NaN"
    /// does parse, and Clamped later turns it into the lower bound.
    /// </summary>
    private static bool TryNumber(string text, out float number) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out number);
}
