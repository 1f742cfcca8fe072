using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Settings;

/// <summary>
/// The designer's settings file, served as compact JSON text. The file is checked for a new
/// write stamp on every read: one stat per request is cheaper than a watcher's missed or
/// doubled events, and a request never sees a document older than the file.
/// </summary>
/// <remarks>
/// Clients store what they are served over their own copy, so a file that cannot be used never
/// replaces what is served: that stays the last good document, kept on disk so it outlives a
/// restart, or else the game's defaults.
/// </remarks>
public sealed class RemoteSettingsDocument
{
    public const int MaxFileBytes = 256 * 1024;
    private const string EmptyDocument = "{}";

    private readonly string _path;
    private readonly string? _lastGoodPath;
    private readonly SettingsDefaults? _defaults;
    private readonly ILogger _logger;
    private readonly Lock _reloadLock = new();
    private volatile Snapshot _current;
    // Nothing seen yet, so the first look always loads and reports, even a file that is missing.
    private FileStamp? _seen;
    private bool _isReadFailing;

    public RemoteSettingsDocument(string path, ILogger logger)
        : this(path, lastGoodPath: null, defaults: null, logger)
    {
    }

    /// <param name="lastGoodPath">Where the last accepted document is kept between runs; null keeps none.</param>
    /// <param name="defaults">The game's defaults, served when nothing better is at hand and used to check each value's type.</param>
    public RemoteSettingsDocument(string path, string? lastGoodPath, SettingsDefaults? defaults, ILogger logger)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(logger);
        _path = Path.GetFullPath(path);
        _lastGoodPath = lastGoodPath is null ? null : Path.GetFullPath(lastGoodPath);
        _defaults = defaults;
        _logger = logger;
        _current = LoadLastGood()
            ?? (defaults is null ? new Snapshot(EmptyDocument, "no document", isPlaceholder: true) : new Snapshot(defaults.Document, "the game's defaults"));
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

    /// <summary>
    /// The document escaped once, or none while nothing usable was ever read and no defaults are
    /// known: a reply then leaves the settings out, and clients keep the copy they have rather than
    /// store an empty one over it.
    /// </summary>
    public JsonEncodedText? UsableEncoded
    {
        get
        {
            Refresh();
            var current = _current;
            return current.IsPlaceholder ? null : current.Encoded;
        }
    }

    /// <summary>Checks whether the document text is one the client can use; null when it is.</summary>
    public static string? Validate(string text, out string compact) => Validate(text, defaults: null, out compact);

