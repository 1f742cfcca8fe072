using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace RingMerge.Service.Tracker;

/// <summary>
/// The common front of every tracker call: a bounded URL-encoded form carrying the API version,
/// the game id and the secret key, all checked before the call's own fields are looked at.
/// </summary>
public sealed class TrackerGate
{
    private const int MaxSecretBytes = FieldRules.MaxSecretLength * 3;
    private const string FormContentType = "application/x-www-form-urlencoded";

    private readonly int _gameId;
    private readonly byte[] _secret;
    private readonly FormOptions _formOptions;

    public TrackerGate(ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _gameId = options.GameId;
        _secret = Encoding.UTF8.GetBytes(options.SecretKey);
        _formOptions = new FormOptions
        {
            BufferBody = false,
            ValueCountLimit = 64,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)options.MaxRequestBodyBytes,
            BufferBodyLengthLimit = options.MaxRequestBodyBytes,
        };
    }

    /// <summary>The checked form, or null once an error reply has been written.</summary>
    public async Task<IFormCollection?> OpenAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var request = context.Request;
        if (request.ContentType is not { } contentType
            || !contentType.StartsWith(FormContentType, StringComparison.OrdinalIgnoreCase))
        {
            await Replies.WriteErrorAsync(context, StatusCodes.Status400BadRequest, ReturnCodes.BadRequest,
                "expected an application/x-www-form-urlencoded body").ConfigureAwait(false);
            return null;
        }

        IFormCollection form;
        try
        {
            context.Features.Set<IFormFeature>(new FormFeature(request, _formOptions));
            form = await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Replies.WriteErrorAsync(context, StatusCodes.Status413PayloadTooLarge, ReturnCodes.TooLarge,
                "request body too large").ConfigureAwait(false);
            return null;
        }
        catch (Exception ex) when (ex is BadHttpRequestException or InvalidDataException or FormatException)
        {
            await Replies.WriteErrorAsync(context, StatusCodes.Status400BadRequest, ReturnCodes.BadRequest,
                "unreadable form").ConfigureAwait(false);
            return null;
        }

        try
        {
            // Every client so far speaks 1.2; later minor versions only add fields.
            _ = FieldRules.RequiredDecimal(form, "clientApiVersion", 1f, 1.99f);
            var gameId = FieldRules.RequiredInt(form, "gameId", int.MinValue, int.MaxValue);
            var secret = FieldRules.RequiredText(form, "secretKey", FieldRules.MaxSecretLength);
            if (gameId != _gameId || !SecretMatches(secret))
            {
                // The reply does not say which of the two was wrong.
                await Replies.WriteErrorAsync(context, StatusCodes.Status403Forbidden, ReturnCodes.Rejected,
                    "unknown game or wrong secret key").ConfigureAwait(false);
                return null;
            }
        }
        catch (BadFieldException ex)
        {
            await WriteBadFieldAsync(context, ex).ConfigureAwait(false);
            return null;
        }
        return form;
    }

    public static Task WriteBadFieldAsync(HttpContext context, BadFieldException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return Replies.WriteErrorAsync(context, StatusCodes.Status400BadRequest, ReturnCodes.BadRequest,
            string.Create(CultureInfo.InvariantCulture, $"invalid field: {ex.Problem}"), ex.Field);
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
