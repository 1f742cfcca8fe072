using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace RingMerge.Service.Tracker;

/// <summary>Return codes in the "ServerReturnCode" member; the client treats anything but 0 as a failure.</summary>
public static class ReturnCodes
{
    public const int Success = 0;
    public const int BadRequest = 1;
    public const int Rejected = 2;
    public const int TooLarge = 3;
    public const int InternalError = 4;
}

public static class Replies
{
    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>
    /// Plain escapes (\" rather than \u0022) keep the nested documents readable; the replies are
    /// never embedded in HTML, which is all the stricter default guards against.
    /// </summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A small error object: a non-zero code for the client's judgement, words for whoever reads logs.</summary>
    public static async Task WriteErrorAsync(HttpContext context, int status, int code, string error, string? field = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Response.HasStarted)
            return;
        context.Response.StatusCode = status;
        context.Response.ContentType = JsonContentType;
        await using var writer = new Utf8JsonWriter(context.Response.Body, WriterOptions);
        writer.WriteStartObject();
        writer.WriteNumber("ServerReturnCode", code);
        writer.WriteString("error", error);
        if (field is not null)
            writer.WriteString("field", field);
        writer.WriteEndObject();
        await writer.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static readonly JsonEncodedText ReturnCodeName = JsonEncodedText.Encode("ServerReturnCode");

    public static async Task WriteJsonAsync(HttpContext context, Action<Utf8JsonWriter> writeMembers)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(writeMembers);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = JsonContentType;
        // Straight into the response pipe: no stream adapter and no copy of the finished text.
        var body = context.Response.BodyWriter;
        using (var writer = new Utf8JsonWriter(body, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(ReturnCodeName, ReturnCodes.Success);
            writeMembers(writer);
            writer.WriteEndObject();
        }
        await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }
}
