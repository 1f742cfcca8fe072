/*
 * Pairs the prepared league with the progress popup's content type; the popup is queued unless the
 * caller picks another navigation type.
 */
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Navigation;

/// <summary>The rank-progress popup's parameters: the league as prepared for display.</summary>
public sealed class LeaderboardProgressPopupParams : PopupParams
{
    public LeaderboardProgressPopupParams(LeaderboardParams leaderboardData, NavigationType navigationType = NavigationType.Queue)
        : base(ContentTypes.LeaderboardProgressPopup, navigationType) => LeaderboardData = leaderboardData;

    /// <summary>
    /// Held by reference, not copied.
    /// </summary>
    public LeaderboardParams LeaderboardData { get; }
}
