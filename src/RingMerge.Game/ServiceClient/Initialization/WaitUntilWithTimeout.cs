using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;

namespace RingMerge.Game.ServiceClient.Initialization;

/// <summary>Waits for a condition, but no longer than a budget of scaled game time.</summary>
public sealed class WaitUntilWithTimeout(Func<bool> predicate, float timeoutSeconds) : CustomYieldInstruction
{
    private float _timeout = timeoutSeconds;

    public override bool KeepWaiting
    {
        get
        {
            _timeout -= GameContext.Current.Host?.Time.DeltaTime ?? 0f;
            if (_timeout <= 0f) return false;
            return !predicate();
        }
    }
}
