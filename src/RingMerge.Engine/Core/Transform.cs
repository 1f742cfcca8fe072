using System.Numerics;

namespace RingMerge.Engine.Core;

/// <summary>
/// Position, rotation (degrees, clockwise on screen) and scale of an object, relative to its parent.
/// World space is y-up; the camera maps it to the screen.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; OnChanged(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; OnChanged(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; OnChanged(); }
    }

    public Vector2 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector2 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Transform GetChild(int index) => _children[index];

    public Vector2 TransformPoint(Vector2 local)
    {
        var scaled = local * _localScale;
        var p = _localPosition + Rotate(scaled, _localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        var p = Parent is null ? world : Parent.InverseTransformPoint(world);
        var unrotated = Rotate(p - _localPosition, -_localRotation);
        return new Vector2(
            _localScale.X == 0 ? 0 : unrotated.X / _localScale.X,
            _localScale.Y == 0 ? 0 : unrotated.Y / _localScale.Y);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root). With
    /// <paramref name="worldPositionStays"/> it keeps its place, turn and size in the world;
    /// otherwise its local values stay and it moves with the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        var world = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject?.ActiveInHierarchy ?? false;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? world : parent.InverseTransformPoint(world);
            _localRotation = parent is null ? worldRotation : worldRotation - parent.Rotation;
            var parentScale = parent?.LossyScale ?? Vector2.One;
            _localScale = new Vector2(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y);
        }
        OnChanged();
        GameObject?.OnParentChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        OnChanged();
    }

    /// <summary>Leaves the parent's child list without any activation changes (the object is being destroyed).</summary>
    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    /// <summary>Rotates a vector clockwise (on a y-up plane seen from above) by degrees.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var rad = -degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Called whenever this transform or a parent changes; layout code listens here.</summary>
    protected virtual void OnChanged() { }
}
