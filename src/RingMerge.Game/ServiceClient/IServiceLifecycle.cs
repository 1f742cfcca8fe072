namespace RingMerge.Game.ServiceClient;

/// <summary>
/// What the game asks of the game-management client: run work once it is initialized, whether
/// this is the player's first session, and the notice that the app must be updated.
/// </summary>
public interface IServiceLifecycle
{
    bool IsInitialized { get; }
    bool IsFirstSession { get; }
    void DoAfterInitialized(Action action);
    /// <summary>Opens the game's page in the platform's store (for an update).</summary>
    void OpenStorePage();
    event Action? UpdateRequired;
}
