namespace RingMerge.Engine.Raylib;

/// <summary>
/// How the window is opened. Multisampling is the costliest quality knob of a software renderer,
/// so it is a setting a slower machine can turn down; it takes effect when the window opens.
/// </summary>
public sealed record WindowSettings
{
    /// <summary>Samples per pixel: 4 smooths every edge, 0 draws without multisampling.</summary>
    public int Multisampling { get; init; } = 4;

    /// <summary>Runs frames as fast as they come instead of at the game's target rate (for measuring).</summary>
    public bool Uncapped { get; init; }

    public static readonly IReadOnlyList<int> SupportedMultisampling = [0, 4];
}
