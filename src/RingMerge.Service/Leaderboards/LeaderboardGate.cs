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

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        ArgumentNullException.ThrowIfNull(invocation);
        ArgumentNullException.ThrowIfNull(next);
        var (refusal, reply) = await OpenAsync(invocation.HttpContext).ConfigureAwait(false);
        if (reply is not null)
        {
            rejections.Count(refusal);
            return reply;
        }
        var result = await next(invocation).ConfigureAwait(false);
        if (FormGate.HandlerRefusal(result) is { } handlerRefusal)
            rejections.Count(handlerRefusal);
        return result;
    }

    private async Task<(Refusal Reason, JsonHttpResult<ErrorReply>? Reply)> OpenAsync(HttpContext context)
    {
        var (refusal, reply, form) = await FormGate.ReadAsync(context, _formOptions).ConfigureAwait(false);
        if (form is null)
            return (refusal, reply);
        try
        {
            if (FieldRules.RequiredInt(form, "gameId", int.MinValue, int.MaxValue) != options.GameId)
                return (Refusal.Forbidden, LeaderboardEndpoints.UnknownGameOrPlayer());
        }
        catch (BadFieldException ex)
        {
            return (Refusal.BadField, Replies.BadField(ex));
        }
        return (default, null);
    }
}
