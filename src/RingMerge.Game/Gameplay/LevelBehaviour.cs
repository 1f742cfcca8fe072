using System.Collections;
using RingMerge.Engine.Routines;

namespace RingMerge.Game.Gameplay;

/// <summary>The level object: it carries the ring and announces its creation and destruction.</summary>
public sealed class LevelBehaviour : Engine.Core.Component
{
    static LevelBehaviour() => GameContext.OnReset(() =>
    {
        Instantiated = null;
        Destroyed = null;
    });

    public static event Action<LevelBehaviour>? Instantiated;
    public static event Action? Destroyed;

    public BallSortingController? BallSortingController { get; set; }

    protected override void Start() => StartRoutine(AnnounceAfterFixedStep());

    // Listeners expect the level's objects to have started, so the notice waits one physics step.
    private IEnumerator AnnounceAfterFixedStep()
    {
        yield return WaitForFixedUpdate.Instance;
        Instantiated?.Invoke(this);
    }

    protected override void OnDestroy() => Destroyed?.Invoke();
}
