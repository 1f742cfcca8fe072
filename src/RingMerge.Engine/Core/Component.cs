using System.Collections;
using RingMerge.Engine.Input;
using RingMerge.Engine.Routines;
using RingMerge.Engine.Timing;

namespace RingMerge.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, in this order: Awake (when
/// the object first becomes active), OnEnable, Start (before the first Update), then every frame
/// FixedUpdate (per fixed step), Update and LateUpdate; OnDisable when it is disabled or its object
/// deactivated; OnDestroy when destroyed (only if it ever woke). Routines started here stop when the
/// component is disabled or destroyed.
/// </summary>
public abstract class Component : IDestroyable
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public GameHost Host => GameObject.Scene.Host;
    public GameTime Time => GameObject.Scene.Host.Time;
    public InputState Input => GameObject.Scene.Host.Input;

    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was asked for this component alone; it goes at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    internal bool IsAwake { get; private set; }
    /// <summary>Set once the object's AddComponent has configured and registered it.</summary>
    internal bool IsAttached { get; set; }
    internal bool IsStarted { get; set; }
    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsLive { get; private set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Inside AddComponent's configure the flag is only noted: Awake comes after configure.
            if (!IsAttached || !GameObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Activate();
            else Deactivate();
        }
    }

    public bool IsActiveAndEnabled => IsLive && !IsDestroyed;

    /// <summary>
    /// Routines may run from Awake on: the object is active and the component enabled, even
    /// though OnEnable has not run yet.
    /// </summary>
    internal bool CanRunRoutines => IsAttached && !IsDestroyed && _enabled && GameObject.ActiveInHierarchy;

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!IsAwake)
        {
            IsAwake = true;
            Safely(Awake);
            // Awake may have deactivated or destroyed the object.
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (!_enabled || IsLive) return;
        IsLive = true;
        // Written out, as the frame's steps are, so showing a pooled object allocates nothing.
        try { OnEnable(); } catch (Exception e) { Report(e); }
    }

    internal void Deactivate()
    {
        if (!IsLive) return;
        IsLive = false;
        Host.Routines.StopAllOwnedBy(this);
        try { OnDisable(); } catch (Exception e) { Report(e); }
    }

    /// <summary>Runs when the engine destroys the component at the end of the frame.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        Deactivate();
        IsDestroyed = true;
        Host.Routines.StopAllOwnedBy(this);
        if (IsAwake) Safely(OnDestroy);
    }

    // Written out rather than through a delegate so a steady frame allocates nothing.
    internal void RunStart() { try { Start(); } catch (Exception e) { Report(e); } }
    internal void RunFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report(e); } }
    internal void RunUpdate() { try { Update(); } catch (Exception e) { Report(e); } }
    internal void RunLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e); } }
    internal void RunApplicationPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception e) { Report(e); } }
    internal void RunApplicationFocus(bool focused) { try { OnApplicationFocus(focused); } catch (Exception e) { Report(e); } }
    internal void RunApplicationQuit() { try { OnApplicationQuit(); } catch (Exception e) { Report(e); } }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(routine, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAllOwnedBy(this);

    public T? FindObjectOfType<T>() where T : class => Scene.FindObjectOfType<T>();

    public static void Destroy(GameObject? gameObject) => gameObject?.Scene.Destroy(gameObject);

    public static void Destroy(Component? component) => component?.Scene.Destroy(component);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // A faulty component must not take the frame loop down with it.
    private void Safely(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Report(Exception e) =>
        Diagnostics.PlatformLog.Error($"{GetType().Name} on '{GameObject.Name}' failed: {e}");
}
