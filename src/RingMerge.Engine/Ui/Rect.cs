using System.Numerics;

namespace RingMerge.Engine.Ui;

/// <summary>An axis-aligned rectangle in reference-space pixels, y down: top-left corner and size.</summary>
public readonly record struct Rect(Vector2 Position, Vector2 Size)
{
    public Rect(float x, float y, float width, float height) : this(new Vector2(x, y), new Vector2(width, height)) { }

    public float X => Position.X;
    public float Y => Position.Y;
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Min => Position;
    public Vector2 Max => Position + Size;
    public Vector2 Center => Position + Size * 0.5f;

    /// <summary>
    /// The far edges are left out, so two rectangles that touch never both hold a point on their
    /// shared edge.
    /// </summary>
    public bool Contains(Vector2 point) =>
        point.X >= Position.X && point.Y >= Position.Y && point.X < Position.X + Size.X && point.Y < Position.Y + Size.Y;

    /// <summary>The point at <paramref name="normalized"/> (0..1 on each axis, (0,0) the top-left corner).</summary>
    public Vector2 PointAt(Vector2 normalized) => Position + normalized * Size;
}
