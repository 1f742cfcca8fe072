using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay.Multipliers;

namespace RingMerge.Game.Gameplay.Balloons;

/// <summary>The balloon's button: a tap claims the balloon's multiplier.</summary>
public sealed class MultiplierBalloonElement : Engine.Core.Component
{
    /// <summary>A balloon's multiplier was claimed (the first claim ever at once, later ones after a watched ad).</summary>
    public static event Action? BalloonMultiplierClaimed
    {
        add => Notices.BalloonMultiplierClaimed += value;
        remove => Notices.BalloonMultiplierClaimed -= value;
    }

    private static MultiplierNotices Notices => Singleton<MultiplierNotices>.Instance;
}
