using System.Numerics;
using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Leaderboards.Identity.Art;

/// <summary>
/// Draws on a flag with rounded corners in flag units: x from 0 to <see cref="Width"/> (1.5), y from
/// 0 to 1, top left first. Parts that reach a corner are rounded there, so a flag needs no clipping
/// (a kept UI picture may hold no clips).
/// </summary>
internal readonly struct FlagCanvas
{
    public const float Width = 1.5f;
    private const float CornerRadius = 0.08f;
    private const float OutlineThickness = 0.035f;
    private const float Edge = 0.001f;

    private readonly IRenderer _renderer;
    private readonly Vector2 _topLeft;
    private readonly float _unit;

    /// <summary>A flag as wide as <paramref name="size"/>, centred on <paramref name="center"/>.</summary>
    public FlagCanvas(IRenderer renderer, Vector2 center, float size)
    {
        _renderer = renderer;
        _unit = size / Width;
        _topLeft = center - new Vector2(size, _unit) / 2;
    }

    public Vector2 At(float x, float y) => _topLeft + new Vector2(x, y) * _unit;

    public BadgePen Pen(float x, float y) => new(_renderer, At(x, y), _unit);

    public void Fill(Color color) => Region(0, 0, Width, 1, color);

    public void Region(float x0, float y0, float x1, float y1, Color color)
    {
        var position = At(x0, y0);
        var size = new Vector2(x1 - x0, y1 - y0) * _unit;
        var left = x0 <= Edge;
        var top = y0 <= Edge;
        var right = x1 >= Width - Edge;
        var bottom = y1 >= 1 - Edge;
        var topLeft = left && top;
        var topRight = right && top;
        var bottomLeft = left && bottom;
        var bottomRight = right && bottom;
        if (!(topLeft || topRight || bottomLeft || bottomRight))
        {
            _renderer.DrawRectangle(position, size, color);
            return;
        }

        var radius = CornerRadius * _unit;
        _renderer.DrawRoundedRectangle(position, size, radius, color);
        // Square again the corners that lie inside the flag.
        var corner = new Vector2(radius);
        if (!topLeft) _renderer.DrawRectangle(position, corner, color);
        if (!topRight) _renderer.DrawRectangle(position + new Vector2(size.X - radius, 0), corner, color);
        if (!bottomLeft) _renderer.DrawRectangle(position + new Vector2(0, size.Y - radius), corner, color);
        if (!bottomRight) _renderer.DrawRectangle(position + size - corner, corner, color);
    }

    /// <summary>Horizontal bands of equal height, top first.</summary>
    public void HorizontalBands(Color top, Color middle, Color bottom)
    {
        Region(0, 0, Width, 1 / 3f, top);
        Region(0, 1 / 3f, Width, 2 / 3f, middle);
        Region(0, 2 / 3f, Width, 1, bottom);
    }

    /// <summary>Vertical bands of equal width, the hoist's first.</summary>
    public void VerticalBands(Color hoist, Color middle, Color fly)
    {
        Region(0, 0, Width / 3, 1, hoist);
        Region(Width / 3, 0, Width * 2 / 3, 1, middle);
        Region(Width * 2 / 3, 0, Width, 1, fly);
    }

    /// <summary>
    /// A line from corner to corner, stopped short of the rounded corners as far as a line of
    /// <paramref name="widest"/> needs, so lines laid on one another end together.
    /// </summary>
    public void Diagonal(bool falling, float thickness, float widest, Color color)
    {
        var inset = 0.75f * widest + 0.6f * CornerRadius;
        var along = Vector2.Normalize(new Vector2(Width, 1)) * inset;
        var (from, to) = falling
            ? (new Vector2(0, 0) + along, new Vector2(Width, 1) - along)
            : (new Vector2(0, 1) + new Vector2(along.X, -along.Y), new Vector2(Width, 0) - new Vector2(along.X, -along.Y));
        _renderer.DrawLine(At(from.X, from.Y), At(to.X, to.Y), thickness * _unit, color);
    }

    public void Outline() =>
        _renderer.DrawRoundedRectangleOutline(_topLeft, new Vector2(Width, 1) * _unit, CornerRadius * _unit,
            MathF.Max(1f, OutlineThickness * _unit), IdentityColors.Outline);
}
