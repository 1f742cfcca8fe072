using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Leagues;

namespace RingMerge.Game.Rewards;

/// <summary>A record's payload as its reward object; none for a kind this game does not know or a payload that does not decode.</summary>
public sealed class RewardMapper : ObjectMapper<RewardDTO, CustomRewardBase?>
{
    public override CustomRewardBase? Map(RewardDTO source)
    {
        if (source.SourceType != (int)RewardSourceType.Leaderboard) return null;
        try
        {
            return JsonSerializer.Deserialize(source.Reward, RewardJson.Wire.LeagueReward);
        }
        catch (Exception e) when (RewardJson.IsUnreadable(e))
        {
            PlatformLog.Error($"A reward's payload cannot be read; it is not shown: {source.Reward}");
            return null;
        }
    }
}

/// <summary>A record as the game shows it, with its decoded reward object.</summary>
public sealed class RewardDTOMapper : ObjectMapper<RewardDTO, RewardModel>
{
    private readonly RewardMapper _rewardMapper = new();

    public override RewardModel Map(RewardDTO source)
    {
        PlatformLog.Info("source : " + source);
        PlatformLog.Info("source.SourceType : " + source.SourceType);
        PlatformLog.Info("source.SourceId : " + source.SourceId);
        return new RewardModel(source.SourceType, source.SourceId, _rewardMapper.Map(source));
    }
}

/// <summary>A shown reward back as the record of its first source.</summary>
public sealed class RewardDTOReverseMapper : ObjectMapper<RewardModel, RewardDTO>
{
    public override RewardDTO Map(RewardModel source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new RewardDTO { SourceType = source.SourceType, SourceId = source.SourceId, Reward = source.CustomReward?.ToJson() ?? "" };
    }
}

/// <summary>The reward pairs of the mapper table.</summary>
public static class TalRewardsMappingConfig
{
    public static void RegisterBaseRewardTypeMappers(Action<Type, Type, Func<ObjectMapper>> register)
    {
        ArgumentNullException.ThrowIfNull(register);
        register(typeof(RewardDTO), typeof(RewardModel), static () => new RewardDTOMapper());
        register(typeof(RewardModel), typeof(RewardDTO), static () => new RewardDTOReverseMapper());
    }
}
