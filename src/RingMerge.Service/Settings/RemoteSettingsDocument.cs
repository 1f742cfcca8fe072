using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Settings;

/// <summary>
/// The designer's settings file, served as compact JSON text. The file is checked for a new
/// write stamp on every read: one stat per request is cheaper than a watcher's missed or
/// doubled events, and a request never sees a document older than the file.
/// </summary>
public sealed class RemoteSettingsDocument
{
    public const int MaxFileBytes = 256 * 1024;

    private readonly string _path;
    private readonly ILogger _logger;
    private readonly Lock _reloadLock = new();
    private volatile Snapshot _current = new("{}");
    private FileStamp _seen;

    public RemoteSettingsDocument(string path, ILogger logger)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(logger);
        _path = Path.GetFullPath(path);
        _logger = logger;
        EnsureFileExists();
        Refresh();
    }

    public string FilePath => _path;

    /// <summary>The last good document as compact JSON text.</summary>
    public string Current
    {
        get
        {
            Refresh();
            return _current.Text;
        }
    }

    /// <summary>The same document escaped once as a JSON string value, for replies that carry it as text.</summary>
    public JsonEncodedText CurrentEncoded
    {
        get
        {
            Refresh();
            return _current.Encoded;
        }
    }

    /// <summary>Checks whether the document text is one the client can use; null when it is.</summary>
    public static string? Validate(string text, out string compact)
    {
        compact = "{}";
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 32 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return "the document must be a JSON object";
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // Keys are read by exact name; a blank one is a typo and a repeated one hides a value.
                if (string.IsNullOrWhiteSpace(member.Name))
                    return "a member has an empty name";
                if (!names.Add(member.Name))
                    return $"the member \"{member.Name}\" appears twice";
            }
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, Tracker.Replies.WriterOptions))
                document.RootElement.WriteTo(writer);
            compact = Encoding.UTF8.GetString(buffer.ToArray());
            return null;
        }
        catch (JsonException ex)
        {
            return $"not valid JSON ({ex.Message})";
        }
    }

    private void EnsureFileExists()
    {
        if (File.Exists(_path))
            return;
        var folder = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // The game carries a default for every key, so an empty document plays exactly as built.
        File.WriteAllText(_path, "{}\n");
        _logger.LogInformation("Created an empty remote settings file at {Path}", _path);
    }

    private void Refresh()
    {
        var stamp = FileStamp.Of(_path);
        if (stamp == _seen)
            return;
        lock (_reloadLock)
        {
            if (stamp == _seen)
                return;
            Load(stamp);
        }
    }

    private void Load(FileStamp stamp)
    {
        // The stamp is taken as seen whatever the outcome, so a bad edit logs once, not per request.
        _seen = stamp;
        if (!stamp.Exists)
        {
            _logger.LogWarning("Remote settings file {Path} is missing; keeping the last good document", _path);
            return;
        }
        if (stamp.Length > MaxFileBytes)
        {
            _logger.LogWarning("Remote settings file {Path} is larger than {Max} bytes; keeping the last good document", _path, MaxFileBytes);
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(_path);
        }
        catch (IOException ex)
        {
            // Most often an editor still holding the file; the next request tries again.
            _seen = default;
            _logger.LogWarning("Remote settings file {Path} could not be read ({Reason}); keeping the last good document", _path, ex.Message);
            return;
        }
        var problem = Validate(text, out var compact);
        if (problem is not null)
        {
            _logger.LogWarning("Remote settings file {Path} was rejected: {Problem}; keeping the last good document", _path, problem);
            return;
        }
        _current = new Snapshot(compact);
        _logger.LogInformation("Remote settings loaded from {Path} ({Length} bytes)", _path, compact.Length);
    }

    /// <summary>Text and escaped form swap together, so a reader never pairs one edit's text with another's.</summary>
    private sealed class Snapshot(string text)
    {
        public string Text { get; } = text;

        public JsonEncodedText Encoded { get; } = JsonEncodedText.Encode(text, Tracker.Replies.WriterOptions.Encoder);
    }

    private readonly record struct FileStamp(bool Exists, DateTime WrittenUtc, long Length)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            return info.Exists ? new FileStamp(true, info.LastWriteTimeUtc, info.Length) : new FileStamp(false, default, 0);
        }
    }
}
