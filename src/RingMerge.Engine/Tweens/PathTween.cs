using System.Numerics;
using RingMerge.Engine.Core;

namespace RingMerge.Engine.Tweens;

/// <summary>
/// Moves a position along a <see cref="WaypointPath"/> from its start to its end, at an even pace
/// over the route's length; speed-based, it takes the path's length ÷ the speed.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly WaypointPath _path;
    private readonly Action<Vector2> _setter;

    public PathTween(WaypointPath path, Action<Vector2> setter, float duration) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(setter);
        _path = path;
        _setter = setter;
    }

    public WaypointPath Path => _path;

    private protected override void OnBegin() { }

    private protected override float MeasureDistance() => _path.Length;

    private protected override void Render(int loop, float loopTime, bool quiet) => _setter(_path.PositionAt(Progress(loop, loopTime)));
}
