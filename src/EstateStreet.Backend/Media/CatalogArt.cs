/*
 * Draws the built-in catalog pictures with SkiaSharp and returns them as PNG bytes.
 * MediaLibrary.Open walks Pictures at start, resolves each path inside the media folder and calls
 * the paired delegate when that file is missing. The delegate goes through Png, which sets up a
 * canvas, hands it to a scene routine and encodes the result; the scenes are built from small
 * shape helpers such as Rect, Disc and Polygon. Shapes are painted back to front, so the order of
 * calls within a scene is part of the picture. No drawing state is kept between pictures.
 */
using SkiaSharp;

namespace EstateStreet.Backend.Media;

/// <summary>The first catalog's pictures, drawn in code: the gem, the flags, the product cards and the promotions.</summary>
internal static class CatalogArt
{
    /// <summary>
    /// Tried in order by LoadTypeface; the first one that exists and loads is used for the card
    /// texts.
    /// </summary>
    private static readonly string[] FontFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
    ];

    /// <summary>
    /// Paths are relative, with forward slashes, and must match the pattern in
    /// MediaLibrary.SafePath: Open uses the result of FileOf without a null check, so a name with a
    /// space, for instance, would stop the start. The drawing is deferred and runs only for a
    /// missing file, so a changed drawing does not show up in a folder that already holds the old
    /// picture.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Draw)> Pictures { get; } =
    [
        ("currency/gem.png", () => Png(128, 128, Gem)),
        ("flags/us.png", () => Flag(UnitedStates)),
        ("flags/gb.png", () => Flag(UnitedKingdom)),
        ("flags/ca.png", () => Flag(Canada)),
        ("flags/au.png", () => Flag(Australia)),
        ("flags/de.png", () => Flag(c => Stripes(c, horizontal: true, 0xFF000000, 0xFFDD0000, 0xFFFFCE00))),
        ("flags/fr.png", () => Flag(c => Stripes(c, horizontal: false, 0xFF0055A4, 0xFFFFFFFF, 0xFFEF4135))),
        ("flags/it.png", () => Flag(c => Stripes(c, horizontal: false, 0xFF009246, 0xFFFFFFFF, 0xFFCE2B37))),
        ("flags/jp.png", () => Flag(Japan)),
        ("flags/br.png", () => Flag(Brazil)),
        ("flags/ph.png", () => Flag(Philippines)),
        ("products/paypal-1.png", () => Png(256, 256, c => Card(c, 0xFF1E4FA3, 0xFF3B7BE0, "$1", "PAYPAL"))),
        ("products/paypal-5.png", () => Png(256, 256, c => Card(c, 0xFF1E4FA3, 0xFF3B7BE0, "$5", "PAYPAL"))),
        ("products/amazon-1.png", () => Png(256, 256, c => Card(c, 0xFF232F3E, 0xFFFF9900, "$1", "GIFT CARD"))),
        ("products/amazon-10.png", () => Png(256, 256, c => Card(c, 0xFF232F3E, 0xFFFF9900, "$10", "GIFT CARD"))),
        ("promo/harbour.png", () => Png(480, 240, Harbour)),
        ("promo/orchard.png", () => Png(480, 240, Orchard)),
        ("promo/skyline.png", () => Png(480, 240, Skyline)),
    ];

    private static byte[] Png(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        // Pixels a scene leaves unpainted stay transparent, as around the gem and outside the
        // rounded card corners.
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes into managed memory, so they outlive the native objects
        // disposed on return.
        return data.ToArray();
    }

    /// <summary>
    /// The flag routines use fixed coordinates for this 150 by 100 canvas, so a change of size here
    /// means reworking them too.
    /// </summary>
    private static byte[] Flag(Action<SKCanvas> draw) => Png(150, 100, draw);

    /// <summary>
    /// The colour is 0xAARRGGBB, so an opaque one starts with FF. The caller owns the paint and
    /// must dispose it.
    /// </summary>
    private static SKPaint Fill(uint color) => new() { Color = new SKColor(color), IsAntialias = true, Style = SKPaintStyle.Fill };

    private static void Rect(SKCanvas c, float x, float y, float w, float h, uint color)
    {
        using var paint = Fill(color);
        c.DrawRect(x, y, w, h, paint);
    }

    private static void Disc(SKCanvas c, float x, float y, float r, uint color)
    {
        using var paint = Fill(color);
        c.DrawCircle(x, y, r, paint);
    }

    /// <summary>
    /// Points are given in order around the outline; closing the path joins the last to the first.
    /// </summary>
    private static void Polygon(SKCanvas c, uint color, params SKPoint[] points)
    {
        using var path = new SKPath();
        path.AddPoly(points, close: true);
        using var paint = Fill(color);
        c.DrawPath(path, paint);
    }

    private static void Stripes(SKCanvas c, bool horizontal, params uint[] colors)
    {
        // Splits the flag's height or width evenly: three horizontal colours get 100 / 3, about
        // 33.3 units each.
        float size = (horizontal ? 100f : 150f) / colors.Length;
        for (int i = 0; i < colors.Length; i++)
        {
            if (horizontal)
            {
                Rect(c, 0, i * size, 150, size, colors[i]);
            }
            else
            {
                Rect(c, i * size, 0, size, 100, colors[i]);
            }
        }
    }

    private static void Gem(SKCanvas c)
    {
        // The whole outline goes down first and lighter and darker facets cover parts of it; what
        // stays uncovered, such as the lower right side, shows this base colour as a facet of its
        // own.
        Polygon(c, 0xFF2EC4F1, new(24, 44), new(44, 20), new(84, 20), new(104, 44), new(64, 110));
        Polygon(c, 0xFF8FE3FF, new(44, 20), new(84, 20), new(74, 44), new(54, 44));
        Polygon(c, 0xFF1A8FC2, new(54, 44), new(74, 44), new(64, 110));
        Polygon(c, 0xFF5AD4FA, new(24, 44), new(54, 44), new(64, 110));
    }

    private static void UnitedStates(SKCanvas c)
    {
        for (int i = 0; i < 13; i++)
        {
            // Each stripe is about 7.69 high plus 0.5 of overlap, so smoothed edges leave no seam;
            // the next stripe paints over the excess and the last one is clipped by the canvas.
            // Even indexes are red, giving seven red and six white.
            Rect(c, 0, i * 100f / 13, 150, 100f / 13 + 0.5f, i % 2 == 0 ? 0xFFB22234 : 0xFFFFFFFF);
        }
        Rect(c, 0, 0, 60, 54, 0xFF3C3B6E);
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 6; col++)
            {
                Disc(c, 6 + (col * 9.6f), 6 + (row * 10.5f), 2.2f, 0xFFFFFFFF);
            }
        }
    }

    private static void UnitedKingdom(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 100, 0xFF012169);
        using (var white = new SKPaint { Color = SKColors.White, StrokeWidth = 20, IsAntialias = true, Style = SKPaintStyle.Stroke })
        {
            c.DrawLine(0, 0, 150, 100, white);
            c.DrawLine(150, 0, 0, 100, white);
        }
        using (var red = new SKPaint { Color = new SKColor(0xFFC8102E), StrokeWidth = 7, IsAntialias = true, Style = SKPaintStyle.Stroke })
        {
            c.DrawLine(0, 0, 150, 100, red);
            c.DrawLine(150, 0, 0, 100, red);
        }
        // The upright cross must follow the diagonals to cover their meeting point. White bars of
        // 28 lie under red ones of 18, leaving a border of 5 on either side.
        Rect(c, 0, 36, 150, 28, 0xFFFFFFFF);
        Rect(c, 61, 0, 28, 100, 0xFFFFFFFF);
        Rect(c, 0, 41, 150, 18, 0xFFC8102E);
        Rect(c, 66, 0, 18, 100, 0xFFC8102E);
    }

    private static void Canada(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 100, 0xFFFFFFFF);
        Rect(c, 0, 0, 37.5f, 100, 0xFFD52B1E);
        Rect(c, 112.5f, 0, 37.5f, 100, 0xFFD52B1E);
        // The leaf mirrors around x = 75, so a point moved on one side needs its partner moved
        // too: 98 pairs with 52.
        Polygon(c, 0xFFD52B1E, new(75, 18), new(83, 34), new(98, 30), new(92, 48), new(104, 56), new(80, 62), new(78, 80),
            new(72, 80), new(70, 62), new(46, 56), new(58, 48), new(52, 30), new(67, 34));
    }

    private static void Australia(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 100, 0xFF012169);
        Rect(c, 0, 20, 75, 10, 0xFFFFFFFF);
        Rect(c, 32, 0, 10, 50, 0xFFFFFFFF);
        Rect(c, 0, 23, 75, 4, 0xFFE4002B);
        Rect(c, 35, 0, 4, 50, 0xFFE4002B);
        Disc(c, 37, 76, 9, 0xFFFFFFFF);
        foreach (var (x, y) in new[] { (112f, 22f), (96f, 48f), (128f, 44f), (112f, 82f), (120f, 60f) })
        {
            Disc(c, x, y, 4, 0xFFFFFFFF);
        }
    }

    private static void Japan(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 100, 0xFFFFFFFF);
        Disc(c, 75, 50, 30, 0xFFBC002D);
    }

    private static void Brazil(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 100, 0xFF009C3B);
        Polygon(c, 0xFFFFDF00, new(75, 10), new(140, 50), new(75, 90), new(10, 50));
        Disc(c, 75, 50, 22, 0xFF002776);
    }

    private static void Philippines(SKCanvas c)
    {
        Rect(c, 0, 0, 150, 50, 0xFF0038A8);
        Rect(c, 0, 50, 150, 50, 0xFFCE1126);
        // Painted after both bands, because it covers the left end of each.
        Polygon(c, 0xFFFFFFFF, new(0, 0), new(86, 50), new(0, 100));
        Disc(c, 28, 50, 10, 0xFFFCD116);
    }

    private static void Card(SKCanvas c, uint background, uint accent, string amount, string label)
    {
        using (var paint = Fill(background))
        {
            c.DrawRoundRect(8, 8, 240, 240, 28, 28, paint);
        }
        using (var paint = Fill(accent))
        {
            c.DrawRoundRect(8, 176, 240, 72, 28, 28, paint);
            // Squares off the top of the accent band: the rounded corners end at 176 + 28 = 204
            // and this strip reaches 206, so only the bottom corners stay round, matching the
            // card.
            c.DrawRect(8, 176, 240, 30, paint);
        }
        // A translucent sheen (alpha 0x33, a fifth), painted before the texts so that they stay
        // pure white.
        Polygon(c, 0x33FFFFFF, new(8, 60), new(248, 20), new(248, 120), new(8, 160));
        using var typeface = LoadTypeface();
        if (typeface is null)
        {
            // No font on this machine: the card keeps its colours, which is enough to tell the products apart.
            return;
        }
        using var big = new SKFont(typeface, 96);
        using var small = new SKFont(typeface, 30);
        using var white = Fill(0xFFFFFFFF);
        // The y value is the text's baseline, not its top.
        c.DrawText(amount, 128, 140, SKTextAlign.Center, big, white);
        c.DrawText(label, 128, 224, SKTextAlign.Center, small, white);
    }

    private static SKTypeface? LoadTypeface()
    {
        foreach (string file in FontFiles)
        {
            // FromFile gives null for a file it cannot read as a font, and the search then moves
            // on. The caller disposes the typeface.
            if (File.Exists(file) && SKTypeface.FromFile(file) is { } typeface)
            {
                return typeface;
            }
        }
        return null;
    }

    private static void Sky(SKCanvas c, uint top, uint bottom)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 240), [new SKColor(top), new SKColor(bottom)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader };
        c.DrawRect(0, 0, 480, 240, paint);
    }

    private static void Harbour(SKCanvas c)
    {
        Sky(c, 0xFF7EC8F0, 0xFFFDE6B8);
        Disc(c, 390, 70, 34, 0xFFFFD34D);
        Rect(c, 0, 160, 480, 80, 0xFF2B7BB9);
        for (int i = 0; i < 3; i++)
        {
            float x = 60 + (i * 140);
            Polygon(c, 0xFF8B4A2B, new(x, 150), new(x + 100, 150), new(x + 84, 176), new(x + 16, 176));
            Polygon(c, 0xFFFFFFFF, new(x + 50, 70), new(x + 50, 146), new(x + 96, 146));
            // The mast comes after the sail and covers its upright edge: it spans x + 47 to x +
            // 51, the sail starts at x + 50.
            Rect(c, x + 47, 66, 4, 84, 0xFF5A3A22);
        }
    }

    private static void Orchard(SKCanvas c)
    {
        Sky(c, 0xFF9AD7FF, 0xFFE8F8D8);
        Rect(c, 0, 170, 480, 70, 0xFF6DBB45);
        for (int i = 0; i < 5; i++)
        {
            float x = 50 + (i * 95);
            Rect(c, x - 6, 120, 12, 60, 0xFF7A4B26);
            // The crown reaches down to 104 + 38 = 142 and hides the top of the trunk, which
            // starts at 120, so it has to be drawn second.
            Disc(c, x, 104, 38, 0xFF3E9B3A);
            foreach (var (dx, dy) in new[] { (-16f, -10f), (12f, -18f), (4f, 10f), (-22f, 14f), (22f, 6f) })
            {
                Disc(c, x + dx, 104 + dy, 6, 0xFFE8402F);
            }
        }
    }

    private static void Skyline(SKCanvas c)
    {
        Sky(c, 0xFF2A2F6B, 0xFFF28C5A);
        float[] heights = [90, 150, 120, 185, 110, 160, 95, 140];
        for (int i = 0; i < heights.Length; i++)
        {
            // Towers are 52 wide at a step of 59, leaving gaps of 7; the eighth ends at 8 + 413 +
            // 52 = 473, inside the 480 canvas. More heights would need a smaller step.
            float x = 8 + (i * 59);
            Rect(c, x, 240 - heights[i], 52, heights[i], 0xFF1D2147);
            // Window rows start 10 below the roof and repeat every 18. For a height of 90 the roof
            // is at 150 and the rows at 160, 178, 196 and 214; the limit of 226 keeps the 8-high
            // windows clear of the bottom edge.
            for (float y = 250 - heights[i]; y < 226; y += 18)
            {
                Rect(c, x + 8, y, 10, 8, 0xFFFFD66B);
                Rect(c, x + 32, y, 10, 8, 0xFFFFD66B);
            }
        }
    }
}
