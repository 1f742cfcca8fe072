namespace RingMerge.Game.Foundation;

public static class ActionExtensions
{
    /// <summary>Runs the action after <paramref name="time"/> seconds of real time, so it still comes while the game is paused.</summary>
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key, overrideIfExists: false, ignoreTimeScale: true);
}
