namespace RingMerge.Platform.Haptics;

/// <summary>What the simulated phone reports about itself, so each of the game's paths can be reached.</summary>
public sealed record HapticsDeviceSettings
{
    /// <summary>The first system version with vibration effects; below it only the legacy calls work.</summary>
    public const int EffectsVersion = 26;

    public int SdkVersion { get; init; } = 34;
    public bool HasVibrator { get; init; } = true;
    public bool HasAmplitudeControl { get; init; } = true;
    /// <summary>How far the picture moves, in reference pixels, for the strongest pulse.</summary>
    public float MaxShakePixels { get; init; } = 16f;
}
