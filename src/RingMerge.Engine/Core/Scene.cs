using RingMerge.Engine.Diagnostics;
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
    // A phase walks a copy, so callbacks may add and destroy freely; a phase started from inside
    // another one (a message sent from an Update) takes a copy of its own.
    private readonly Stack<List<Component>> _spareSnapshots = new();
    // Every drawable component, kept in draw order between frames.
    private readonly List<IDrawable> _drawables = new();
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private readonly List<GameObject> _destroyBuffer = new();
    private readonly Comparison<IDrawable> _drawOrder = CompareDrawOrder;
    private bool _drawablesAdded;
    private bool _componentsRemoved;
    private bool _destroying;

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
        if (component.IsDestroyed || component.IsDestroyPending) return;
        component.IsDestroyPending = true;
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
            if (c is not T t || !IsFindable(c)) continue;
            if (includeInactive || c.GameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
        {
            if (c is not T t || !IsFindable(c)) continue;
            if (includeInactive || c.GameObject.ActiveInHierarchy) results.Add(t);
        }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _objects)
            if (!go.IsGoing && go.Name == name) return go;
        return null;
    }

    private static bool IsFindable(Component c) => !c.IsDestroyed && !c.IsDestroyPending && !c.GameObject.IsGoing;

    internal void Register(Component component)
    {
        _components.Add(component);
        if (component is not IDrawable drawable) return;
        _drawables.Add(drawable);
        _drawablesAdded = true;
    }

    internal void RunStarts()
    {
        // Start may create objects whose Start must also run before their first Update.
        for (var round = 0; round < 8; round++)
        {
            var any = false;
            var snapshot = TakeSnapshot();
            for (var i = 0; i < snapshot.Count; i++)
            {
                var c = snapshot[i];
                if (c.IsStarted || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                any = true;
                c.RunStart();
            }
            Release(snapshot);
            if (!any) break;
        }
    }

    internal void RunFixedUpdate()
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i] is { IsStarted: true, IsActiveAndEnabled: true } c) c.RunFixedUpdate();
        Release(snapshot);
    }

    internal void RunUpdate()
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i] is { IsStarted: true, IsActiveAndEnabled: true } c) c.RunUpdate();
        Release(snapshot);
    }

    internal void RunLateUpdate()
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i] is { IsStarted: true, IsActiveAndEnabled: true } c) c.RunLateUpdate();
        Release(snapshot);
    }

    internal void SendApplicationPause(bool paused)
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i].IsActiveAndEnabled) snapshot[i].RunApplicationPause(paused);
        Release(snapshot);
    }

    internal void SendApplicationFocus(bool focused)
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i].IsActiveAndEnabled) snapshot[i].RunApplicationFocus(focused);
        Release(snapshot);
    }

    internal void SendApplicationQuit()
    {
        var snapshot = TakeSnapshot();
        for (var i = 0; i < snapshot.Count; i++)
            if (snapshot[i].IsActiveAndEnabled) snapshot[i].RunApplicationQuit();
        Release(snapshot);
    }

    /// <summary>Draws every live drawable, lowest sorting order first, creation order within one order.</summary>
    internal void Draw(IRenderer renderer)
    {
        // A frame where nothing came or changed its sorting order finds the list in order and sorts nothing.
        if (_drawablesAdded || !InDrawOrder()) _drawables.Sort(_drawOrder);
        _drawablesAdded = false;
        // Drawables made while drawing wait for the next frame, as they did when the list was copied.
        var count = _drawables.Count;
        for (var i = 0; i < count; i++)
        {
            var drawable = _drawables[i];
            if (drawable is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                drawable.Draw(renderer);
            }
            catch (Exception e)
            {
                PlatformLog.Error($"Drawing {drawable.GetType().Name} failed: {e}");
            }
        }
    }

    private bool InDrawOrder()
    {
        for (var i = 1; i < _drawables.Count; i++)
            if (CompareDrawOrder(_drawables[i - 1], _drawables[i]) > 0) return false;
        return true;
    }

    internal void ProcessDestroys()
    {
        // A destroy callback that unloads the scene only queues; the rounds below pick it up.
        if (_destroying) return;
        _destroying = true;
        try
        {
            DestroyPending();
        }
        finally
        {
            _destroying = false;
        }
    }

    private void DestroyPending()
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
            _drawables.RemoveAll(static d => d is Component { IsDestroyed: true });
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
        // By index: an OnDestroy may still add a component, which then goes too.
        for (var i = 0; i < go.Components.Count; i++) go.Components[i].DestroyNow();
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
        go.Transform.DetachFromParent();
        _componentsRemoved = true;
    }

    private List<Component> TakeSnapshot()
    {
        var snapshot = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : new List<Component>(_components.Count);
        snapshot.AddRange(_components);
        return snapshot;
    }

    private void Release(List<Component> snapshot)
    {
        snapshot.Clear();
        _spareSnapshots.Push(snapshot);
    }

    private static int CompareDrawOrder(IDrawable a, IDrawable b)
    {
        var bySorting = a.SortingOrder.CompareTo(b.SortingOrder);
        return bySorting != 0 ? bySorting : a.DrawSequence.CompareTo(b.DrawSequence);
    }
}
