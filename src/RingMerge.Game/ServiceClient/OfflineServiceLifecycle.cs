using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.ServiceClient;

/// <summary>
/// The lifecycle as it stands with no service to talk to: the game runs on its built-in settings,
/// so it counts as initialized as soon as the composition root says the settings are in place.
/// </summary>
public sealed class OfflineServiceLifecycle : IServiceLifecycle
{
    private readonly List<Action> _waiting = new();

    public bool IsInitialized { get; private set; }
    public bool IsFirstSession { get; init; }
    public event Action? UpdateRequired { add { } remove { } }

    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized) action();
        else _waiting.Add(action);
    }

    /// <summary>How often the store page was asked for (tests read it).</summary>
    public int StorePageOpenings { get; private set; }

    public void OpenStorePage()
    {
        StorePageOpenings++;
        PlatformLog.Info("Opening the game's store page");
    }

    public void MarkInitialized()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        var actions = _waiting.ToArray();
        _waiting.Clear();
        foreach (var action in actions)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PlatformLog.Error($"A start-up step failed: {e}");
            }
        }
    }
}
