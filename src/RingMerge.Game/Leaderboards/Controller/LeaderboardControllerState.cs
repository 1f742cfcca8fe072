namespace RingMerge.Game.Leaderboards.Controller;

/// <summary>Whether the boards are set up, and the controller's notices, behind its static surface.</summary>
internal sealed class LeaderboardControllerState
{
    public bool IsInitialized;

    public Action? Initialized;
    public Action<Leaderboard>? LeaderboardExpired;
    public Action? LeaderboardsRefreshed;
}
