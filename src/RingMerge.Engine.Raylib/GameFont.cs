using RingMerge.Engine.Diagnostics;
using Raylib_cs;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// The one typeface every label uses, loaded large with mipmaps and trilinear filtering so text
/// drawn at any size, after the window's scaling, stays crisp.
/// </summary>
public sealed class GameFont : IDisposable
{
    public const int DefaultBaseSize = 128;

    private bool _disposed;

    private GameFont(Font font, string? file)
    {
        Font = font;
        File = file;
    }

    public Font Font { get; }
    /// <summary>The TrueType file, or null for raylib's built-in pixel font.</summary>
    public string? File { get; }
    public bool IsBuiltIn => File is null;

    /// <summary>Extra space between glyphs: the built-in font is tight and needs some, TrueType faces do not.</summary>
    public float Spacing(float size) => IsBuiltIn ? size / 10f : 0f;

    /// <summary>Loads the display face found on this machine; needs an open window (it makes a texture).</summary>
    public static GameFont Load(int baseSize = DefaultBaseSize)
    {
        var file = FontLocator.FindDisplayFont();
        if (file is not null)
        {
            var font = LoadTrueType(file, baseSize);
            if (font is { } loaded)
            {
                PlatformLog.Info($"Loaded font {file}");
                return new GameFont(loaded, file);
            }
            PlatformLog.Warning($"Could not load the font {file}");
        }

        PlatformLog.Warning("No TrueType font found; using the built-in font");
        return new GameFont(Raylib_cs.Raylib.GetFontDefault(), null);
    }

    private static unsafe Font? LoadTrueType(string file, int baseSize)
    {
        var codepoints = FontLocator.Codepoints();
        var font = Raylib_cs.Raylib.LoadFontEx(file, baseSize, codepoints, codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.GlyphCount == 0) return null;

        var texture = font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The built-in font belongs to raylib and goes with the window.
        if (!IsBuiltIn) Raylib_cs.Raylib.UnloadFont(Font);
    }
}
