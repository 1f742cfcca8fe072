namespace RingMerge.Game.Leaderboards.Models;

/// <summary>The kind of a board; the values are what the service sends and the game keys boards by.</summary>
public enum LeaderboardMode
{
    General = 0,
    Regional = 1,
    League = 2,
}
