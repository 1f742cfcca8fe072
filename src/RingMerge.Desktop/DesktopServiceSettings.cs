using System.Globalization;

namespace RingMerge.Desktop;

/// <summary>
/// How the desktop game identifies itself to the game-management service. The values are settings
/// (environment variables RINGMERGE_GAME_ID and RINGMERGE_SECRET_KEY); the defaults match the
/// local service's own defaults, so a fresh machine plays with everything working.
/// </summary>
public sealed record DesktopServiceSettings
{
    public const int DefaultGameId = 1001;
    public const string DefaultSecretKey = "ringmerge-local-secret";
    public const string BundleId = "com.ringmerge.desktop";
    // Release numbers read in order as decimals: 1.0, 1.1 … 1.9, then 2.0.
    public const string AppVersion = "1.0";

    public int GameId { get; init; } = DefaultGameId;
    public string SecretKey { get; init; } = DefaultSecretKey;

    public static DesktopServiceSettings FromEnvironment()
    {
        var settings = new DesktopServiceSettings();
        if (int.TryParse(Environment.GetEnvironmentVariable("RINGMERGE_GAME_ID"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            settings = settings with { GameId = id };
        if (Environment.GetEnvironmentVariable("RINGMERGE_SECRET_KEY") is { Length: > 0 } secret)
            settings = settings with { SecretKey = secret };
        return settings;
    }

    // Never print the secret, whoever logs this record.
    public override string ToString() => $"DesktopServiceSettings {{ GameId = {GameId} }}";
}
