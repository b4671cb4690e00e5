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

    /// <summary>Space around each glyph in the atlas, as raylib leaves it for TrueType faces.</summary>
    private const int GlyphPadding = 4;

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
    public static FontSet Load(DebugLog log, string? regularPath = null, string? boldPath = null) => Load(log, Prepare(regularPath, boldPath));

    /// <summary>
    /// Finds, reads and rasterises the faces without touching the window, so any thread may do it while the window
    /// opens; <see cref="Load(DebugLog, PreparedFonts)"/> then only uploads them. Pass the result to Load exactly once.
    /// </summary>
    public static PreparedFonts Prepare(string? regularPath = null, string? boldPath = null)
    {
        regularPath ??= FindFont("DejaVu Sans:style=Book") ?? FindFont("sans-serif");
        boldPath ??= FindFont("DejaVu Sans:style=Bold") ?? FindFont("sans-serif:bold") ?? regularPath;
        var codePoints = CodePoints();
        if (regularPath is null || !File.Exists(regularPath))
        {
            return new PreparedFonts(null, null, regularPath, boldPath);
        }

        var regular = FaceData.Rasterise(regularPath, codePoints);
        var bold = boldPath is not null && boldPath != regularPath && File.Exists(boldPath) ? FaceData.Rasterise(boldPath, codePoints) : null;
        return new PreparedFonts(regular, bold, regularPath, boldPath);
    }

    /// <summary>Uploads prepared faces; on the window's thread, once the window is open.</summary>
    public static FontSet Load(DebugLog log, PreparedFonts prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.Regular is { } regularData)
        {
            var regular = regularData.Upload();
            var bold = prepared.Bold?.Upload() ?? regular;
            if (regular.GlyphCount > 0)
            {
                return new FontSet(regular, bold.GlyphCount > 0 ? bold : regular, owned: true, $"{prepared.RegularPath}, {prepared.BoldPath}");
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

    /// <summary>
    /// The picture at <paramref name="width"/> x <paramref name="height"/> followed by each smaller level down to 1 x 1,
    /// each pixel the rounded mean of the 2 x 2 (or, along a side of 1, 2 x 1) pixels it covers, as a GPU's box
    /// filter makes them; <paramref name="levels"/> counts them all.
    /// </summary>
    public static byte[] MipChain(ReadOnlySpan<byte> picture, int width, int height, int channels, out int levels)
    {
        var total = 0;
        levels = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = new byte[total];
        picture[..(width * height * channels)].CopyTo(chain);
        var from = 0;
        var to = width * height * channels;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var stepX = w > 1 ? channels : 0;
            var stepY = h > 1 ? w * channels : 0;
            var count = (w > 1 ? 2 : 1) * (h > 1 ? 2 : 1);
            for (var y = 0; y < nh; y++)
            {
                for (var x = 0; x < nw; x++)
                {
                    var source = from + ((y * (h > 1 ? 2 : 1) * w) + (x * (w > 1 ? 2 : 1))) * channels;
                    var target = to + ((y * nw) + x) * channels;
                    for (var c = 0; c < channels; c++)
                    {
                        var at = source + c;
                        var samples = count == 4
                            ? chain[at] + chain[at + stepX] + chain[at + stepY] + chain[at + stepX + stepY]
                            : chain[at] + chain[at + stepX + stepY];
                        chain[target + c] = (byte)((samples + (count / 2)) / count);
                    }
                }
            }

            from = to;
            to += nw * nh * channels;
            w = nw;
            h = nh;
        }

        return chain;
    }

    /// <summary>The faces as found and rasterised, not yet uploaded.</summary>
    public sealed class PreparedFonts
    {
        internal PreparedFonts(FaceData? regular, FaceData? bold, string? regularPath, string? boldPath)
        {
            Regular = regular;
            Bold = bold;
            RegularPath = regularPath;
            BoldPath = boldPath;
        }

        internal FaceData? Regular { get; }

        internal FaceData? Bold { get; }

        internal string? RegularPath { get; }

        internal string? BoldPath { get; }
    }

    /// <summary>
    /// One face's glyphs and atlas image in native memory, made as loading the font file at <see cref="BaseSize"/>
    /// makes them, less the texture.
    /// </summary>
    internal sealed unsafe class FaceData
    {
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private Raylib_cs.Image _atlas;
        private int _count;

        public static FaceData? Rasterise(string path, int[] codePoints)
        {
            var extension = Path.GetExtension(path).ToLowerInvariant();
            if (extension is not (".ttf" or ".otf"))
            {
                return null;
            }

            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            var face = new FaceData { _count = codePoints.Length };
            fixed (byte* data = file)
            fixed (int* points = codePoints)
            {
                face._glyphs = Raylib_cs.Raylib.LoadFontData(data, file.Length, BaseSize, points, codePoints.Length, FontType.Default);
            }

            if (face._glyphs == null)
            {
                return null;
            }

            Rectangle* recs = null;
            face._atlas = Raylib_cs.Raylib.GenImageFontAtlas(face._glyphs, &recs, face._count, BaseSize, GlyphPadding, 0);
            face._recs = recs;
            face.AddMipmaps();

            // Each glyph keeps its part of the atlas as its image, as a loaded font does.
            for (var i = 0; i < face._count; i++)
            {
                Raylib_cs.Raylib.UnloadImage(face._glyphs[i].Image);
                face._glyphs[i].Image = Raylib_cs.Raylib.ImageFromImage(face._atlas, face._recs[i]);
            }

            return face;
        }

        /// <summary>
        /// Gives the atlas its smaller levels, made here rather than by the driver once uploaded: a software driver
        /// spends far longer preparing its first mipmap pass than this takes.
        /// </summary>
        private void AddMipmaps()
        {
            if (_atlas.Format != PixelFormat.UncompressedGrayAlpha || _atlas.Mipmaps != 1)
            {
                return;
            }

            var size = _atlas.Width * _atlas.Height * 2;
            var chain = MipChain(new ReadOnlySpan<byte>(_atlas.Data, size), _atlas.Width, _atlas.Height, 2, out var levels);
            var data = (byte*)Raylib_cs.Raylib.MemAlloc((uint)chain.Length);
            chain.CopyTo(new Span<byte>(data, chain.Length));
            Raylib_cs.Raylib.MemFree(_atlas.Data);
            _atlas.Data = data;
            _atlas.Mipmaps = levels;
        }

        /// <summary>The font with its atlas as a texture; the font owns the glyphs from here on. Once only.</summary>
        public Font Upload()
        {
            if (_glyphs == null)
            {
                throw new InvalidOperationException("this face was uploaded already");
            }

            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = _count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib_cs.Raylib.LoadTextureFromImage(_atlas),
                Recs = _recs,
                Glyphs = _glyphs,
            };
            Raylib_cs.Raylib.UnloadImage(_atlas);
            _glyphs = null;
            _recs = null;
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return font;
        }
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
