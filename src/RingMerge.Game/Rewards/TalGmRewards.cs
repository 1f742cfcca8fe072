using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation.Serialization;

namespace RingMerge.Game.Rewards;

/// <summary>The service's side of the rewards: the records its replies carry.</summary>
public sealed class TalGmRewards
{
    private readonly TalRewardsController _controller;

    public TalGmRewards(TalRewardsController controller) => _controller = controller;

    /// <summary>Stores the new records of a reply's "rewards" text (a JSON array of records).</summary>
    public void PushRewardData(string rewardsData) => _controller.AddRewards(GetRewardsCollection(rewardsData));

    /// <summary>
    /// The records of <paramref name="rewardsData"/>. Each record is read on its own: one that does not
    /// read is left out with an error line, and the others are still taken.
    /// </summary>
    public static RewardCollectionDTO GetRewardsCollection(string rewardsData)
    {
        var collection = new RewardCollectionDTO();
        if (string.IsNullOrWhiteSpace(rewardsData)) return collection;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(TalJsonUtility.WrapAsObject("rewards", rewardsData));
        }
        catch (JsonException)
        {
            PlatformLog.Error($"Rewards data is not a JSON array; none are taken: {rewardsData}");
            return collection;
        }
        using (document)
        {
            if (!document.RootElement.TryGetProperty("rewards", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                PlatformLog.Error($"Rewards data is not a JSON array; none are taken: {rewardsData}");
                return collection;
            }
            var records = new List<RewardDTO>(items.GetArrayLength());
            foreach (var item in items.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    if (item.ValueKind != JsonValueKind.Null) PlatformLog.Error($"A reward record is not an object; it is left out: {item.GetRawText()}");
                    continue;
                }
                try
                {
                    records.Add(item.Deserialize(RewardJson.Wire.RewardDTO));
                }
                catch (Exception e) when (RewardJson.IsUnreadable(e))
                {
                    PlatformLog.Error($"A reward record cannot be read; it is left out: {item.GetRawText()}");
                }
            }
            collection.Rewards = [.. records];
        }
        return collection;
    }
}
