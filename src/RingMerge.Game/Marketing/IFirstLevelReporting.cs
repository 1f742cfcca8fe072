namespace RingMerge.Game.Marketing;

/// <summary>The marketing event of the player's first level-up ever.</summary>
public interface IFirstLevelReporting
{
    void ReportFirstLevelCompleted();
}

public sealed class NoFirstLevelReporting : IFirstLevelReporting
{
    public void ReportFirstLevelCompleted() { }
}
