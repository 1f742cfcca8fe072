namespace RingMerge.Game.ServiceClient.Tracking;

/// <summary>The tracking-permission prompt, offered at chances the game gives it (at start, after merges).</summary>
public interface ITrackingPrompt
{
    /// <summary>Offers the prompt; <paramref name="callback"/> runs once, when the attempt is over.</summary>
    void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback);
}

/// <summary>No prompt to offer: every attempt is over at once.</summary>
public sealed class NoTrackingPrompt : ITrackingPrompt
{
    public void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback) => callback?.Invoke();
}
