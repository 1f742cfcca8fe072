using System.Numerics;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// Maps the play field (world units, y up, the ring's centre at the origin) onto the 1080×1920
/// reference screen. The ring sits a little above the middle so the HUD and the thrower have room.
/// </summary>
public static class PlayFieldProjection
{
    public const float PixelsPerUnit = 210f;
    public static readonly Vector2 ScreenCenter = new(540, 900);

    public static Vector2 WorldToScreen(Vector2 world) =>
        new(ScreenCenter.X + world.X * PixelsPerUnit, ScreenCenter.Y - world.Y * PixelsPerUnit);

    public static Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - ScreenCenter.X) / PixelsPerUnit, (ScreenCenter.Y - screen.Y) / PixelsPerUnit);

    public static float ToPixels(float worldLength) => worldLength * PixelsPerUnit;
}
