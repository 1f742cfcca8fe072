using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;

namespace RingMerge.Service.Tracker;

/// <summary>
/// The first step of every call: a bounded URL-encoded form, read whole before any handler runs.
/// A body the service cannot read is answered here as a 4xx.
/// </summary>
public static class FormGate
{
    private const string FormMediaType = "application/x-www-form-urlencoded";

    public static FormOptions OptionsFor(ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new FormOptions
        {
            BufferBody = false,
            ValueCountLimit = 64,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)options.MaxRequestBodyBytes,
            BufferBodyLengthLimit = options.MaxRequestBodyBytes,
        };
    }

    /// <summary>The form, or the refusal and its reply.</summary>
    public static async Task<(Refusal Reason, JsonHttpResult<ErrorReply>? Reply, IFormCollection? Form)> ReadAsync(HttpContext context, FormOptions formOptions)
    {
        ArgumentNullException.ThrowIfNull(context);
        var request = context.Request;
        // Parsed, not matched by prefix: "application/x-www-form-urlencodedx" is another type.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var contentType)
            || !contentType.MediaType.Equals(FormMediaType, StringComparison.OrdinalIgnoreCase))
        {
            return (Refusal.BadContentType, Replies.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest,
                "expected an application/x-www-form-urlencoded body"), null);
        }

        try
        {
            context.Features.Set<IFormFeature>(new FormFeature(request, formOptions));
            return (default, null, await request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false));
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (Refusal.TooLarge, Replies.Error(StatusCodes.Status413PayloadTooLarge, ReturnCodes.TooLarge, "request body too large"), null);
        }
        catch (BadHttpRequestException ex)
        {
            // Broken framing or a body that came too slowly: the server's own verdict, as a 4xx.
            return (Refusal.UnreadableForm, Replies.Error(ex.StatusCode is >= 400 and < 500 ? ex.StatusCode : StatusCodes.Status400BadRequest,
                ReturnCodes.BadRequest, "unreadable form"), null);
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // How the server reports framing it could not read, such as a chunk size beyond 64 bits.
            return (Refusal.UnreadableForm, Replies.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "unreadable form"), null);
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or InvalidOperationException)
        {
            return (Refusal.UnreadableForm, Replies.Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "unreadable form"), null);
        }
    }

    /// <summary>
    /// The whole of a gate: reads the form, lets <paramref name="check"/> refuse it (a bad field
    /// it reads is a 400 naming the field), runs the handler, and counts every refusal, the
    /// handler's own error replies included.
    /// </summary>
    /// <param name="check">Null to let the call through, else the refusal and its reply.</param>
    public static async ValueTask<object?> FilterAsync(
        EndpointFilterInvocationContext invocation, EndpointFilterDelegate next, FormOptions formOptions, RejectionLog rejections,
        Func<IFormCollection, (Refusal Reason, JsonHttpResult<ErrorReply> Reply)?> check)
    {
        ArgumentNullException.ThrowIfNull(invocation);
        ArgumentNullException.ThrowIfNull(next);
        ArgumentNullException.ThrowIfNull(rejections);
        ArgumentNullException.ThrowIfNull(check);
        var (refusal, reply, form) = await ReadAsync(invocation.HttpContext, formOptions).ConfigureAwait(false);
        if (form is not null)
        {
            try
            {
                if (check(form) is { } refused)
                    (refusal, reply) = refused;
            }
            catch (BadFieldException ex)
            {
                (refusal, reply) = (Refusal.BadField, Replies.BadField(ex));
            }
        }
        if (reply is not null)
        {
            rejections.Count(refusal);
            return reply;
        }
        var result = await next(invocation).ConfigureAwait(false);
        if (HandlerRefusal(result) is { } handlerRefusal)
            rejections.Count(handlerRefusal);
        return result;
    }

    /// <summary>A handler's own error replies are counted alongside the gate's.</summary>
    public static Refusal? HandlerRefusal(object? result)
    {
        if (result is INestedHttpResult nested)
            result = nested.Result;
        if (result is not JsonHttpResult<ErrorReply> { Value: { } error } reply)
            return null;
        return reply.StatusCode switch
        {
            >= 500 => Refusal.InternalError,
            StatusCodes.Status413PayloadTooLarge => Refusal.TooLarge,
            StatusCodes.Status403Forbidden => Refusal.Forbidden,
            StatusCodes.Status429TooManyRequests => Refusal.OverBudget,
            _ when error.Field is not null => Refusal.BadField,
            _ => Refusal.BadRequest,
        };
    }
}
