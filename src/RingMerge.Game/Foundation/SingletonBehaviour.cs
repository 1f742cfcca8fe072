using System.Diagnostics.CodeAnalysis;
using RingMerge.Engine.Core;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Game.Foundation;

/// <summary>
/// A scene component that exists once and is reached through <see cref="Instance"/>. The first
/// object of the type to wake becomes the instance; any later one destroys itself.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>The live instance, searched for in the scene when none is held; null (with an error line) when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (IsLive(_instance)) return _instance;
            _instance = GameHost.Current?.Scene.FindObjectOfType<T>();
            if (_instance is null) LogMissing();
            else _instance.OnAwake();
            return _instance;
        }
    }

    /// <summary>The subclass's set-up; runs once, when the object becomes the instance.</summary>
    protected abstract void OnAwake();

    /// <summary>A subclass that overrides this without calling it gets its <see cref="OnAwake"/> at the first read of <see cref="Instance"/>.</summary>
    protected override void Awake()
    {
        // Taking the place directly, instead of searching the scene, makes the first object to wake
        // the instance whatever order the scene keeps its objects in.
        if (!IsLive(_instance))
        {
            _instance = (T)this;
            OnAwake();
            return;
        }
        if (_instance == this) return;

        // A duplicate goes quiet at once rather than running until the end of the frame.
        Enabled = false;
        Destroy(GameObject);
    }

    // Destroyed, about to be, or left over from an earlier host: all count as none.
    private static bool IsLive([NotNullWhen(true)] T? instance) =>
        instance is { IsDestroyed: false, GameObject.IsDestroyPending: false } && instance.Host == GameHost.Current;

    private static void LogMissing() =>
        PlatformLog.Error("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
}
