/*
 * Checks how leaderboard replies travel from JSON text to game models. Each reply is decoded into
 * a DTO with the LeaderboardJson.Wire settings, and a mapper fetched from TalTypeMapper turns the
 * DTO into a model. Rewards and player profiles arrive as JSON text inside a JSON string, so the
 * mapper parses them a second time, and most cases here are about that inner text being
 * unreadable. Log lines gathered in Lines show whether a bad value was reported or passed over.
 */
using System.Text.Json;
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Tests.Foundation;

namespace RingMerge.Game.Tests.Leaderboards.Data;

public class LeaderboardWireTests : FoundationTest
{
    /// <summary>
    /// The overload that takes a Type returns object, hence the cast. A JSON null would come back
    /// as null despite the exclamation mark and fail only where the result is used.
    /// </summary>
    private static T Decode<T>(string json) where T : class =>
        (T)JsonSerializer.Deserialize(json, typeof(T), LeaderboardJson.Wire)!;

    private static LeaderboardInfo MapBoard(string json) =>
        TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>()!.Map(Decode<LeaderboardInfoDTO>(json));

    [Fact]
    public void A_board_reads_by_field_name_with_missing_keys_zero_and_unknown_keys_ignored()
    {
        // The second board has no keys, which exercises the defaults, and "colour" stands for a
        // key the DTO does not know. The expiry is in milliseconds since 1970: 1767225600000 is
        // midnight UTC on 1 January 2026.
        var collection = Decode<LeaderboardCollectionDTO>(TalJsonUtility.WrapAsObject("leaderboards",
            """[{"id":7,"expiresOn":1767225600000,"level":3,"gameId":1,"mode":2,"region":"TR","totalReward":"{\"soft\":5000}","rewardedPlayerCount":10,"promotionRank":5,"relegationRank":26,"colour":"red"},{}]"""));

        var board = TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>()!.Map(collection.Leaderboards[0]);
        // The whole object is compared, so a property left out here must also be at its default in
        // the mapped board.
        Assert.Equal(new LeaderboardInfo
        {
            Id = 7, ExpiresOn = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), Level = 3, GameId = 1, Mode = (int)LeaderboardMode.League,
            Region = "TR", TotalReward = new TotalReward { Soft = 5000 }, RewardedPlayerCount = 10, PromotionRank = 5, RelegationRank = 26,
        }, board);

