using System.Text.Json;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Mappers;

/// <summary>
/// Reads a profile text: null for an empty text or a JSON null; a text that is not a profile throws
/// a <see cref="JsonException"/>, which each caller handles its own way.
/// </summary>
public sealed class LeaderboardProfileMapperQX : ObjectMapper<string, LeaderboardProfileQX?>
{
    public override LeaderboardProfileQX? Map(string source)
    {
        if (string.IsNullOrEmpty(source)) return null;
        if (!LeaderboardJson.TryDecode(source, LeaderboardJson.Wire.LeaderboardProfileText, out var text))
            throw new JsonException("Not a leaderboard profile: " + source);
        if (text is null) return null;
        var profile = new LeaderboardProfileQX();
        profile.SetData(0, 0, 0, text.PlayerName, text.PlayerLevel, text.Region, text.ProfilePicture);
        return profile;
    }
}

/// <summary>Writes a profile text: the four profile fields in their fixed order, compact.</summary>
public sealed class LeaderboardProfileUnmapperQX : ObjectMapper<LeaderboardProfileQX, string>
{
    public override string Map(LeaderboardProfileQX source) => JsonSerializer.Serialize(new LeaderboardProfileText
    {
        PlayerName = source.PlayerName,
        PlayerLevel = source.PlayerLevel,
        Region = source.Region,
        ProfilePicture = source.ProfilePicture,
    }, LeaderboardJson.Wire.LeaderboardProfileText);
}
