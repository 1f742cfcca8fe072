using RingMerge.Engine.Storage;

namespace RingMerge.Game.Gameplay.Stored;

/// <summary>When a set of a stored value writes and notifies.</summary>
public enum SetRule
{
    /// <summary>Every set writes and raises <see cref="StoredValue{T}.Changed"/>, equal or not.</summary>
    EveryTime,
    /// <summary>A set equal to the value already held in memory does nothing; before the first read every set goes through.</summary>
    SkipWhenCachedEqual,
    /// <summary>A set equal to the value (read from the store first if need be) does nothing.</summary>
    SkipWhenEqual,
}

/// <summary>
/// One key of the player's store: read once on first use and then served from memory, written
/// through on every set that goes through, with <see cref="Changed"/> raised after the write.
/// </summary>
public abstract class StoredValue<T>
{
    private readonly IKeyValueStore _store;
    private readonly Func<T> _defaultValue;
    private readonly SetRule _rule;
    private T _value = default!;
    private bool _loaded;

    protected StoredValue(IKeyValueStore store, string key, Func<T> defaultValue, SetRule rule)
    {
        _store = store;
        Key = key;
        _defaultValue = defaultValue;
        _rule = rule;
    }

    public string Key { get; }
    public bool IsLoaded => _loaded;

    /// <summary>Raised with the new value after a set has been written.</summary>
    public event Action<T>? Changed;

    public T Value
    {
        get
        {
            if (!_loaded) Load();
            return _value;
        }
        set => Set(value, out _);
    }

    /// <summary>Sets the value under the rule; <paramref name="previous"/> is what it held before. False when the rule skipped it.</summary>
    public bool Set(T value, out T previous)
    {
        var wasLoaded = _loaded;
        previous = Value;
        var skip = _rule switch
        {
            SetRule.SkipWhenCachedEqual => wasLoaded && AreEqual(previous, value),
            SetRule.SkipWhenEqual => AreEqual(previous, value),
            _ => false,
        };
        if (skip) return false;
        _value = value;
        Write(_store, Key, value);
        Changed?.Invoke(value);
        return true;
    }

    /// <summary>Forgets the memory copy, so the next read goes to the store again.</summary>
    public void Unload() => _loaded = false;

    protected abstract T Read(IKeyValueStore store, string key, Func<T> defaultValue);
    protected abstract void Write(IKeyValueStore store, string key, T value);
    protected virtual bool AreEqual(T a, T b) => EqualityComparer<T>.Default.Equals(a, b);

    private void Load()
    {
        _value = Read(_store, Key, _defaultValue);
        _loaded = true;
    }
}
