namespace RingMerge.Engine.Net;

/// <summary>What came back from one request: a status code and body, or the transport's error.</summary>
public readonly record struct HttpResult(int StatusCode, string? TransportError, string Body)
{
    /// <summary>True when no answer arrived (refused, reset, timed out, bad address).</summary>
    public bool IsTransportError => TransportError is not null;

    public static HttpResult Failed(string error) => new(0, error, string.Empty);
}

/// <summary>
/// Posts URL-encoded forms. The completion is handed to the game on the main thread at the start
/// of a frame, so game code never runs off the main thread.
/// </summary>
public interface IHttpTransport
{
    void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete);
}
