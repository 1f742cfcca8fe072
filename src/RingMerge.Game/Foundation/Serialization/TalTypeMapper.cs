using System.Collections.Frozen;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Mappers;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Rewards;

namespace RingMerge.Game.Foundation.Serialization;

/// <summary>
/// Finds the mapper from one type to another, so generic code can convert records without knowing
/// the concrete mapper. The table is filled once, on first use, and only read after that: it holds
/// which class converts a pair, never any game's state.
/// </summary>
public static class TalTypeMapper
{
    private static readonly FrozenDictionary<(Type Source, Type Target), Func<ObjectMapper>> _mappersDictionary = PopulateMappers();

    /// <summary>A new mapper for the pair, or null when no mapper converts it.</summary>
    public static ObjectMapper<TSource, TTarget>? GetMapper<TSource, TTarget>() =>
        _mappersDictionary.TryGetValue((typeof(TSource), typeof(TTarget)), out var create)
            ? (ObjectMapper<TSource, TTarget>)create()
            : null;

    private static FrozenDictionary<(Type Source, Type Target), Func<ObjectMapper>> PopulateMappers()
    {
        var mappers = new Dictionary<(Type Source, Type Target), Func<ObjectMapper>>();
        RegisterMapper<LeaderboardInfoDTO, LeaderboardInfo, LeaderboardInfoMapper>(mappers);
        RegisterMapper<LeaderboardRankingDTO, LeaderboardRankingData, LeaderboardRankingMapperQX>(mappers);
        RegisterMapper<IncreaseScoreDTO, LeaderboardRankingData, IncreaseScoreMapperQX>(mappers);
        RegisterMapper<string, LeaderboardProfileQX?, LeaderboardProfileMapperQX>(mappers);
        RegisterMapper<LeaderboardProfileQX, string, LeaderboardProfileUnmapperQX>(mappers);
        RegisterMapper<RewardDTO, CustomRewardBase?, RewardMapper>(mappers);
        TalRewardsMappingConfig.RegisterBaseRewardTypeMappers((source, target, create) => mappers.Add((source, target), create));
        return mappers.ToFrozenDictionary();
    }

    /// <summary>Adds a pair; a pair registered twice is a mistake in the table and fails at once.</summary>
    private static void RegisterMapper<TSource, TTarget, TMapper>(Dictionary<(Type Source, Type Target), Func<ObjectMapper>> mappers)
        where TMapper : ObjectMapper<TSource, TTarget>, new() =>
        mappers.Add((typeof(TSource), typeof(TTarget)), static () => new TMapper());
}
