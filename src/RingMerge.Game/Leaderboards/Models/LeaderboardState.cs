/*
 * Tells whether a prepared board is still running or over.
 */
namespace RingMerge.Game.Leaderboards.Models;

public enum LeaderboardState
{
    Live = 0,
    Expired = 1,
}
