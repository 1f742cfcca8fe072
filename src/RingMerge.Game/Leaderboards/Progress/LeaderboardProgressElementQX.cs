using RingMerge.Game.Foundation;
using RingMerge.Game.Navigation;

namespace RingMerge.Game.Leaderboards.Progress;

/// <summary>The climb that closes its popup a moment after it has settled.</summary>
public sealed class LeaderboardProgressElementQX : LeaderboardProgressElement
{
    public const string ClosingRoutineKey = "LeaderboardProgressClosing";

    private float _closingDelay = 1f;

    /// <summary>Real seconds the settled standings stay on screen.</summary>
    public float ClosingDelay
    {
        get => _closingDelay;
        set => _closingDelay = value;
    }

    protected override void OnAnimationComplete()
    {
        base.OnAnimationComplete();
        CoroutineController.DoAfterGivenTime(_closingDelay, CloseProgressPopup, ClosingRoutineKey, overrideIfExists: true, ignoreTimeScale: true);
    }

    /// <summary>Closes this popup only: another one shown above it by then stays.</summary>
    private static void CloseProgressPopup()
    {
        if (Nav.Popup is { ActiveView: LeaderboardProgressPopupQX { IsShowing: true } } popups)
            popups.Close(ContentTypes.LeaderboardProgressPopup);
    }

    public override void Hide()
    {
        base.Hide();
        if (CoroutineController.IsCoroutineRunning(ClosingRoutineKey)) CoroutineController.StopCoroutine(ClosingRoutineKey);
    }
}