    /// <summary>As <see cref="Validate(string, out string)"/>, and each key the game knows keeps its default's type.</summary>
    public static string? Validate(string text, SettingsDefaults? defaults, out string compact)
    {
        compact = EmptyDocument;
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
                if (defaults?.CheckType(member.Name, member.Value) is { } wrongType)
                    return wrongType;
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

    private Snapshot? LoadLastGood()
    {
        if (_lastGoodPath is null || !File.Exists(_lastGoodPath))
            return null;
        try
        {
            var problem = Validate(ReadAtMost(_lastGoodPath, MaxFileBytes), _defaults, out var compact);
            if (problem is null)
                return new Snapshot(compact, "the last good document", isSaved: true);
            _logger.LogWarning("The kept copy of the remote settings {Path} was rejected: {Problem}", _lastGoodPath, problem);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("The kept copy of the remote settings {Path} could not be read ({Reason})", _lastGoodPath, ex.Message);
        }
        return null;
    }

    private void EnsureFileExists()
    {
        // Anything already at the path (a folder, a link, a pipe) is the designer's to sort out.
        if (File.Exists(_path) || Directory.Exists(_path) || new FileInfo(_path).LinkTarget is not null)
            return;
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // The game carries a default for every key, so a document of its defaults plays exactly as built.
            File.WriteAllText(_path, Indented(_defaults?.Document ?? EmptyDocument) + "\n");
            _logger.LogInformation("Created a remote settings file at {Path}", _path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Remote settings file {Path} could not be created ({Reason}); serving {Source}", _path, ex.Message, _current.Source);
        }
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
        var unusable = stamp.Kind switch
        {
            EntryKind.Missing => "is missing",
            EntryKind.Directory => "is a folder, not a file",
            // A pipe or a device reports no length, and opening one can wait for ever; an empty file has nothing to offer.
            _ when stamp.Length == 0 => "is empty or not a regular file",
            _ when stamp.Length > MaxFileBytes => $"is larger than {MaxFileBytes} bytes",
            _ => null,
        };
        if (unusable is not null)
        {
            _logger.LogWarning("Remote settings file {Path} {Problem}; serving {Source}", _path, unusable, _current.Source);
            return;
        }
        string text;
        try
        {
            text = ReadAtMost(_path, MaxFileBytes);
            _isReadFailing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Permissions can be mended without touching the write time, so the next request tries
            // again; the line is written once per failing spell, not per request.
            _seen = null;
            if (!_isReadFailing)
                _logger.LogWarning("Remote settings file {Path} could not be read ({Reason}); serving {Source}", _path, ex.Message, _current.Source);
            _isReadFailing = true;
            return;
        }
        var problem = Validate(text, _defaults, out var compact);
        if (problem is not null)
        {
            _logger.LogWarning("Remote settings file {Path} was rejected: {Problem}; serving {Source}", _path, problem, _current.Source);
            return;
        }
        _current = new Snapshot(compact, "the last good document", isSaved: _current.IsSaved && _current.Text == compact);
        _logger.LogInformation("Remote settings loaded from {Path} ({Length} bytes)", _path, compact.Length);
        KeepLastGood();
    }

    private void KeepLastGood()
    {
        var current = _current;
        if (_lastGoodPath is null || current.IsSaved)
            return;
        var temporary = _lastGoodPath + ".tmp";
        try
        {
            File.WriteAllText(temporary, current.Text);
            File.Move(temporary, _lastGoodPath, overwrite: true);
            _current = current.AsSaved();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Still served; only a restart with an unusable file would miss it.
            _logger.LogWarning("The last good remote settings could not be kept at {Path} ({Reason})", _lastGoodPath, ex.Message);
        }
    }

    // A designer edits this file by hand; one key a line reads better than one long line.
    private static string Indented(string compact)
    {
        using var document = JsonDocument.Parse(compact);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Tracker.Replies.WriterOptions with { Indented = true }))
            document.RootElement.WriteTo(writer);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads one byte past the limit at most, so a file that grew after its stat cannot take the memory.</summary>
    private static string ReadAtMost(string path, int maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        if (length > maxBytes)
            throw new IOException($"the file is larger than {maxBytes} bytes");
        return Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>Text and escaped form swap together, so a reader never pairs one edit's text with another's.</summary>
    private sealed class Snapshot(string text, string source, bool isSaved = false, bool isPlaceholder = false)
    {
        public string Text { get; } = text;

        /// <summary>True for the stand-in served before any document was read: it is no document at all.</summary>
        public bool IsPlaceholder { get; } = isPlaceholder;

        /// <summary>What is served, for the log lines that say so.</summary>
        public string Source { get; } = source;

        /// <summary>Whether the kept copy on disk already holds this text.</summary>
        public bool IsSaved { get; } = isSaved;

        public JsonEncodedText Encoded { get; } = JsonEncodedText.Encode(text, Tracker.Replies.WriterOptions.Encoder);

        public Snapshot AsSaved() => new(Text, Source, isSaved: true, IsPlaceholder);
    }

    private enum EntryKind
    {
        Missing,
        File,
        Directory,
    }

    private readonly record struct FileStamp(EntryKind Kind, DateTime WrittenUtc, long Length)
    {
        public static FileStamp Of(string path)
        {
            var info = new FileInfo(path);
            if (info.Exists)
                return new FileStamp(EntryKind.File, info.LastWriteTimeUtc, info.Length);
            return Directory.Exists(path) ? new FileStamp(EntryKind.Directory, default, 0) : new FileStamp(EntryKind.Missing, default, 0);
        }
    }
}
