namespace RingMerge.Engine.Core;

/// <summary>
/// An object of the scene: a name, an active flag, a transform and components. Destroying it is
/// deferred to the end of the frame; afterwards <see cref="IsDestroyed"/> is true and the game
/// treats it as gone.
/// </summary>
public sealed class GameObject : IDestroyable
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name, Transform transform)
    {
        Scene = scene;
        Name = name;
        Transform = transform;
        transform.GameObject = this;
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
    public bool IsDestroyed { get; internal set; }
    /// <summary>Destroy was asked for; the object goes at the end of this frame.</summary>
    public bool IsDestroyPending { get; internal set; }
    /// <summary>Destroyed, or going at the end of this frame with itself or a parent.</summary>
    internal bool IsGoing => IsDestroyed || IsDestroyPending || (Transform.Parent?.GameObject.IsGoing ?? false);
    /// <summary>Kept when the scene is reloaded (the persistent host).</summary>
    public bool IsPersistent { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> runs before its Awake, as a template would set it up.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var component = new T { GameObject = this };
        _components.Add(component);
        try
        {
            configure?.Invoke(component);
        }
        catch
        {
            _components.Remove(component);
            throw;
        }
        Scene.Register(component);
        component.IsAttached = true;
        if (ActiveInHierarchy) component.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        // By index: a foreach over the read-only list would allocate an enumerator every call.
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        PropagateActivation(wasActive);
    }

    internal void OnParentChanged(bool wasActive) => PropagateActivation(wasActive);

    private void PropagateActivation(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive) return;
        ApplyActivation(isActive);
    }

    private void ApplyActivation(bool active)
    {
        // A callback on the way may flip the object back (an OnEnable that hides it again); that
        // nested change has already dealt with what was reached, so the rest is left alone.
        for (var i = 0; i < _components.Count; i++)
        {
            if (ActiveInHierarchy != active) return;
            if (active) _components[i].Activate();
            else _components[i].Deactivate();
        }
        // Children whose own flag is off do not change state with their parent.
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (ActiveInHierarchy != active) return;
            var child = Transform.GetChild(i).GameObject;
            if (child.ActiveSelf) child.ApplyActivation(active);
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public override string ToString() => Name;
}
