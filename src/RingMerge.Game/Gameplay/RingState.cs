/*
 * Plain mutable storage without logic of its own; each notice is a delegate field that is null
 * until a handler is added, so raising one needs a null check.
 */
namespace RingMerge.Game.Gameplay;

/// <summary>The ring's flags and notices, behind <see cref="BallSortingController"/>'s static surface.</summary>
internal sealed class RingState
{
    public bool Merging;
    /// <summary>
    /// Begins at the controller's default rather than zero, so it can be read before anything
    /// assigns it.
    /// </summary>
    public int WinValue = BallSortingController.DefaultWinValue;

    public Action? Initialized;
    public Action<bool>? InputStateChanged;
    public Action<bool>? BallsSorted;
    public Action<bool>? Danger;
    public Action? GameOver;
    public Action? MaxBallCountReached;
    public Action? Merged;
    public Action<BallBehaviour, bool>? BallMerged;
    public Action? NoMergeableBall;
    public Action? AllMergesCompleted;
}
