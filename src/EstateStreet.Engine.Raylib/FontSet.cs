using System.Diagnostics;
using Raylib_cs;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// The game's two faces (regular and bold), loaded from a TrueType font on the system at a large size and
/// drawn scaled. Falls back to raylib's built-in font when no font file can be found or loaded.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 96;

    private readonly bool _ownsFonts;

    private FontSet(Font regular, Font bold, bool owned, string source)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = owned;
        Source = source;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Where the faces came from (file paths or "built-in").</summary>
    public string Source { get; }

    /// <summary>
    /// Every code point the game shows: printable ASCII, Latin-1, the euro sign, and the few symbols used on buttons.
    /// Raylib loads ASCII only unless told otherwise.
    /// </summary>
    public static int[] CodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            points.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            points.Add(c);
        }

        points.AddRange([0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2713, 0x2715, 0x2190, 0x2192, 0x2191, 0x2193, 0x25B6, 0x2605, 0x221E]);
        return [.. points];
    }

    /// <summary>Loads the faces: the given file, else what fontconfig names for the game's sans face, else the built-in font.</summary>
    public static FontSet Load(DebugLog log, string? regularPath = null, string? boldPath = null)
    {
        regularPath ??= FindFont("DejaVu Sans:style=Book") ?? FindFont("sans-serif");
        boldPath ??= FindFont("DejaVu Sans:style=Bold") ?? FindFont("sans-serif:bold") ?? regularPath;
        var codePoints = CodePoints();
        if (regularPath is not null && File.Exists(regularPath))
        {
            var regular = LoadFile(regularPath, codePoints);
            var bold = boldPath is not null && File.Exists(boldPath) ? LoadFile(boldPath, codePoints) : regular;
            if (regular.GlyphCount > 0)
            {
                return new FontSet(regular, bold.GlyphCount > 0 ? bold : regular, owned: true, $"{regularPath}, {boldPath}");
            }
        }

        log.Error("no TrueType font found (install fonts-dejavu-core or pass a font path); using the built-in font");
        var fallback = Raylib_cs.Raylib.GetFontDefault();
        return new FontSet(fallback, fallback, owned: false, "built-in");
    }

    public void Dispose()
    {
        if (!_ownsFonts)
        {
            return;
        }

        Raylib_cs.Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id)
        {
            Raylib_cs.Raylib.UnloadFont(Bold);
        }
    }

    private static Font LoadFile(string path, int[] codePoints)
    {
        var font = Raylib_cs.Raylib.LoadFontEx(path, BaseSize, codePoints, codePoints.Length);
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static string? FindFont(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
