using System.Numerics;

namespace RingMerge.Game.Gameplay;

/// <summary>Turns an aim direction on the play field into a throw angle on the ring.</summary>
public static class ThrowAngle
{
    /// <summary>
    /// The heading of <paramref name="direction"/> in [0, 360): 0 straight up the field, turning
    /// clockwise as the ring lays out its balls, so aiming straight right gives 90.
    /// </summary>
    public static float FromDirection(Vector2 direction)
    {
        var degrees = MathF.Atan2(direction.X, direction.Y) * (180f / MathF.PI);
        if (degrees < 0) degrees += 360f;
        return degrees >= 360f ? degrees - 360f : degrees;
    }

    /// <summary>The unit direction of a heading.</summary>
    public static Vector2 ToDirection(float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Sin(radians), MathF.Cos(radians));
    }
}
