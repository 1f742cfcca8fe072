using System.Text.Json.Serialization;

namespace RingMerge.Game.Gameplay;

/// <summary>The player data's JSON forms, generated at build time so a start spends no time on reflection.</summary>
[JsonSerializable(typeof(BallStates))]
[JsonSerializable(typeof(ProfileData))]
internal sealed partial class PlayerDataJson : JsonSerializerContext;
