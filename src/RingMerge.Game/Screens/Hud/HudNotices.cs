/*
 * Holds the delegate behind LevelBarBehaviour's static LevelBarFilled event, reached through
 * GameContext.Current.Hud.
 */
namespace RingMerge.Game.Screens.Hud;

/// <summary><see cref="LevelBarBehaviour"/>'s notices.</summary>
internal sealed class HudNotices
{
    public Action<int>? LevelBarFilled;
}
