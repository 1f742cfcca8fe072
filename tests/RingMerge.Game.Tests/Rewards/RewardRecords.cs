/*
 * Builds the reply text that the reward tests push, so they need to give only the values that
 * matter to them.
 */
using System.Text.Json;

namespace RingMerge.Game.Tests.Rewards;

/// <summary>Reward records in the service's wire form: the "rewards" text, a JSON array.</summary>
internal static class RewardRecords
{
    public static string League(int sourceId, int rank, float soft, int mode = 2) => Of((sourceId, mode, rank, soft));

    /// <summary>
    /// The reward is serialized twice: it travels as JSON text inside the JSON record.
    /// </summary>
    public static string Of(params (int SourceId, int Mode, int Rank, float Soft)[] records) =>
        JsonSerializer.Serialize(records.Select(r => new
        {
            id = r.SourceId + 1000,
            sourceType = 1,
            sourceId = r.SourceId,
            reward = JsonSerializer.Serialize(new { mode = r.Mode, rank = r.Rank, soft = r.Soft }),
            createdOn = "2026-12-20T00:00:00Z",
        }));
}
