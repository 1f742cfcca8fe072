using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Mappers;

/// <summary>A board's ranking; a row whose profile does not read is logged and left empty, the others keep their places.</summary>
public sealed class LeaderboardRankingMapperQX : ObjectMapper<LeaderboardRankingDTO, LeaderboardRankingData>
{
    public override LeaderboardRankingData Map(LeaderboardRankingDTO source) => new()
    {
        Id = source.LeaderboardId,
        Players = RankingRows.Decode(source.Players, static (text, _) => PlatformLog.Error("Can not parse leaderboard profile. " + text)),
    };
}

/// <summary>A ranking after a score increase; a row whose profile does not read fails the whole reply, for the client to report.</summary>
public sealed class IncreaseScoreMapperQX : ObjectMapper<IncreaseScoreDTO, LeaderboardRankingData>
{
    public override LeaderboardRankingData Map(IncreaseScoreDTO source) => new()
    {
        Id = source.LeaderboardId,
        Players = RankingRows.Decode(source.Players, static (_, e) => throw e),
        PreviousRank = source.PreviousRank,
    };
}
