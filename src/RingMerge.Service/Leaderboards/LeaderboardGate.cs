using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// The front of the leaderboard calls: a bounded form naming this service's game. These calls
/// carry no secret, so the game id only tells a misdirected client from ours; every later bound is
/// what protects the boards.
/// </summary>
public sealed class LeaderboardGate(ServiceOptions options, RejectionLog rejections) : IEndpointFilter
{
    private readonly FormOptions _formOptions = FormGate.OptionsFor(options);

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next) =>
        FormGate.FilterAsync(invocation, next, _formOptions, rejections, _check ??= Check);

    private Func<IFormCollection, (Refusal Reason, JsonHttpResult<ErrorReply> Reply)?>? _check;

    private (Refusal Reason, JsonHttpResult<ErrorReply> Reply)? Check(IFormCollection form) =>
        FieldRules.RequiredInt(form, "gameId", int.MinValue, int.MaxValue) != options.GameId
            ? (Refusal.Forbidden, LeaderboardEndpoints.UnknownGameOrPlayer())
            : null;
}
