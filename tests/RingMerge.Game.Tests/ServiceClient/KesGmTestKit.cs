using RingMerge.Engine.Core;
using RingMerge.Engine.Net;

namespace RingMerge.Game.Tests.ServiceClient;

/// <summary>A device clock the test sets by hand.</summary>
public sealed class SettableClock(DateTime utcNow) : TimeProvider
{
    public DateTime UtcNow { get; set; } = utcNow;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc));
}

/// <summary>One form post as the service would have seen it.</summary>
public sealed record SentRequest(string Url, IReadOnlyList<KeyValuePair<string, string>> Fields, TimeSpan Timeout)
{
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>
/// A service that answers from a script, in order; once the script is used up it keeps giving its
/// last answer. Answers go through the host's main-thread queue, as the real transport's do, or
/// at once when <see cref="AnswerInline"/> is on.
/// </summary>
public sealed class ScriptedTransport(HeadlessHost host) : IHttpTransport
{
    private readonly Queue<HttpResult> _script = new();
    private readonly List<Action<HttpResult>> _held = new();
    private HttpResult _last = HttpResult.Failed("no answer scripted");

    public List<SentRequest> Requests { get; } = new();
    public bool AnswerInline { get; set; }
    /// <summary>Keeps every request open, like a service that never answers (until <see cref="AnswerHeld"/>).</summary>
    public bool Hold { get; set; }

    /// <summary>Answers the requests kept open so far, on the main thread, and stops holding.</summary>
    public void AnswerHeld(int status, string body)
    {
        Hold = false;
        var held = _held.ToArray();
        _held.Clear();
        foreach (var onComplete in held) host.MainThread.Post(() => onComplete(new HttpResult(status, null, body)));
    }

    public ScriptedTransport Then(HttpResult result)
    {
        _script.Enqueue(result);
        return this;
    }

    public ScriptedTransport Then(int status, string body) => Then(new HttpResult(status, null, body));

    public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan timeout, Action<HttpResult> onComplete)
    {
        Requests.Add(new SentRequest(url, fields.ToArray(), timeout));
        if (Hold)
        {
            _held.Add(onComplete);
            return;
        }
        var answer = _script.Count > 0 ? _script.Dequeue() : _last;
        _last = answer;
        if (AnswerInline) onComplete(answer);
        else host.MainThread.Post(() => onComplete(answer));
    }
}
