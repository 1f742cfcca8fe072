namespace RingMerge.Game.Marketing;

/// <summary>The store review prompt, offered after a level-up.</summary>
public interface IReviewPrompt
{
    void ShowReviewPrompt();
}

public sealed class NoReviewPrompt : IReviewPrompt
{
    public void ShowReviewPrompt() { }
}
