using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Leaderboards.Identity;

/// <summary>A small picture on a leaderboard row (a player icon, a country flag), drawn from shapes at any size.</summary>
public interface IBadgeImage
{
    /// <summary>Draws the picture centred on <paramref name="center"/>, fitting a square of <paramref name="size"/>.</summary>
    void Draw(IRenderer renderer, Vector2 center, float size);
}
