namespace RingMerge.Game.Leaderboards.Screens;

/// <summary>The boards' screen notices of one game, behind the static events of their views.</summary>
public sealed class LeaderboardScreenNotices
{
    public Action<LeaderboardToggleElement, bool>? ToggleClicked;
}
