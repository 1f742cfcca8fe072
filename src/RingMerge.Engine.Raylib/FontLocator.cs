using System.Diagnostics;
using RingMerge.Engine.Diagnostics;

namespace RingMerge.Engine.Raylib;

/// <summary>
/// Finds the game's typeface among the fonts installed on this machine, through fontconfig.
/// fc-match always answers with some font, so each answer is checked to be the family asked for.
/// </summary>
public static class FontLocator
{
    /// <summary>Rounded display faces first, then a plain face every Debian desktop has.</summary>
    public static readonly IReadOnlyList<(string Pattern, string Family)> Preferred =
    [
        ("Quicksand:bold", "Quicksand"),
        ("Comfortaa:bold", "Comfortaa"),
        ("DejaVu Sans:bold", "DejaVu Sans"),
    ];

    private const string MatchFormat = "%{family}|%{file}";

    /// <summary>The file of the first preferred family that is installed, or null.</summary>
    public static string? FindDisplayFont() => FindDisplayFont(RunFcMatch);

    public static string? FindDisplayFont(Func<string, string?> fcMatch)
    {
        ArgumentNullException.ThrowIfNull(fcMatch);
        foreach (var (pattern, family) in Preferred)
        {
            var file = FileOfFamily(fcMatch(pattern), family);
            if (file is not null && File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>
    /// The file named in an fc-match answer ("family[,alias…]|file") when the answer is the family
    /// asked for and a format the loader reads; null otherwise.
    /// </summary>
    public static string? FileOfFamily(string? answer, string family)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        var bar = answer.IndexOf('|', StringComparison.Ordinal);
        if (bar < 0) return null;

        var isFamily = false;
        foreach (var name in answer[..bar].Split(','))
            isFamily |= string.Equals(name.Trim(), family, StringComparison.OrdinalIgnoreCase);

        var file = answer[(bar + 1)..].Trim();
        var readable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
                       || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
        return isFamily && readable ? file : null;
    }

    /// <summary>Printable ASCII and Latin-1: enough for every language the game ships and most player names.</summary>
    // Dashes, curly quotes, the bullet, the ellipsis and the euro sign: texts use them beyond Latin-1.
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    public static int[] Codepoints()
    {
        var codepoints = new List<int>(95 + 96 + Punctuation.Length);
        for (var c = 32; c <= 126; c++) codepoints.Add(c);
        for (var c = 160; c <= 255; c++) codepoints.Add(c);
        codepoints.AddRange(Punctuation);
        return codepoints.ToArray();
    }

    private static string? RunFcMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(MatchFormat);
            start.ArgumentList.Add(pattern);

            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig on this machine: the built-in font still works.
            PlatformLog.Info($"fc-match is not available: {e.Message}");
            return null;
        }
    }
}
