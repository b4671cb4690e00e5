/*
 * Paints one storey backdrop in layers from back to front: the wall pattern over the full height,
 * the shadow, the cornice with its ornaments, and the ledge. The design number picks the pattern,
 * the colours and the ornament in three separate switches, and it is also the index into Slugs, so
 * a new design needs an entry in each of them. Cornice and ledge scale with the height, while the
 * patterns repeat in fixed pixel steps.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.BuildingPainter;

namespace EstateStreet.Art;

/// <summary>
/// The storey backdrops behind a row of slots: a patterned wall between a cornice at the top and the ledge the
/// estates stand on. Three designs, told apart by colour, pattern and cornice so that stacked floors alternate.
/// </summary>
internal static class FloorPainter
{
    /// <summary>Design slugs in rotation order.</summary>
    public static readonly string[] Slugs = ["brick", "stone", "tile"];

    /// <summary>
    /// At FloorArt's height of 300 the cornice is 33 pixels and the ledge 30. Any design other than
    /// 0 or 1 is painted as tile.
    /// </summary>
    public static void Draw(SKCanvas canvas, int w, int h, int design)
    {
        using var ink = new SKPaint { IsAntialias = true };
        var cornice = h * 0.11f;
        var ledge = h * 0.1f;
        switch (design)
        {
            case 0:
                Brick(canvas, ink, w, h);
                break;
            case 1:
                Stone(canvas, ink, w, h);
                break;
            default:
                Tile(canvas, ink, w, h);
                break;
        }

        // The cornice throws a soft shadow down the wall.
        using (var shade = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, cornice), new SKPoint(0, cornice + 18),
                [Pictures.Sk(Palette.Shadow), SKColors.Transparent], SKShaderTileMode.Clamp),
        })
        {
            // Painted before the cornice and its ornaments, so the shadow darkens the wall and not
            // them. A paint of its own keeps the gradient off ink.
            canvas.DrawRect(0, cornice, w, 18, shade);
        }

        // The cornice colour, its stripe and the ledge colour. The arms must follow the same
        // numbering as the pattern switch above.
        var (top, accent, sill) = design switch
        {
            0 => (Color.FromHex("#FFF1D6"), Color.FromHex("#C96F53"), Color.FromHex("#C96F53")),
            1 => (Color.FromHex("#F7F2E7"), Color.FromHex("#5FBFB5"), Color.FromHex("#8FB9A0")),
            _ => (Color.FromHex("#4B5D8A"), Color.FromHex("#FFC83D"), Color.FromHex("#4B5D8A")),
        };
        Fill(canvas, ink, new SKRect(0, 0, w, cornice), top);
        Fill(canvas, ink, new SKRect(0, cornice * 0.55f, w, cornice * 0.7f), accent);
        Fill(canvas, ink, new SKRect(0, cornice - 3, w, cornice), top.Darker(0.85f));
        switch (design)
        {
            case 0:
                // Dentils under the cornice.
                for (var x = 6f; x < w; x += 24)
                {
                    // Dentil and gap are both 12 wide. Starting at 6, a width of 1080 ends with
                    // one from 1062 to 1074, so both edges keep a margin of 6.
                    Fill(canvas, ink, new SKRect(x, cornice, x + 12, cornice + 8), top.Darker(0.92f), 1.5f);
                }

                break;
            case 1:
                for (var x = 20f; x < w; x += 60)
                {
                    // The dots sit above the accent stripe: with a cornice of 33 they span about
                    // 6.6 to 14.6, and the stripe begins at 18.
                    ink.Color = Pictures.Sk(accent);
                    canvas.DrawCircle(x, cornice * 0.32f, 4, ink);
                }

                break;
            default:
                // Scallops hang from the cornice.
                for (var x = 0f; x < w + 20; x += 24)
                {
                    ink.Color = Pictures.Sk(top);
                    // The centre lies on the cornice's lower edge and the colour is the same, so
                    // the upper half merges and only the lower half reads as a scallop.
                    canvas.DrawCircle(x + 12, cornice, 10, ink);
                }

                break;
        }

        // The ledge the estates stand on, lit along its top edge.
        Fill(canvas, ink, new SKRect(0, h - ledge, w, h), sill);
        Fill(canvas, ink, new SKRect(0, h - ledge, w, h - ledge + 5), sill.Lighter(0.35f));
        // The dark foot and the light top edge, 5 pixels each, give the flat ledge its thickness.
        Fill(canvas, ink, new SKRect(0, h - 5, w, h), sill.Darker(0.8f));
    }

    /// <summary>
    /// Fills the wall with the brick colour and lays only the mortar on top, so the bricks are what
    /// the lines leave free.
    /// </summary>
    private static void Brick(SKCanvas canvas, SKPaint ink, int w, int h)
    {
        var wall = Color.FromHex("#E9A27F");
        Fill(canvas, ink, new SKRect(0, 0, w, h), wall);
        var mortar = wall.Lighter(0.4f);
        const float Course = 22;
        for (var (y, row) = (0f, 0); y < h; y += Course, row++)
        {
            Fill(canvas, ink, new SKRect(0, y, w, y + 2.5f), mortar);
            // Bricks are 64 wide, and odd rows start half a brick in, so that joints never line up
            // from one row to the next.
            for (var x = row % 2 == 0 ? 0f : 32f; x < w; x += 64)
            {
                Fill(canvas, ink, new SKRect(x, y, x + 2.5f, y + Course), mortar);

                // Every few bricks a shade darker, so the wall does not look printed.
                if ((int)((x * 7) + (row * 13)) % 5 == 0)
                {
                    // The test depends on position alone, so the picture comes out the same each
                    // time. One brick in five passes: x = 0, 320, 640 in row 0 and x = 96, 416 in
                    // row 1. The patch starts past the 2.5-pixel mortar lines and leaves them
                    // visible.
                    Fill(canvas, ink, new SKRect(x + 3, y + 3, x + 63, y + Course - 0.5f), wall.Darker(0.94f), 2);
                }
            }
        }
    }

    private static void Stone(SKCanvas canvas, SKPaint ink, int w, int h)
    {
        var wall = Color.FromHex("#BFDCC8");
        Fill(canvas, ink, new SKRect(0, 0, w, h), wall);
        const float Course = 44;
        for (var (y, row) = (0f, 0); y < h; y += Course, row++)
        {
            // Blocks repeat every 90 pixels. Even rows start at -45, so half a block is cut off at
            // the left edge and the joints alternate.
            for (var x = row % 2 == 0 ? -45f : 0f; x < w; x += 90)
            {
                var block = new SKRect(x + 3, y + 3, x + 87, y + Course - 3);
                // The dark block goes first and the light one over it is 3 pixels shorter, which
                // leaves a shaded lower edge. The 3-pixel inset lets the wall show as a 6-pixel
                // joint.
                Fill(canvas, ink, block, wall.Darker(0.9f), 5);
                Fill(canvas, ink, new SKRect(block.Left, block.Top, block.Right, block.Bottom - 3), wall.Lighter(0.15f), 5);
            }
        }
    }

    private static void Tile(SKCanvas canvas, SKPaint ink, int w, int h)
    {
        var wall = Color.FromHex("#F6DDA0");
        Fill(canvas, ink, new SKRect(0, 0, w, h), wall);
        for (var x = 0f; x < w; x += 36)
        {
            // A dark line with a light one beside it reads as a groove between tiles.
            Fill(canvas, ink, new SKRect(x, 0, x + 2, h), wall.Darker(0.9f));
            Fill(canvas, ink, new SKRect(x + 2, 0, x + 4, h), wall.Lighter(0.3f));
        }

        // A band of little diamonds under the cornice.
        var y = h * 0.27f;
        // Starting at 18 with the same step of 36 puts each diamond midway between two grooves. At
        // height 300 the row is centred on y = 81, below the scallops and the shadow.
        for (var x = 18f; x < w; x += 36)
        {
            using var diamond = new SKPath();
            diamond.MoveTo(x, y - 6);
            diamond.LineTo(x + 6, y);
            diamond.LineTo(x, y + 6);
            diamond.LineTo(x - 6, y);
            diamond.Close();
            Fill(canvas, ink, diamond, Color.FromHex("#F5A623"));
        }
    }
}
