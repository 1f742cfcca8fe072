namespace RingMerge.Game.ServiceClient.Lifecycle;

/// <summary>The app lifecycle's flag and notices, behind <see cref="KesGmControllerBase"/>'s static surface.</summary>
internal sealed class LifecycleNotices
{
    public bool IsInitialized;
    public Action? Initialized;
    public Action<bool>? PauseStateChanged;
    public Action<bool>? FocusStateChanged;
    public Action? ApplicationQuit;
    public Action? UpdateRequired;
    public Action<int, int>? ResolutionChanged;
}
