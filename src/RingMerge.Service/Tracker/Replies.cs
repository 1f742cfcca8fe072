using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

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

/// <summary>A small error object: a non-zero code for the client's judgement, words for whoever reads logs.</summary>
public sealed record ErrorReply(
    [property: JsonPropertyName("ServerReturnCode")] int ServerReturnCode,
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("field"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Field = null);

/// <summary>Every reply record, serialized by generated code rather than reflection.</summary>
[JsonSerializable(typeof(ErrorReply))]
[JsonSerializable(typeof(InitializeReply))]
public sealed partial class TrackerJson : JsonSerializerContext;

public static class Replies
{
    /// <summary>
    /// Plain escapes (\" rather than \u0022) keep the nested documents readable; the replies are
    /// never embedded in HTML, which is all the stricter default guards against.
    /// </summary>
    public static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>For documents written by hand, such as the settings text computed once.</summary>
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = Encoder };

    /// <summary>The service's JSON settings: the generated reply contracts first, the relaxed escapes.</summary>
    public static void Configure(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Encoder = Encoder;
        options.TypeInfoResolverChain.Insert(0, TrackerJson.Default);
        options.TypeInfoResolverChain.Insert(1, Leaderboards.LeaderboardJson.Default);
    }

    public static JsonHttpResult<ErrorReply> Error(int status, int code, string error, string? field = null) =>
        TypedResults.Json(new ErrorReply(code, error, field), statusCode: status);

    public static JsonHttpResult<ErrorReply> BadField(BadFieldException problem)
    {
        ArgumentNullException.ThrowIfNull(problem);
        return Error(StatusCodes.Status400BadRequest, ReturnCodes.BadRequest, "invalid field: " + problem.Problem, problem.Field);
    }
}

/// <summary>
/// Text already escaped for a JSON string, written as it is: a document computed once is not
/// escaped again for every reply.
/// </summary>
[JsonConverter(typeof(Converter))]
public readonly struct PreEncodedString(JsonEncodedText text)
{
    private readonly JsonEncodedText _text = text;

    public static PreEncodedString Encode(string text) => new(JsonEncodedText.Encode(text, Replies.Encoder));

    public override string ToString() => _text.ToString();

    public sealed class Converter : JsonConverter<PreEncodedString>
    {
        public override PreEncodedString Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Encode(reader.GetString() ?? "");

        public override void Write(Utf8JsonWriter writer, PreEncodedString value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value._text);
    }
}
