/*
 * Fixes the overlay's content type and hands the display options on to the base, keeping only the
 * row here.
 */
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Navigation;

/// <summary>The profile overlay's parameters: the row that was tapped.</summary>
public sealed class LeaderboardProfileInfoOverlayParams : OverlayParams
{
    public LeaderboardProfileInfoOverlayParams(LeaderboardEntryModel data, bool ignoreCloseButton = false, bool showBackgroundImage = true,
        bool animationEnabled = true)
        : base(ContentTypes.PlayerInfoOverlay, ignoreCloseButton, showBackgroundImage, animationEnabled) => Data = data;

    /// <summary>
    /// The caller's own instance, so later changes to it show here.
    /// </summary>
    public LeaderboardEntryModel Data { get; }
}
