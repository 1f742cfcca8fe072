using System.Collections;
using RingMerge.Engine.Routines;

namespace RingMerge.Game.Gameplay;

/// <summary>The level object: it carries the ring and announces its creation and destruction.</summary>
public sealed class LevelBehaviour : Engine.Core.Component
{
    public static event Action<LevelBehaviour>? Instantiated
    {
        add => Notices.Instantiated += value;
        remove => Notices.Instantiated -= value;
    }

    public static event Action? Destroyed
    {
        add => Notices.Destroyed += value;
        remove => Notices.Destroyed -= value;
    }

    public BallSortingController? BallSortingController { get; set; }

    protected override void Start() => StartRoutine(AnnounceAfterFixedStep());

    // Listeners expect the level's objects to have started, so the notice waits one physics step.
    private IEnumerator AnnounceAfterFixedStep()
    {
        yield return WaitForFixedUpdate.Instance;
        Notices.Instantiated?.Invoke(this);
    }

    protected override void OnDestroy() => Notices.Destroyed?.Invoke();

    private static LevelNotices Notices => GameContext.Current.LevelNotices;
}
