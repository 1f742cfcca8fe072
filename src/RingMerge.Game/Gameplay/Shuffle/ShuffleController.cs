using RingMerge.Game.Foundation;

namespace RingMerge.Game.Gameplay.Shuffle;

/// <summary>
/// After level-ups, offers a shuffle of ball pairs that also starts the double-points multiplier,
/// and shuffles on its own every few levels.
/// </summary>
public sealed class ShuffleController : SingletonBehaviour<ShuffleController>
{
    /// <summary>A shuffle begins: the number of ball pairs to swap.</summary>
    public static event Action<int>? OnShuffleStarted
    {
        add => Notices.ShuffleStarted += value;
        remove => Notices.ShuffleStarted -= value;
    }

    private static ShuffleNotices Notices => Singleton<ShuffleNotices>.Instance;

    protected override void OnAwake() { }

    private static void RaiseShuffleStarted(int pairs) => Notices.ShuffleStarted?.Invoke(pairs);
}

/// <summary><see cref="ShuffleController"/>'s notices, one set per game.</summary>
internal sealed class ShuffleNotices
{
    public Action<int>? ShuffleStarted;
}
