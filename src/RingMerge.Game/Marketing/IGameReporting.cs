namespace RingMerge.Game.Marketing;

/// <summary>
/// The reporting calls the game flow makes (level progress, analytics, the review prompt, the
/// tracking prompt, pending rewards, live tuning). Each is filled by its own subsystem.
/// </summary>
public interface IGameReporting
{
    void StartProgress();
    void StopProgress(int status);
    void FirstLevelCompleted();
    void ShowReviewPrompt();
    void TryToInitiateAuthorization();
    void CheckPendingRewards();
    void DoLiveTuneOperations();
}

public sealed class NoReporting : IGameReporting
{
    public void StartProgress() { }
    public void StopProgress(int status) { }
    public void FirstLevelCompleted() { }
    public void ShowReviewPrompt() { }
    public void TryToInitiateAuthorization() { }
    public void CheckPendingRewards() { }
    public void DoLiveTuneOperations() { }
}
