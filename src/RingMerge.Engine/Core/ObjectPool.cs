namespace RingMerge.Engine.Core;

/// <summary>
/// Keeps released objects for reuse, so whatever is shown and hidden often (stars, texts, crystals)
/// is made once. Once it holds as many as are in use at the busiest moment, getting and releasing
/// allocate nothing.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Stack<T> _inactive = new();
    // Releasing one object twice would hand it out to two users at once.
    private readonly HashSet<T> _inactiveSet = new(ReferenceEqualityComparer.Instance);

    public ObjectPool(Func<T> create, Action<T>? onGet = null, Action<T>? onRelease = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
    }

    /// <summary>Objects waiting in the pool to be handed out again.</summary>
    public int CountInactive => _inactive.Count;

    /// <summary>Every object the pool has made, handed out or not.</summary>
    public int CountAll { get; private set; }

    /// <summary>A kept object, or a new one when none is kept; <c>onGet</c> runs on it either way.</summary>
    public T Get()
    {
        T item;
        if (_inactive.TryPop(out var kept))
        {
            _inactiveSet.Remove(kept);
            item = kept;
        }
        else item = CreateOne();
        _onGet?.Invoke(item);
        return item;
    }

    /// <summary>Takes an object back; <c>onRelease</c> runs on it (hide it there).</summary>
    public void Release(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_inactiveSet.Contains(item)) throw new InvalidOperationException("This object was already released to the pool.");
        _onRelease?.Invoke(item);
        Keep(item);
    }

    /// <summary>Makes objects until <paramref name="count"/> wait in the pool, so the first busy moment allocates nothing.</summary>
    public void Prewarm(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        while (_inactive.Count < count)
        {
            var item = CreateOne();
            _onRelease?.Invoke(item);
            Keep(item);
        }
    }

    private T CreateOne()
    {
        var item = _create() ?? throw new InvalidOperationException("The pool's create function returned null.");
        CountAll++;
        return item;
    }

    private void Keep(T item)
    {
        _inactive.Push(item);
        _inactiveSet.Add(item);
    }
}
