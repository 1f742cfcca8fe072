using System.Text.Json.Serialization;
using RingMerge.Game.Ads;

namespace RingMerge.Game.ServiceClient.Reporting;

/// <summary>One line of ad impressions as the session report carries it; the one-letter names are the wire form.</summary>
public sealed record ImpressionData(
    [property: JsonPropertyName("n")] string Network,
    [property: JsonPropertyName("g")] string? GroupType,
    [property: JsonPropertyName("f")] string Format,
    [property: JsonPropertyName("c")] int Count,
    [property: JsonPropertyName("r")] float Revenue,
    [property: JsonPropertyName("v")] string? SdkVersion);

/// <summary>Where the ad layer reports what was watched: a count per format, or one impression with its revenue.</summary>
public interface IAdWatchReporting
{
    void SaveAdWatched(AdFormat adFormat);
    void SaveAdWatched(ImpressionData impressionData);
}

public sealed class NoAdWatchReporting : IAdWatchReporting
{
    public void SaveAdWatched(AdFormat adFormat) { }
    public void SaveAdWatched(ImpressionData impressionData) { }
}
