using System.Globalization;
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
/// What a stored value must be to be used: a value read that fails <see cref="Accepts"/> gives the
/// default and its text is kept aside, like text that does not read at all. A damaged or edited file
/// must not carry a value into play that the game's arithmetic was never meant for.
/// </summary>
public sealed record StoredCheck<T>(Func<T, bool> Accepts, string Why);

public static class StoredChecks
{
    public static StoredCheck<int> AtLeast(int lowest, string what) =>
        new(value => value >= lowest, $"{what} below {lowest.ToString(CultureInfo.InvariantCulture)}");

    public static StoredCheck<int> Within(int lowest, int highest, string what) =>
        new(value => value >= lowest && value <= highest,
            $"{what} outside {lowest.ToString(CultureInfo.InvariantCulture)} to {highest.ToString(CultureInfo.InvariantCulture)}");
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
    private readonly StoredCheck<T>? _check;
    private T _value = default!;
    private bool _loaded;

    protected StoredValue(IKeyValueStore store, string key, Func<T> defaultValue, SetRule rule, StoredCheck<T>? check = null)
    {
        _store = store;
        Key = key;
        _defaultValue = defaultValue;
        _rule = rule;
        _check = check;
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

    /// <summary>The value as the text kept aside when it fails its check.</summary>
    protected virtual string TextOf(T value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private void Load()
    {
        var value = Read(_store, Key, _defaultValue);
        if (_check is { } check && !check.Accepts(value))
        {
            StoredText.SetAside(_store, Key, TextOf(value), check.Why);
            value = _defaultValue();
        }
        _value = value;
        _loaded = true;
    }
}
