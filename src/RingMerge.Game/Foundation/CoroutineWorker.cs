using System.Diagnostics.CodeAnalysis;
using RingMerge.Engine.Core;

namespace RingMerge.Game.Foundation;

/// <summary>
/// The persistent object that hosts every routine of <see cref="CoroutineController"/>, so a
/// routine outlives the screen that started it.
/// </summary>
public sealed class CoroutineWorker : Component
{
    public const string ObjectName = "_CoroutineWorker";

    private static CoroutineWorker? _instance;
    private readonly List<string> _activeCoroutines = new();

    /// <summary>Keys of the registered routines that run now, for inspection.</summary>
    public IReadOnlyList<string> ActiveCoroutines => _activeCoroutines;

    /// <summary>The worker of the current host, made on first use (and again for a new host or after its object was destroyed).</summary>
    public static CoroutineWorker Instance
    {
        get
        {
            if (IsUsable(_instance)) return _instance;
            _instance?.Unsubscribe();
            _instance = Create();
            return _instance;
        }
    }

    /// <summary>Stops every routine of the worker and lets the next use make a fresh one.</summary>
    internal static void Shutdown()
    {
        var worker = _instance;
        _instance = null;
        if (worker is null || worker.IsDestroyed) return;
        worker.Unsubscribe();
        worker.StopAllRoutines();
        Destroy(worker.GameObject);
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_instance == this) _instance = null;
    }

    private static bool IsUsable([NotNullWhen(true)] CoroutineWorker? worker) =>
        worker is { IsDestroyed: false, GameObject.IsDestroyPending: false } && worker.Host == GameHost.Current;

    private static CoroutineWorker Create()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("Routines need a running game host.");
        var gameObject = host.Scene.Create(ObjectName);
        host.Scene.DontDestroyOnLoad(gameObject);
        return gameObject.AddComponent<CoroutineWorker>();
    }

    private void Unsubscribe()
    {
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    private void OnCoroutineStarted(KesCoroutine routine) => _activeCoroutines.Add(routine.Key);

    private void OnCoroutineFinished(KesCoroutine routine, bool isStopped) => _activeCoroutines.Remove(routine.Key);
}
