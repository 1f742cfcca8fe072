namespace RingMerge.Game.Navigation;

/// <summary>A panel with entry animations of its own; popups wait until it reports them finished.</summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised with true when the animations were skipped rather than played out.</summary>
    event Action<bool>? AllAnimationsFinished;
    bool IsAnimationsFinished();
}
