using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RingMerge.Engine.Diagnostics;
using RingMerge.Engine.Storage;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Foundation.Collections;

/// <summary>
/// A list kept together with its JSON text: every change of <see cref="List"/> re-encodes
/// <see cref="Current"/> and sets <see cref="IsDirty"/>. Storing the text is the owner's business.
/// </summary>
public sealed class ListStat<T>
{
    private const string ListMember = "_list";

    private readonly JsonTypeInfo<T> _itemInfo;

    /// <summary>
    /// Reads <paramref name="text"/>: nothing (or blanks) is an empty list, a bare array is read as
    /// the list, an object as its "_list" member. A text that is none of these gives an empty list
    /// and an error line.
    /// </summary>
    public ListStat(string? text, JsonTypeInfo<T> itemInfo)
        : this(text, itemInfo, reportUnreadable: true)
    {
    }

    private ListStat(string? text, JsonTypeInfo<T> itemInfo, bool reportUnreadable)
    {
        _itemInfo = itemInfo;
        var list = string.IsNullOrWhiteSpace(text) ? [] : Read(text, itemInfo);
        if (list is null)
        {
            IsUnreadable = true;
            list = [];
            if (reportUnreadable) PlatformLog.Error($"A stored list cannot be read; starting with an empty one. The text was: {text}");
        }
        List = list;
        Current = Encode();
        List.Changed += OnListChanged;
    }

    public ObservableList<T> List { get; }

    /// <summary>The list's JSON text, {"_list":[…]}.</summary>
    public string Current { get; private set; }

    /// <summary>Set by every change since the owner last cleared it.</summary>
    public bool IsDirty { get; set; }

    /// <summary>The text it was made from was not a list.</summary>
    public bool IsUnreadable { get; }

    /// <summary>
    /// The list stored under <paramref name="key"/>; a text that does not read gives an empty list,
    /// is logged once and kept under the key's backup name, so nothing the player had is lost.
    /// </summary>
    public static ListStat<T> Load(IKeyValueStore store, string key, JsonTypeInfo<T> itemInfo)
    {
        var text = store.GetString(key, "");
        var stat = new ListStat<T>(text, itemInfo, reportUnreadable: false);
        if (stat.IsUnreadable) StoredText.SetAside(store, key, text, "not a list");
        return stat;
    }

    private static ObservableList<T>? Read(string text, JsonTypeInfo<T> itemInfo)
    {
        using var document = StatText.Parse(text);
        if (document is null) return null;
        var root = document.RootElement;
        JsonElement items;
        if (root.ValueKind == JsonValueKind.Array) items = root;
        else if (root.ValueKind != JsonValueKind.Object) return null;
        else if (!root.TryGetProperty(ListMember, out items) || items.ValueKind == JsonValueKind.Null) return [];
        else if (items.ValueKind != JsonValueKind.Array) return null;

        var list = new List<T>(items.GetArrayLength());
        try
        {
            foreach (var item in items.EnumerateArray()) list.Add(item.Deserialize(itemInfo)!);
        }
        catch (Exception e) when (StatText.IsUnreadable(e))
        {
            return null;
        }
        return new ObservableList<T>(list);
    }

    private string Encode() => StatText.Write(writer =>
    {
        writer.WriteStartObject();
        writer.WriteStartArray(ListMember);
        foreach (var item in List) JsonSerializer.Serialize(writer, item, _itemInfo);
        writer.WriteEndArray();
        writer.WriteEndObject();
    });

    private void OnListChanged()
    {
        IsDirty = true;
        Current = Encode();
    }
}
