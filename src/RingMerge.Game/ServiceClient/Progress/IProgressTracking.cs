namespace RingMerge.Game.ServiceClient.Progress;

/// <summary>Level progress as the game reports it: a level's entry starts when it is set up and stops at its level-up.</summary>
public interface IProgressTracking
{
    /// <summary>Starts the entry of the current level.</summary>
    void StartProgress();
    /// <summary>Stops the entry of the current level with a status (1: passed).</summary>
    void StopProgress(int status);
}

public sealed class NoProgressTracking : IProgressTracking
{
    public void StartProgress() { }
    public void StopProgress(int status) { }
}
