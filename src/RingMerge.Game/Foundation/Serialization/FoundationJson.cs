using System.Text.Json.Serialization;

namespace RingMerge.Game.Foundation.Serialization;

/// <summary>Plain values as items of the statistics' lists and maps, generated at build time.</summary>
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(string))]
internal sealed partial class FoundationJson : JsonSerializerContext;
