/*
 * Answers the refresh, ranking and increase calls in two stages: the form's fields are read and
 * checked first, and only then is the store asked. A BadFieldException ends the first stage with a
 * bad-field reply and a StoreUnavailableException ends the second with a 503, so a refused form
 * causes no store call. Refresh goes through JoinAsync, which has the seasons close ended periods
 * before the player joins; the other two calls go straight to the store and close nothing.
 * LeaderboardRoutes maps the handlers behind LeaderboardGate, which compares the game id, so they
 * do not check it themselves.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using RingMerge.Service.Rewards;
using RingMerge.Service.Storage;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// The three leaderboard calls. A player reads and posts only to their own boards: ids of other
/// boards are left out of the answer, never an error, since a client may hold the id of a board
/// it has just left.
/// </summary>
public sealed class LeaderboardEndpoints(ServiceOptions options, IServiceStore store, LeaderboardSeasons seasons, TimeProvider clock)
{
    public const int MaxIds = 3;

    private LeaderboardOptions Rules => options.Leaderboards;

    /// <summary>
    /// LeaderboardGate answers a wrong game id with this same reply, so a client cannot tell that
    /// case from an unknown player.
    /// </summary>
    public static JsonHttpResult<ErrorReply> UnknownGameOrPlayer() =>
        Replies.Error(StatusCodes.Status403Forbidden, ReturnCodes.Rejected, "unknown game or player");

    public async Task<Results<Ok<RefreshReply>, JsonHttpResult<ErrorReply>>> RefreshAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var form = TrackerGate.FormOf(context);
        long playerId;
        string profile;
        try
        {
            playerId = FieldRules.RequiredPositive(form, "playerId");
            // The country is the service's; what the client holds is only checked.
            if (!Profiles.IsCountryCode(FieldRules.RequiredText(form, "countryCode", 3)))
                throw new BadFieldException("countryCode", "not two letters or NaN");
            // Takes the player id read above and the service's own country, so playerId has to be
            // read first and the country code the client sent goes no further than its check.
            profile = Profiles.Clean("lbPlayerData", FieldRules.RequiredDocument(form, "lbPlayerData", Profiles.MaxTextLength), playerId, Rules.CountryCode);
            // Read only for its check: a malformed list still refuses the call, a missing one does
            // not, and the boards answered come from JoinAsync.
            _ = FieldRules.IdList(form, "leaderboards", MaxIds, required: false);
        }
        catch (BadFieldException ex)
        {
            return Replies.BadField(ex);
        }

        try
        {
            var joined = await JoinAsync(playerId, profile, context.RequestAborted).ConfigureAwait(false);
            if (joined is null)
                return UnknownGameOrPlayer();
            return TypedResults.Ok(new RefreshReply(LeaderboardWire.BoardsText(joined.Boards, Rules, options.GameId), RewardWire.RewardsText(joined.Rewards)));
        }
        catch (StoreUnavailableException)
        {
            return Unavailable();
        }
    }

    public async Task<Results<Ok<LeaderboardRankingDto[]>, JsonHttpResult<ErrorReply>>> RankingsAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var form = TrackerGate.FormOf(context);
        long playerId;
        int[] ids;
        try
        {
            playerId = FieldRules.RequiredPositive(form, "playerId");
            ids = FieldRules.IdList(form, "leaderboards", MaxIds, required: true);
        }
        catch (BadFieldException ex)
        {
            return Replies.BadField(ex);
        }

        try
        {
            var rankings = await store.Leaderboards.ReadRankingsAsync(playerId, ids, Rules, clock.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
            // Null means an unknown player; an empty result is still a 200 with an empty array.
            if (rankings is null)
                return UnknownGameOrPlayer();
            return TypedResults.Ok(rankings.Select(ranking => new LeaderboardRankingDto(ranking.BoardId, LeaderboardWire.Rows(ranking))).ToArray());
        }
        catch (StoreUnavailableException)
        {
            return Unavailable();
        }
    }

    public async Task<Results<Ok<IncreaseScoreDto[]>, JsonHttpResult<ErrorReply>>> IncreaseAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var form = TrackerGate.FormOf(context);
        long playerId;
        int[] ids;
        string profile;
        long delta;
        try
        {
            playerId = FieldRules.RequiredPositive(form, "playerId");
            ids = FieldRules.IdList(form, "leaderboards", MaxIds, required: true);
            profile = Profiles.Clean("playerData", FieldRules.RequiredDocument(form, "playerData", Profiles.MaxTextLength), playerId, Rules.CountryCode);
            delta = FieldRules.RequiredPositive(form, "deltaScore");
        }
        catch (BadFieldException ex)
        {
            return Replies.BadField(ex);
        }

        try
        {
            // An oversized delta is cut without an error: under the default ceiling of 1,000,000,
            // a delta of 2,500,000 reaches the store as 1,000,000.
            var outcome = await store.Leaderboards.IncreaseAsync(
                playerId, ids, Math.Min(delta, Rules.MaxGainPerCall), profile, Rules, clock.GetUtcNow(), context.RequestAborted).ConfigureAwait(false);
            // The last arm takes every other status as success, so a new refusing IncreaseStatus
            // needs its own arm here.
            return outcome.Status switch
            {
                IncreaseStatus.UnknownPlayer => UnknownGameOrPlayer(),
                IncreaseStatus.OverBudget => Replies.Error(StatusCodes.Status429TooManyRequests, ReturnCodes.Rejected, "too many gains this minute, nothing credited"),
                _ => TypedResults.Ok(outcome.Rankings.Select(ranking =>
                    new IncreaseScoreDto(ranking.BoardId, LeaderboardWire.Rows(ranking), ranking.PreviousRank)).ToArray()),
            };
        }
        catch (StoreUnavailableException)
        {
            return Unavailable();
        }
    }

    /// <summary>
    /// The player's current boards and kept rewards, after closing any period that has ended (so
    /// a reward it made is already among them); null for an unknown player. Every reply repeats
    /// the rewards for their retention, so one lost on the way loses nothing: the client pays
    /// each id once.
    /// </summary>
    public async Task<JoinedBoards?> JoinAsync(long playerId, string? profile, CancellationToken cancellationToken)
    {
        // One clock reading serves both steps. With two, a period could end in between: the close
        // would miss it and the join would already see the next one.
        var now = clock.GetUtcNow();
        await seasons.CloseEndedAsync(now, cancellationToken).ConfigureAwait(false);
        // Nothing is caught here, so a StoreUnavailableException from either step reaches the
        // caller, as RefreshAsync expects.
        return await store.Leaderboards.JoinAsync(playerId, profile, Rules, now, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Only StoreUnavailableException leads here; the cancellation of an aborted request is not
    /// caught by the handlers and passes through them.
    /// </summary>
    private static JsonHttpResult<ErrorReply> Unavailable() =>
        Replies.Error(StatusCodes.Status503ServiceUnavailable, ReturnCodes.InternalError, "boards not available, try again");
}
