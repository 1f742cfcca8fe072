using System.Collections;
using RingMerge.Engine.Core;
using RingMerge.Engine.Routines;

namespace RingMerge.Game.Foundation;

/// <summary>
/// Delayed actions, conditional actions and timed routines, optionally under a string key that
/// serves to test, stop, refuse or replace them. Everything runs on the <see cref="CoroutineWorker"/>.
/// </summary>
public static class CoroutineController
{
    /// <summary>Raised after a keyed routine is registered and started.</summary>
    public static event Action<KesCoroutine>? CoroutineStarted
    {
        add => Registry.CoroutineStarted += value;
        remove => Registry.CoroutineStarted -= value;
    }

    /// <summary>Raised when a keyed routine leaves the registry: true when stopped, false when it ended by itself.</summary>
    public static event Action<KesCoroutine, bool>? CoroutineFinished
    {
        add => Registry.CoroutineFinished += value;
        remove => Registry.CoroutineFinished -= value;
    }

    public static IReadOnlyDictionary<string, KesCoroutine> Coroutines => Registry.Coroutines;

    public static KesLog Log { get; } = new(nameof(CoroutineController), DebugLevels.Warning);

    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(routine, GenerateKey(routine), overrideIfExists, onFinished);

    /// <summary>Starts under <paramref name="key"/> (null: the routine's own key); a running key is refused unless overridden.</summary>
    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(routine);
        if (Registry.Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                LogAlreadyExists(key);
                return;
            }
            Log.Info($"Coroutine already exists! It will be OVERRIDEN! Key: {key}");
            StopCoroutine(key);
        }
        StartCoroutine(key, routine, onFinished);
    }

    /// <summary>
    /// Registers and starts. A key that is already registered is refused with the same error as a
    /// duplicate start without override: replacing silently would stop a routine its starter still
    /// counts on, and running the new one beside it would leave a keyed routine outside the registry.
    /// </summary>
    public static void StartCoroutine(string key, IEnumerator? routine, Action<bool>? onFinished = null)
    {
        if (Registry.Coroutines.ContainsKey(key))
        {
            LogAlreadyExists(key);
            return;
        }
        Log.Debug($"Coroutine will be started. Key: {key}");
        var registry = Registry;
        var coroutine = new KesCoroutine(key, routine, onFinished, registry.Worker);
        coroutine.Finished += registry.OnCoroutineFinished;
        coroutine.Start();
        registry.Coroutines.Add(key, coroutine);
        registry.CoroutineStarted?.Invoke(coroutine);
    }

    public static void StopCoroutine(string key)
    {
        if (!Registry.Coroutines.Remove(key, out var coroutine))
        {
            Log.Error($"Coroutine does NOT exist! Key: {key}");
            return;
        }
        coroutine.Stop();
        Registry.CoroutineFinished?.Invoke(coroutine, true);
        Log.Debug($"Coroutine is STOPPED! Key: {key}");
    }

    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) StopCoroutine(GenerateKey(routine));
    }

    public static bool IsCoroutineRunning(string key) => Registry.Coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;

    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>Runs the action after <paramref name="time"/> seconds; keyed, it can be tested and stopped.</summary>
    public static void DoAfterGivenTime(float time, Action actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var routine = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null) StartUnregistered(routine);
        else StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>Runs the action once the predicate holds (tested once per frame).</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null)
    {
        var routine = WaitUntil(predicate, actionToInvoke);
        if (key is null) StartUnregistered(routine);
        else StartCoroutine(key, routine);
    }

    /// <summary>Runs the action one fixed simulation step from now.</summary>
    public static void DoAfterFixedUpdate(Action actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var time = Registry.Worker.Host.Time.FixedDeltaTime;
        var routine = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null) StartUnregistered(routine);
        else StartCoroutine(key, routine);
    }

    /// <summary>Waits <paramref name="time"/> seconds of game time, then runs the action.</summary>
    public static IEnumerator Wait(float time, Action actionToInvoke)
    {
        yield return new WaitForSeconds(time);
        actionToInvoke();
    }

    /// <summary>Waits <paramref name="time"/> seconds of real time, then runs the action.</summary>
    public static IEnumerator WaitInRealtime(float time, Action actionToInvoke)
    {
        yield return new WaitForSecondsRealtime(time);
        actionToInvoke();
    }

    public static IEnumerator WaitUntil(Func<bool> predicate, Action? actionToInvoke)
    {
        yield return new RingMerge.Engine.Routines.WaitUntil(predicate);
        actionToInvoke?.Invoke();
    }

    /// <summary>
    /// The routine's identity: the defining class's name followed by the name of the routine's
    /// state machine (an iterator method compiles to a nested class named after it), so every
    /// instance of one routine definition shares a key.
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null) return string.Empty;
        var type = routine.GetType();
        return type.DeclaringType is { } definingClass ? definingClass.Name + type.Name : string.Empty;
    }

    private static void StartUnregistered(IEnumerator routine) => Registry.Worker.StartRoutine(routine);

    private static void LogAlreadyExists(string key) =>
        Log.Error($"Coroutine ALREADY exists! Key: {key}\nHint: You can override it or if you want multiple instances then give this coroutine a key!");

    private static RoutineRegistry Registry => GameContext.Current.Routines;
}
