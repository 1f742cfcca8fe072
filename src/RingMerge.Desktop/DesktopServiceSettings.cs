using System.Globalization;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Desktop;

/// <summary>
/// How the desktop game identifies itself to the game-management service. The values are settings
/// (environment variables RINGMERGE_GAME_ID, and RINGMERGE_SECRET_KEY_FILE or RINGMERGE_SECRET_KEY);
/// the defaults match the local service's own defaults, so a fresh machine plays with everything working.
/// </summary>
public sealed record DesktopServiceSettings
{
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "ringmerge-local-secret";
    public const string BundleId = "com.ringmerge.desktop";
    // Release numbers read in order as decimals: 1.0, 1.1 … 1.9, then 2.0.
    public const string AppVersion = "1.0";

    public const string GameIdVariable = "RINGMERGE_GAME_ID";
    public const string SecretKeyVariable = "RINGMERGE_SECRET_KEY";
    /// <summary>A file holding the secret: only its owner need be able to read it, unlike a process's environment.</summary>
    public const string SecretKeyFileVariable = "RINGMERGE_SECRET_KEY_FILE";

    public int GameId { get; init; } = DefaultGameId;
    public string SecretKey { get; init; } = DefaultSecretKey;

    public static DesktopServiceSettings FromEnvironment() => FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The settings <paramref name="environment"/> gives; a secret key file goes before the secret key variable.</summary>
    public static DesktopServiceSettings FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var settings = new DesktopServiceSettings();
        if (int.TryParse(environment(GameIdVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            settings = settings with { GameId = id };
        if (SecretFromFile(environment(SecretKeyFileVariable)) is { } fromFile)
            settings = settings with { SecretKey = fromFile };
        else if (environment(SecretKeyVariable) is { Length: > 0 } secret)
            settings = settings with { SecretKey = secret };
        return settings;
    }

    // Never print the secret, whoever logs this record.
    public override string ToString() => $"DesktopServiceSettings {{ GameId = {GameId} }}";

    /// <summary>The file's text without the line end an editor adds; null when no file is named or it gives nothing.</summary>
    private static string? SecretFromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var secret = File.ReadAllText(path).Trim();
            if (secret.Length > 0) return secret;
            PlatformLog.Error($"The secret key file '{path}' ({SecretKeyFileVariable}) is empty; it is not used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Error($"The secret key file '{path}' ({SecretKeyFileVariable}) cannot be read ({e.Message}); it is not used.");
        }
        return null;
    }
}
