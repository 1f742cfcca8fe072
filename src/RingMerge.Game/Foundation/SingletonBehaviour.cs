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
    /// <summary>The live instance, searched for in the scene when none is held; null (with an error line) when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            var held = Held;
            if (IsLive(held)) return held;
            var found = GameContext.Current.Host?.Scene.FindObjectOfType<T>();
            Held = found;
            if (found is null) LogMissing();
            else found.OnAwake();
            return found;
        }
    }

    /// <summary>The subclass's set-up; runs once, when the object becomes the instance.</summary>
    protected abstract void OnAwake();

    /// <summary>A subclass that overrides this without calling it gets its <see cref="OnAwake"/> at the first read of <see cref="Instance"/>.</summary>
    protected override void Awake()
    {
        // Taking the place directly, instead of searching the scene, makes the first object to wake
        // the instance whatever order the scene keeps its objects in.
        var held = Held;
        if (!IsLive(held))
        {
            Held = (T)this;
            OnAwake();
            return;
        }
        if (held == this) return;

        // A duplicate goes quiet at once rather than running until the end of the frame.
        Enabled = false;
        Destroy(GameObject);
    }

    private static T? Held
    {
        get => GameContext.Current.Singletons.Get<T>();
        set => GameContext.Current.Singletons.Set(value);
    }

    // Destroyed or about to be: both count as none.
    private static bool IsLive([NotNullWhen(true)] T? instance) =>
        instance is { IsDestroyed: false, GameObject.IsDestroyPending: false };

    private static void LogMissing() =>
        PlatformLog.Error("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
}
