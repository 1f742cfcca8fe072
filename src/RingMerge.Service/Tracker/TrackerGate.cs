using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;

namespace RingMerge.Service.Tracker;

/// <summary>
/// The common front of every tracker call: a bounded URL-encoded form carrying the API version,
/// the game id and the secret key, all checked before the call's handler runs. A refusal is
/// answered here with a small JSON error and counted, never logged one by one.
/// </summary>
public sealed class TrackerGate : IEndpointFilter
{
    private const int MaxSecretBytes = FieldRules.MaxSecretLength * 3;

    private readonly int _gameId;
    private readonly byte[] _secret;
    private readonly FormOptions _formOptions;
    private readonly RejectionLog _rejections;
    private readonly Func<IFormCollection, (Refusal Reason, JsonHttpResult<ErrorReply> Reply)?> _check;

    public TrackerGate(ServiceOptions options, RejectionLog rejections)
    {
        ArgumentNullException.ThrowIfNull(options);
        _gameId = options.GameId;
        _secret = Encoding.UTF8.GetBytes(options.SecretKey);
        _rejections = rejections;
        _formOptions = FormGate.OptionsFor(options);
        _check = Check;
    }

    /// <summary>The form the gate has read and checked; only valid inside a gated handler.</summary>
    public static IFormCollection FormOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Features.Get<IFormFeature>()?.Form ?? throw new InvalidOperationException("The tracker gate has not read this request.");
    }

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next) =>
        FormGate.FilterAsync(invocation, next, _formOptions, _rejections, _check);

    private (Refusal Reason, JsonHttpResult<ErrorReply> Reply)? Check(IFormCollection form)
    {
        // Every client so far speaks 1.2; later minor versions only add fields.
        _ = FieldRules.RequiredDecimal(form, "clientApiVersion", 1f, 1.99f);
        var gameId = FieldRules.RequiredInt(form, "gameId", int.MinValue, int.MaxValue);
        var secret = FieldRules.RequiredText(form, "secretKey", FieldRules.MaxSecretLength);
        // The reply does not say which of the two was wrong.
        return gameId != _gameId || !SecretMatches(secret)
            ? (Refusal.Forbidden, Replies.Error(StatusCodes.Status403Forbidden, ReturnCodes.Rejected, "unknown game or wrong secret key"))
            : null;
    }

    private bool SecretMatches(string secret)
    {
        // Constant-time so the reply's timing tells nothing about how much of the key was right.
        // The field is at most MaxSecretLength characters, so its bytes always fit on the stack.
        Span<byte> candidate = stackalloc byte[MaxSecretBytes];
        var length = Encoding.UTF8.GetBytes(secret, candidate);
        return CryptographicOperations.FixedTimeEquals(candidate[..length], _secret);
    }
}
