using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Art;

/// <summary>
/// The estate pictures: three looks per building type ("Buildings/03-corner-shop-t2"), and the scaffolding shown
/// while an estate is under construction. Names are stable, since saved building data and the catalogue refer to
/// pictures by name.
/// </summary>
public static class BuildingArt
{
    /// <summary>Side of every estate picture; it fills one slot.</summary>
    public const int Size = 240;

    /// <summary>Looks per building type, from small to grand.</summary>
    public const int Tiers = 3;

    /// <summary>Resource folder of the building pictures.</summary>
    public const string Folder = "Buildings";

    /// <summary>Resource name of the construction picture; outside <see cref="Folder"/>, so the folder holds buildings only.</summary>
    public const string ScaffoldingName = "Estates/scaffolding";

    private static readonly Dictionary<string, (BuildingLook Look, int Tier)> Sprites = BuildIndex();

    // One painter per sprite, made once: the estate menu asks for its pictures at every redraw.
    private static readonly Dictionary<string, Action<SkiaSharp.SKCanvas, int, int>> Painters = Sprites.ToDictionary(
        kv => kv.Key, kv => (Action<SkiaSharp.SKCanvas, int, int>)((c, w, h) => DrawFilling(c, w, h, kv.Value.Look, kv.Value.Tier)));

    /// <summary>Number of building types that have pictures.</summary>
    public static int TypeCount => BuildingLooks.All.Count;

    /// <summary>Every building picture's name, type by type, small look first.</summary>
    public static IReadOnlyList<string> SpriteNames { get; } =
        [.. Enumerable.Range(0, BuildingLooks.All.Count).SelectMany(t => Enumerable.Range(1, Tiers).Select(k => SpriteName(t, k)))];

    /// <summary>The name of type <paramref name="type"/>'s look <paramref name="tier"/> (1 to <see cref="Tiers"/>).</summary>
    public static string SpriteName(int type, int tier)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(type);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(type, BuildingLooks.All.Count);
        ArgumentOutOfRangeException.ThrowIfLessThan(tier, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(tier, Tiers);
        return string.Create(CultureInfo.InvariantCulture, $"{Folder}/{type:00}-{BuildingLooks.All[type].Slug}-t{tier}");
    }

    /// <summary>True when <paramref name="sprite"/> names a building picture.</summary>
    public static bool IsSprite(string? sprite) => sprite is not null && Sprites.ContainsKey(sprite);

    /// <summary>The building picture named <paramref name="sprite"/>, or null when the name is empty or unknown.</summary>
    public static Texture? Building(this ArtKit art, string? sprite)
    {
        ArgumentNullException.ThrowIfNull(art);
        return sprite is not null && Painters.TryGetValue(sprite, out var paint) ? art.Get(sprite, Size, Size, paint) : null;
    }

    /// <summary>The scaffolding picture for an estate under construction.</summary>
    public static Texture Scaffolding(this ArtKit art)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get(ScaffoldingName, Size, Size, ScaffoldingPainter.Draw);
    }

    /// <summary>Draws (or loads) every building picture and the scaffolding, and registers them under their names.</summary>
    public static void RegisterBuildings(this ArtKit art, ResourceRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var name in SpriteNames)
        {
            registry.Register(name, art.Building(name)!);
        }

        registry.Register(ScaffoldingName, art.Scaffolding());
    }

    /// <summary>Room left between a building and its slot's edges, as a share of the side.</summary>
    public const float FillMargin = 0.035f;

    // Every look fills its slot: drawn once to find where its ink lies, then again scaled up about its ground line
    // until its wider or taller side meets the margin. A small cart stands as large in the street as a tower does.
    private static void DrawFilling(SkiaSharp.SKCanvas canvas, int w, int h, BuildingLook look, int tier)
    {
        var ink = InkBounds(w, h, c => BuildingPainter.Draw(c, w, h, look, tier));
        if (ink.IsEmpty)
        {
            BuildingPainter.Draw(canvas, w, h, look, tier);
            return;
        }

        var margin = w * FillMargin;
        var scale = Math.Min((w - (2 * margin)) / ink.Width, (ink.Bottom - margin) / ink.Height);
        scale = Math.Max(1, scale);
        canvas.Save();
        canvas.Translate((w / 2f) - (ink.MidX * scale), ink.Bottom - (ink.Bottom * scale));
        canvas.Scale(scale);
        BuildingPainter.Draw(canvas, w, h, look, tier);
        canvas.Restore();
    }

    private static SkiaSharp.SKRect InkBounds(int w, int h, Action<SkiaSharp.SKCanvas> draw)
    {
        using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul));
        using (var canvas = new SkiaSharp.SKCanvas(bitmap))
        {
            canvas.Clear(SkiaSharp.SKColors.Transparent);
            draw(canvas);
        }

        var (left, top, right, bottom) = (w, h, -1, -1);
        var pixels = bitmap.GetPixelSpan();
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Faint shadow edges do not count as the building.
                if (pixels[(((y * w) + x) * 4) + 3] > 24)
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        return right < 0 ? SkiaSharp.SKRect.Empty : new SkiaSharp.SKRect(left, top, right + 1, bottom + 1);
    }

    private static Dictionary<string, (BuildingLook, int)> BuildIndex()
    {
        var index = new Dictionary<string, (BuildingLook, int)>(StringComparer.Ordinal);
        for (var type = 0; type < BuildingLooks.All.Count; type++)
        {
            for (var tier = 1; tier <= Tiers; tier++)
            {
                index.Add(SpriteName(type, tier), (BuildingLooks.All[type], tier));
            }
        }

        return index;
    }
}
