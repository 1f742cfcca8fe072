using System.Text.Json.Serialization;

namespace RingMerge.Game.Gameplay;

/// <summary>
/// The player's stored JSON values, with their readers and writers made at build time: the first
/// read of the ring at start-up then costs no reflection or code generation.
/// </summary>
[JsonSerializable(typeof(BallStates))]
[JsonSerializable(typeof(ProfileData))]
internal sealed partial class PlayerDataJson : JsonSerializerContext;
