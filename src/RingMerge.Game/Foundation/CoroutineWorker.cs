using RingMerge.Engine.Core;

namespace RingMerge.Game.Foundation;

/// <summary>
/// The persistent object that hosts every routine of <see cref="CoroutineController"/>, so a
/// routine outlives the screen that started it.
/// </summary>
public sealed class CoroutineWorker : Component
{
    public const string ObjectName = "_CoroutineWorker";

    private readonly List<string> _activeCoroutines = new();
    private RoutineRegistry? _registry;

    /// <summary>Keys of the registered routines that run now, for inspection.</summary>
    public IReadOnlyList<string> ActiveCoroutines => _activeCoroutines;

    /// <summary>The worker of the current game, made on first use (and again after its object was destroyed).</summary>
    public static CoroutineWorker Instance => GameContext.Current.Routines.Worker;

    internal static CoroutineWorker Create(GameHost host, RoutineRegistry registry)
    {
        var gameObject = host.Scene.Create(ObjectName);
        host.Scene.DontDestroyOnLoad(gameObject);
        var worker = gameObject.AddComponent<CoroutineWorker>();
        worker._registry = registry;
        registry.CoroutineStarted += worker.OnCoroutineStarted;
        registry.CoroutineFinished += worker.OnCoroutineFinished;
        return worker;
    }

    protected override void OnDestroy()
    {
        if (_registry is null) return;
        _registry.CoroutineStarted -= OnCoroutineStarted;
        _registry.CoroutineFinished -= OnCoroutineFinished;
        _registry = null;
    }

    private void OnCoroutineStarted(KesCoroutine routine) => _activeCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(KesCoroutine routine, bool isStopped) => _activeCoroutines.Remove(routine.Key);
}
