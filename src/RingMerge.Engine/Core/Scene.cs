using RingMerge.Engine.Rendering;

namespace RingMerge.Engine.Core;

/// <summary>
/// The live objects of the game. Objects marked persistent (<see cref="DontDestroyOnLoad"/>) survive
/// <see cref="Unload"/>; everything else goes with it. Destroys are deferred to the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _phaseBuffer = new();
    private readonly List<IDrawable> _drawBuffer = new();
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private readonly List<GameObject> _destroyBuffer = new();
    private readonly Comparison<IDrawable> _drawOrder = CompareDrawOrder;
    private bool _componentsRemoved;

    internal Scene(GameHost host) => Host = host;

    public GameHost Host { get; }
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Makes an active object under <paramref name="parent"/> (or at the root).</summary>
    public GameObject Create(string name, Transform? parent = null) => Create(name, parent, new Transform());

    /// <summary>Makes an object with a transform of a special kind (rect transforms of the UI).</summary>
    public GameObject Create(string name, Transform? parent, Transform transform)
    {
        var go = new GameObject(this, name, transform);
        _objects.Add(go);
        if (parent is not null) transform.SetParent(parent);
        return go;
    }

    /// <summary>Makes an object that starts inactive, so a template can finish it before it wakes.</summary>
    public GameObject CreateInactive(string name, Transform? parent = null)
    {
        var go = Create(name, parent);
        go.SetActive(false);
        return go;
    }

    public void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.GameObject.IsPersistent = true;
    }

    /// <summary>Destroys the object and its children at the end of this frame.</summary>
    public void Destroy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed || gameObject.IsDestroyPending) return;
        gameObject.IsDestroyPending = true;
        _pendingObjects.Add(gameObject);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _pendingComponents.Contains(component)) return;
        _pendingComponents.Add(component);
    }

    /// <summary>Destroys every object that is not persistent (a scene change).</summary>
    public void Unload()
    {
        foreach (var go in _objects)
            if (go.Transform.Parent is null && !go.IsPersistent) Destroy(go);
        ProcessDestroys();
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is not T t || c.IsDestroyed || c.GameObject.IsDestroyPending) continue;
            if (includeInactive || c.GameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is not T t || c.IsDestroyed || c.GameObject.IsDestroyPending) continue;
            if (includeInactive || c.GameObject.ActiveInHierarchy) results.Add(t);
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsDestroyed && !go.IsDestroyPending && go.Name == name) return go;
        return null;
    }

    internal void Register(Component component) => _components.Add(component);

    internal void RunStarts()
    {
        // Start may create objects whose Start must also run before their first Update.
        for (var round = 0; round < 8; round++)
        {
            var any = false;
            Snapshot();
            foreach (var c in _phaseBuffer)
            {
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                any = true;
                c.RunStart();
            }
            if (!any) break;
        }
    }

    internal void RunFixedUpdate()
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsStarted && c.IsActiveAndEnabled) c.RunFixedUpdate();
    }

    internal void RunUpdate()
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsStarted && c.IsActiveAndEnabled) c.RunUpdate();
    }

    internal void RunLateUpdate()
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsStarted && c.IsActiveAndEnabled) c.RunLateUpdate();
    }

    internal void SendApplicationPause(bool paused)
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsActiveAndEnabled) c.RunApplicationPause(paused);
    }

    internal void SendApplicationFocus(bool focused)
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsActiveAndEnabled) c.RunApplicationFocus(focused);
    }

    internal void SendApplicationQuit()
    {
        Snapshot();
        foreach (var c in _phaseBuffer)
            if (c.IsActiveAndEnabled) c.RunApplicationQuit();
    }

    /// <summary>Draws every live drawable, lowest sorting order first, creation order within one order.</summary>
    internal void Draw(IRenderer renderer)
    {
        _drawBuffer.Clear();
        foreach (var c in _components)
            if (c is IDrawable d && c.IsActiveAndEnabled) _drawBuffer.Add(d);
        // List.Sort is not stable; the drawables carry their registration index as a tie-breaker.
        _drawBuffer.Sort(_drawOrder);
        foreach (var d in _drawBuffer) d.Draw(renderer);
    }

    internal void ProcessDestroys()
    {
        // Destroying may queue more destroys (OnDestroy of one object destroying another).
        for (var round = 0; round < 16 && (_pendingObjects.Count > 0 || _pendingComponents.Count > 0); round++)
        {
            _destroyBuffer.Clear();
            _destroyBuffer.AddRange(_pendingObjects);
            _pendingObjects.Clear();
            foreach (var go in _destroyBuffer) DestroyTree(go);

            for (var i = 0; i < _pendingComponents.Count; i++)
            {
                var c = _pendingComponents[i];
                Host.Tweens.KillTarget(c);
                c.DestroyNow();
                c.GameObject.RemoveComponent(c);
                _componentsRemoved = true;
            }
            _pendingComponents.Clear();
        }

        if (_componentsRemoved)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _objects.RemoveAll(static go => go.IsDestroyed);
            _componentsRemoved = false;
        }
    }

    private void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first, as they were made after their parents.
        for (var i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(go.Transform.GetChild(i).GameObject);
        Host.Tweens.KillTargetsOf(go);
        foreach (var c in go.Components) c.DestroyNow();
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        go.Transform.DetachFromParent();
        _componentsRemoved = true;
    }

    private void Snapshot()
    {
        _phaseBuffer.Clear();
        _phaseBuffer.AddRange(_components);
    }

    private static int CompareDrawOrder(IDrawable a, IDrawable b)
    {
        var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
        return bySorting != 0 ? bySorting : a.DrawSequence.CompareTo(b.DrawSequence);
    }
}
