using RingMerge.Engine.Core;

namespace RingMerge.Engine.Tweens;

/// <summary>Advances every live tween of a host.</summary>
public sealed class TweenRunner
{
    public void Update(float scaledDelta, float unscaledDelta) { }
    public void FixedUpdate(float fixedDelta) { }
    public int KillTarget(object target, bool complete = false) => 0;
    public void KillTargetsOf(GameObject gameObject) { }
}
