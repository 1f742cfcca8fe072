/*
 * Gives the stored-value base class its concrete forms, each turning one type into an int, float
 * or string entry of the key-value store and back. The base calls Read on first use and keeps the
 * result in memory, then calls Write for each set that its rule lets through. Since a set also
 * loads the previous value first, text that cannot be read is put aside before the new value
 * overwrites it. The text-based kinds treat empty text as nothing stored and return the default
 * without reporting it.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RingMerge.Engine.Storage;

namespace RingMerge.Game.Gameplay.Stored;

/// <summary>
/// The default is a function run at each load, even when the key exists, and run again if the check
/// rejects the value read; that second result is not checked itself.
/// </summary>
public sealed class StoredInt(IKeyValueStore store, string key, Func<int> defaultValue, SetRule rule = SetRule.EveryTime,
    StoredCheck<int>? check = null)
    : StoredValue<int>(store, key, defaultValue, rule, check)
{
    public StoredInt(IKeyValueStore store, string key, int defaultValue, SetRule rule = SetRule.EveryTime, StoredCheck<int>? check = null)
        : this(store, key, () => defaultValue, rule, check)
    {
    }

    protected override int Read(IKeyValueStore store, string key, Func<int> defaultValue) => store.GetInt(key, defaultValue());

    protected override void Write(IKeyValueStore store, string key, int value) => store.SetInt(key, value);
}

public sealed class StoredFloat(IKeyValueStore store, string key, Func<float> defaultValue, SetRule rule = SetRule.EveryTime)
    : StoredValue<float>(store, key, defaultValue, rule)
{
    protected override float Read(IKeyValueStore store, string key, Func<float> defaultValue) => store.GetFloat(key, defaultValue());

    protected override void Write(IKeyValueStore store, string key, float value) => store.SetFloat(key, value);
}

/// <summary>A flag kept as an int: true only when the stored int is 1.</summary>
public sealed class StoredBool(IKeyValueStore store, string key, bool defaultValue, SetRule rule = SetRule.EveryTime)
    : StoredValue<bool>(store, key, () => defaultValue, rule)
{
    /// <summary>
    /// The default goes through the same 1-or-0 form, so a missing key with a default of true reads
    /// as 1 and gives true, while a stored 2 gives false.
    /// </summary>
    protected override bool Read(IKeyValueStore store, string key, Func<bool> defaultValue) =>
        store.GetInt(key, defaultValue() ? 1 : 0) == 1;

    protected override void Write(IKeyValueStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
}

public sealed class StoredString(IKeyValueStore store, string key, string defaultValue = "", SetRule rule = SetRule.EveryTime)
    : StoredValue<string>(store, key, () => defaultValue, rule)
{
    protected override string Read(IKeyValueStore store, string key, Func<string> defaultValue) => store.GetString(key, defaultValue());

    protected override void Write(IKeyValueStore store, string key, string value) => store.SetString(key, value);
}

/// <summary>A big number kept as its JSON text; unreadable text gives zero and is kept aside.</summary>
public sealed class StoredBigNumber(IKeyValueStore store, string key, SetRule rule = SetRule.SkipWhenEqual)
    : StoredValue<ScientificFloat>(store, key, static () => ScientificFloat.Zero, rule)
{
    protected override ScientificFloat Read(IKeyValueStore store, string key, Func<ScientificFloat> defaultValue)
    {
        var text = store.GetString(key, "");
        if (text.Length == 0) return defaultValue();
        if (ScientificFloat.TryParseJson(text, out var value)) return value;
        // The bad text also stays under its own key until a set replaces it, so a load after
        // Unload reports it again.
        StoredText.SetAside(store, key, text, "not a big number");
        return defaultValue();
    }

    protected override void Write(IKeyValueStore store, string key, ScientificFloat value) => store.SetString(key, value.ToJson());
}

/// <summary>A point in time kept as round-trip text; none (no timer running) is the empty text.</summary>
public sealed class StoredDateTime(IKeyValueStore store, string key, SetRule rule = SetRule.EveryTime)
    : StoredValue<DateTime?>(store, key, static () => null, rule)
{
    protected override DateTime? Read(IKeyValueStore store, string key, Func<DateTime?> defaultValue)
    {
        var text = store.GetString(key, "");
        if (string.IsNullOrWhiteSpace(text)) return defaultValue();
        // A time written by Write matches the first, round-trip format ReadTime tries, which keeps
        // its DateTimeKind.
        if (StoredText.ReadTime(text) is { } time) return time;
        StoredText.SetAside(store, key, text, "not a date and time");
        return defaultValue();
    }

    protected override void Write(IKeyValueStore store, string key, DateTime? value) =>
        store.SetString(key, value is { } time ? StoredText.WriteTime(time) : "");
}

/// <summary>A record kept as JSON text; unreadable text gives a fresh default and is kept aside.</summary>
public sealed class StoredJson<T>(IKeyValueStore store, string key, Func<T> defaultValue, JsonTypeInfo<T> typeInfo, string what,
    StoredCheck<T>? check = null)
    : StoredValue<T>(store, key, defaultValue, SetRule.EveryTime, check) where T : class
{
    protected override T Read(IKeyValueStore store, string key, Func<T> defaultValue)
    {
        var text = store.GetString(key, "");
        if (text.Length == 0) return defaultValue();
        try
        {
            // The JSON text "null" parses without an exception but yields no object, so it falls
            // through to be set aside just like malformed JSON.
            if (JsonSerializer.Deserialize(text, typeInfo) is { } value) return value;
        }
        catch (JsonException)
        {
        }
        StoredText.SetAside(store, key, text, what);
        return defaultValue();
    }

    /// <summary>
    /// Changing the held object in place stores nothing; the value must be set again. The EveryTime
    /// rule lets that through, where a skip rule would find the same instance equal to itself.
    /// </summary>
    protected override void Write(IKeyValueStore store, string key, T value) => store.SetString(key, JsonSerializer.Serialize(value, typeInfo));

    /// <summary>
    /// Used when the check rejects a record that did parse; the base conversion would give only
    /// ToString, often just the type name.
    /// </summary>
    protected override string TextOf(T value) => JsonSerializer.Serialize(value, typeInfo);
}
