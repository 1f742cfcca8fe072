using RingMerge.Engine.Rendering;

namespace RingMerge.Game.Gameplay;

/// <summary>The sphere colours by number; one full turn of the palette covers 2 … 2048.</summary>
public static class BallPalette
{
    public static readonly IReadOnlyList<Color> Colors =
    [
        Color.FromHex("#4FC3F7"), // 2
        Color.FromHex("#7986CB"), // 4
        Color.FromHex("#BA68C8"), // 8
        Color.FromHex("#F06292"), // 16
        Color.FromHex("#FF8A65"), // 32
        Color.FromHex("#FFB74D"), // 64
        Color.FromHex("#FFD54F"), // 128
        Color.FromHex("#AED581"), // 256
        Color.FromHex("#4DB6AC"), // 512
        Color.FromHex("#5C6BC0"), // 1024
        Color.FromHex("#EF5350"), // 2048
    ];

    /// <summary>The colour of number n: (n − 1) mod the palette's size.</summary>
    public static Color For(int number, IReadOnlyList<Color> colors)
    {
        var count = colors.Count;
        var index = ((number - 1) % count + count) % count;
        return colors[index];
    }
}
