using System.Text.Json;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Mappers;

/// <summary>
/// Turns a ranking's rows into profiles, index for index: the profile comes from the row's text,
/// its id, rank and score from the row. A null row or an empty text leaves its entry empty.
/// </summary>
internal static class RankingRows
{
    /// <param name="onUnreadable">Called with a text that is not a profile; the entry stays empty unless it throws.</param>
    public static LeaderboardProfile?[] Decode(LeaderboardProfileDTO?[] rows, Action<string, JsonException> onUnreadable)
    {
        var profiles = TalTypeMapper.GetMapper<string, LeaderboardProfileQX?>()!;
        var players = new LeaderboardProfile?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            if (rows[i] is not { } row) continue;
            LeaderboardProfileQX? profile;
            try
            {
                profile = profiles.Map(row.PlayerData);
            }
            catch (JsonException e)
            {
                onUnreadable(row.PlayerData, e);
                continue;
            }
            if (profile is null) continue;
            profile.PlayerId = row.PlayerId;
            profile.Rank = row.Rank;
            profile.Score = row.Score;
            players[i] = profile;
        }
        return players;
    }
}
