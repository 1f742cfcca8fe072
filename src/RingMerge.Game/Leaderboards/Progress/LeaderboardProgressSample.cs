/*
 * Builds fixed standings from two parallel arrays, with array position giving rank, id and
 * picture; LeaderboardProgressPopupQX.Open falls back on it when its parameters carry no league
 * data.
 */
using RingMerge.Game.Leaderboards.Controller;
using RingMerge.Game.Leaderboards.Identity;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>
/// A made-up league for looking at the climb without a service: ten players, the local one just
/// up from ninth to third, past both zone lines.
/// </summary>
public static class LeaderboardProgressSample
{
    private static readonly string[] Names = ["Mira", "Oskar", "You", "Tamsin", "Leo", "Priya", "Bruno", "Ines", "Kenji", "Alma"];
    /// <summary>
    /// Read by the same index as Names, so it needs at least as many entries, highest first:
    /// nothing sorts the rows and rank is just index + 1.
    /// </summary>
    private static readonly float[] Scores = [48200, 41750, 39900, 36400, 30120, 27800, 21050, 16400, 9800, 4300];

    public static LeaderboardParams Create(DateTime now)
    {
        var icons = LeaderboardControllerQX.Instance?.CharacterIcons ?? IdentityArt.CreatePlayerIcons();
        var rows = new List<LeaderboardEntryModel>();
        for (var i = 0; i < Names.Length; i++)
        {
            rows.Add(new LeaderboardEntryModelQX
            {
                PlayerId = 900 + i,
                PlayerName = Names[i],
                PlayerRank = (uint)(i + 1),
                PlayerScore = Scores[i],
                ProfilePicture = icons.Item(i % icons.Count),
            });
        }
        // PlayerIndex 2 is the row ranked 3, the last promoted one. For ten rows ProgressStandings
        // puts the separators at list indices 3 and 8, so old rank 9 (row 8) maps to index 10 and
        // the new place to index 2.
        return new LeaderboardParams
        {
            Mode = (int)LeaderboardMode.League,
            State = LeaderboardState.Live,
            RankingState = RankingState.Updated,
            LeagueLevel = 2,
            ExpireDateTime = now.AddHours(5).AddMinutes(7).AddSeconds(30),
            LeaderboardEntryData = rows,
            PlayerIndex = 2,
            PlayerPreviousRank = 9,
            PromotionRank = 3,
            RelegationRank = 8,
        };
    }
}