        var empty = TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>()!.Map(collection.Leaderboards[1]);
        // A missing expiry maps to DateTime.MinValue, not to the 1970 date that a plain conversion
        // of zero milliseconds would give.
        Assert.Equal(new LeaderboardInfo { ExpiresOn = DateTime.MinValue }, empty);
        Assert.Empty(Lines);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("not json", true)]
    [InlineData("{\"soft\":\"lots\"}", true)]
    [InlineData("null", true)]
    public void A_board_with_an_empty_or_unreadable_pool_has_none(string totalReward, bool logged)
    {
        // Serializing the argument escapes it, so the case "null" arrives as a four-letter string
        // and not as a JSON null.
        var board = MapBoard(JsonSerializer.Serialize(new { id = 1, totalReward }));

        Assert.Equal(0, board.TotalReward.Soft);
        Assert.Equal(1, board.Id);
        // The text "null" is valid JSON but yields no reward object, and it is reported like
        // broken text.
        Assert.Equal(logged ? 1 : 0, Lines.Count(l => l.Severity == LogSeverity.Error));
    }

    [Fact]
    public void A_ranking_row_whose_profile_is_not_json_is_left_empty_and_logged_the_others_keep_their_places()
    {
        // Player 12 has text that is not JSON, and player 14 has a profile with only a name. Rows
        // must not be dropped, because the asserts below find players by array index.
        var ranking = Decode<LeaderboardRankingDTO>("""
            {"leaderboardId":9,"players":[
              {"playerId":11,"rank":1,"score":500,"playerData":"{\"playerName\":\"Ann\",\"playerLevel\":4,\"region\":\"TR\",\"profilePicture\":3}"},
              {"playerId":12,"rank":2,"score":400,"playerData":"Bob"},
              {"playerId":13,"rank":3,"score":300,"playerData":""},
              {"playerId":14,"rank":4,"score":200,"playerData":"{\"playerName\":\"Dan\"}"}]}
            """);

        var data = TalTypeMapper.GetMapper<LeaderboardRankingDTO, LeaderboardRankingData>()!.Map(ranking);

        Assert.Equal(9, data.Id);
        Assert.Equal(0, data.PreviousRank);
        Assert.Equal(4, data.Players.Length);
        var ann = Assert.IsType<LeaderboardProfileQX>(data.Players[0]);
        Assert.Equal((11L, 1u, 500u, "Ann", 4, "TR", 3), (ann.PlayerId, ann.Rank, ann.Score, ann.PlayerName, ann.PlayerLevel, ann.Region, ann.ProfilePicture));
        Assert.Null(data.Players[1]);
        Assert.Null(data.Players[2]);
        Assert.Equal((14L, 4u, "Dan"), (data.Players[3]!.PlayerId, data.Players[3]!.Rank, data.Players[3]!.PlayerName));
        // Two rows were left null, yet only the one holding "Bob" is reported.
        var line = Assert.Single(Lines);
        Assert.Equal((LogSeverity.Error, "Can not parse leaderboard profile. Bob"), line);
    }

    [Fact]
    public void An_increase_reply_with_an_unreadable_profile_fails_as_a_whole()
    {
        // Decoding succeeds even with the broken profile, since playerData is still a plain string
        // at this stage.
        var reply = Decode<IncreaseScoreResponseDTO>(TalJsonUtility.WrapAsObject("leaderboards",
            """[{"leaderboardId":3,"previousRank":8,"players":[{"playerId":1,"rank":1,"score":10,"playerData":"{\"playerName\":\"Ann\"}"},null]},{"leaderboardId":4,"players":[{"playerId":2,"playerData":"{oops"}]}]"""));
        var mapper = TalTypeMapper.GetMapper<IncreaseScoreDTO, LeaderboardRankingData>()!;

        var first = mapper.Map(reply.Leaderboards[0]);
        Assert.Equal((3, 8), (first.Id, first.PreviousRank));
        Assert.Equal("Ann", first.Players[0]!.PlayerName);
        Assert.Null(first.Players[1]);

        // The exception comes from mapping. This mapper lets it through, unlike the ranking mapper
        // above, which logs the row and goes on, so a caller gets no partial result for this
        // board.
        Assert.Throws<JsonException>(() => mapper.Map(reply.Leaderboards[1]));
    }

    [Fact]
    public void A_profile_text_is_compact_with_its_four_fields_in_order()
    {
        var profile = new LeaderboardProfileQX();
        // The first three numbers belong to the row and not to the profile text, so none of them
        // may appear in the output below.
        profile.SetData(99, 4, 1000, "Ann", 0, "TR", 3);

        var text = TalTypeMapper.GetMapper<LeaderboardProfileQX, string>()!.Map(profile);

        // An exact text match also fixes the key order, the lack of spaces and that a level of 0
        // is written out instead of being skipped.
        Assert.Equal("""{"playerName":"Ann","playerLevel":0,"region":"TR","profilePicture":3}""", text);
        var back = TalTypeMapper.GetMapper<string, LeaderboardProfileQX?>()!.Map(text)!;
        Assert.Equal(("Ann", "TR", 3), (back.PlayerName, back.Region, back.ProfilePicture));
    }

    [Fact]
    public void The_registry_gives_a_new_mapper_per_request_and_none_for_an_unknown_pair()
    {
        Assert.NotSame(TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>(), TalTypeMapper.GetMapper<LeaderboardInfoDTO, LeaderboardInfo>());
        // The pair is directional: a mapper from DTO to model does not imply one for the way back.
        Assert.Null(TalTypeMapper.GetMapper<LeaderboardInfo, LeaderboardInfoDTO>());
    }
}
