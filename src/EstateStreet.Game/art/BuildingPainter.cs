/*
 * Paints a whole building in layers, each covering part of the one before: shadow, wall, storeys,
 * ground-floor front, ledges, roof, then bushes or bunting. Draw works out one BuildingFrame from
 * the mass and tier, and the steps read their positions from it. They also share one SKPaint,
 * which they recolour as they go. Many circles set only its colour, so a step that switches it to
 * Stroke must set it back to Fill before it ends. The Fill, Pane, Sign and Rounded helpers are
 * public, and the roof code draws with Fill too.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>
/// The one painter behind every building picture: a body with a soft shadow, windowed storeys, a ground floor, a
/// roof and a sign, all taken from the type's look and grown by its tier. Draws in a 240-unit square.
/// </summary>
internal static class BuildingPainter
{
    public static readonly Color Glass = Color.FromHex("#BDE8FF");
    public static readonly Color Interior = Color.FromHex("#5C7A99");
    public static readonly Color Wood = Color.FromHex("#9A6B4F");
    public static readonly Color Leaf = Color.FromHex("#5DB04A");

    /// <summary>
    /// The scale maps 240 units onto the target size, so a 480 by 480 picture doubles each length,
    /// while unequal width and height stretch the building. Save and Restore keep that scale from
    /// leaking to the caller's canvas. The order of the steps matters: ledges come after storeys
    /// and front to cover the seam between them, and the roof comes after the cornice it stands on.
    /// </summary>
    public static void Draw(SKCanvas canvas, int w, int h, BuildingLook look, int tier)
    {
        canvas.Save();
        canvas.Scale(w / 240f, h / 240f);
        var f = BuildingFrame.Of(look.Mass, tier);
        using var ink = new SKPaint { IsAntialias = true };

        Shadow(canvas, look, f);
        Body(canvas, ink, look, f);
        Storeys(canvas, ink, look, f);
        BuildingFronts.Draw(canvas, ink, look, f);
        Ledges(canvas, ink, look, f);
        BuildingRoofs.Draw(canvas, ink, look, f);
        Ornaments(canvas, ink, look, f);
        canvas.Restore();
    }

    /// <summary>
    /// Sets the style as well as the colour, so it works whatever the paint was last used for, and
    /// leaves the paint filled and in this colour for whoever draws next.
    /// </summary>
    public static void Fill(SKCanvas canvas, SKPaint ink, SKRect rect, Color color, float radius = 0)
    {
        ink.Style = SKPaintStyle.Fill;
        ink.Color = Sk(color);
        if (radius > 0)
        {
            canvas.DrawRoundRect(rect, radius, radius, ink);
        }
        else
        {
            canvas.DrawRect(rect, ink);
        }
    }

    public static void Fill(SKCanvas canvas, SKPaint ink, SKPath path, Color color)
    {
        ink.Style = SKPaintStyle.Fill;
        ink.Color = Sk(color);
        canvas.DrawPath(path, ink);
    }

    /// <summary>A pane of sky-blue glass with one white glint across its upper left.</summary>
    public static void Pane(SKCanvas canvas, SKPaint ink, SKRect rect, float radius, Color? glass = null)
    {
        Fill(canvas, ink, rect, glass ?? Glass, radius);
        canvas.Save();
        // The glint is a slanted band that would poke out of rounded corners, so it is clipped to
        // the pane. It is measured from the shorter side: on a pane 60 by 20 it meets the left and
        // top edges between 11 and 16 units from the corner, so a wide band of glass keeps a small
        // glint.
        using var clip = new SKRoundRect(rect, radius);
        canvas.ClipRoundRect(clip, antialias: true);
        ink.Color = SKColors.White.WithAlpha(110);
        using var glint = new SKPath();
        var s = Math.Min(rect.Width, rect.Height);
        glint.MoveTo(rect.Left, rect.Top + (s * 0.55f));
        glint.LineTo(rect.Left + (s * 0.55f), rect.Top);
        glint.LineTo(rect.Left + (s * 0.8f), rect.Top);
        glint.LineTo(rect.Left, rect.Top + (s * 0.8f));
        glint.Close();
        canvas.DrawPath(glint, ink);
        canvas.Restore();
    }

    /// <summary>A board in the sign colour with the type's glyph in white, gold-edged on the grandest tier.</summary>
    public static void Sign(SKCanvas canvas, SKPaint ink, BuildingLook look, int tier, SKRect board)
    {
        // The darker copy two units lower gives the board a visible thickness, so the board takes
        // two units more than the given rectangle at the bottom.
        var radius = board.Height * 0.3f;
        Fill(canvas, ink, new SKRect(board.Left, board.Top + 2, board.Right, board.Bottom + 2), look.SignColor.Darker(0.7f), radius);
        Fill(canvas, ink, board, look.SignColor, radius);
        if (tier >= 3)
        {
            ink.Style = SKPaintStyle.Stroke;
            ink.StrokeWidth = 2.5f;
            ink.Color = Sk(Palette.Coin);
            canvas.DrawRoundRect(board.Inset(1.5f), radius, radius, ink);
            // The glyph is drawn with the same paint, so the stroke used for the gold edge must
            // not carry over.
            ink.Style = SKPaintStyle.Fill;
        }

        // Fits the glyph by whichever side is tighter: a board 40 wide and 20 high gives min(18.4,
        // 28) = 18.4.
        var size = Math.Min(board.Height * 0.92f, board.Width * 0.7f);
        SignGlyphs.Draw(canvas, ink, look.Sign, board.MidX, board.MidY, size, look.SignColor);
    }

    /// <summary>
    /// Joins the roof's outline and the wall into one path, so the blur follows the whole
    /// silhouette in a single draw. Drawn first and shifted 7 right and 5 down, it shows only where
    /// the building does not cover it. The blur sits on a paint of its own, because on the shared
    /// ink it would soften everything drawn later.
    /// </summary>
    private static void Shadow(SKCanvas canvas, BuildingLook look, BuildingFrame f)
    {
        using var outline = BuildingRoofs.Outline(look, f);
        outline.AddRoundRect(new SKRect(f.Left, f.Top, f.Right, f.Base), 8, 8);
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = Sk(Palette.Shadow),
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4),
        };
        canvas.Save();
        canvas.Translate(7, 5);
        canvas.DrawPath(outline, paint);
        canvas.Restore();
    }

    private static void Body(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var body = new SKRect(f.Left, f.Top, f.Right, f.Base);
        Fill(canvas, ink, body, look.Wall, 6);

        // The right-hand strip a shade darker gives the flat front a little depth.
        canvas.Save();
        // The whole body is filled again inside this clip, not just a strip, so the right-hand
        // corners keep the same rounding as the wall.
        canvas.ClipRect(new SKRect(f.Right - (f.Width * 0.12f), f.Top, f.Right, f.Base));
        Fill(canvas, ink, body, look.Wall.Darker(0.93f), 6);
        canvas.Restore();

        if (look.Windows != BuildingWindows.Curtain && f.Tier >= 2 && look.Mass != BuildingMass.Stall)
        {
            // Corner quoins on the finer houses.
            for (var y = f.GroundTop - 10; y > f.Top + 6; y -= 12)
            {
                // Blocks are 5 high on a step of 12, leaving gaps of 7. With Top at 100 and
                // GroundTop at 160, y takes 150, 138, 126 and 114, so each corner gets four. The
                // right-hand blocks are darker because they lie on the shaded strip.
                Fill(canvas, ink, new SKRect(f.Left, y - 5, f.Left + 7, y), look.Wall.Darker(0.9f));
                Fill(canvas, ink, new SKRect(f.Right - 7, y - 5, f.Right, y), look.Wall.Darker(0.85f));
            }
        }
    }

    private static void Storeys(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        if (f.Storeys == 0)
        {
            return;
        }

        if (look.Windows == BuildingWindows.Curtain)
        {
            CurtainWall(canvas, ink, look, f);
            return;
        }

        // Aims for a window about every 44 units, with at least two and at most five. A front 150
        // wide gives 3 cells of (150 - 24) / 3 = 42, and so windows 23.5 wide; the cap of 30 only
        // bites on wider cells.
        var count = Math.Clamp((int)MathF.Round(f.Width / 44f), 2, 5);
        var pad = 12f;
        var cell = (f.Width - (2 * pad)) / count;
        for (var s = 0; s < f.Storeys; s++)
        {
            // Storeys are counted upwards from the ground floor, so s = 0 is the lowest.
            var bottom = f.GroundTop - (s * f.StoreyHeight);
            var top = bottom - f.StoreyHeight;
            var mid = (top + bottom) / 2 + 2;
            if (look.Windows == BuildingWindows.Band)
            {
                var band = new SKRect(f.Left + pad, mid - (f.StoreyHeight * 0.26f), f.Right - pad, mid + (f.StoreyHeight * 0.26f));
                Fill(canvas, ink, band.Inflate2(2), look.Trim, 4);
                Pane(canvas, ink, band, 3);
                for (var x = band.Left + 20; x < band.Right - 8; x += 20)
                {
                    Fill(canvas, ink, new SKRect(x - 1.2f, band.Top, x + 1.2f, band.Bottom), look.Trim);
                }

                continue;
            }

            for (var i = 0; i < count; i++)
            {
                var cx = f.Left + pad + (cell * (i + 0.5f));
                Window(canvas, ink, look, f, cx, mid, Math.Min(cell * 0.56f, 30), f.StoreyHeight * 0.58f);
            }
        }
    }

    private static void Window(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f, float cx, float cy, float ww, float wh)
    {
        switch (look.Windows)
        {
            case BuildingWindows.Round:
                {
                    // Round windows finish inside this case and get no glazing cross, sill or
                    // flower box. The circular clip is what makes the square pane round.
                    var r = Math.Min(ww, wh) / 2;
                    ink.Color = Sk(look.Trim);
                    canvas.DrawCircle(cx, cy, r + 2.5f, ink);
                    using var clip = new SKPath();
                    clip.AddCircle(cx, cy, r);
                    canvas.Save();
                    canvas.ClipPath(clip, antialias: true);
                    Pane(canvas, ink, new SKRect(cx - r, cy - r, cx + r, cy + r), 0);
                    canvas.Restore();
                    Fill(canvas, ink, new SKRect(cx - r, cy - 0.8f, cx + r, cy + 0.8f), Color.White.WithAlpha(0.8f));
                    return;
                }

            case BuildingWindows.Tall:
                ww *= 0.72f;
                // The cap leaves at least 8 units of wall per storey. It takes effect once storeys
                // are lower than about 29 units: at 24 the stretched height would be 17.4, and 16
                // is used.
                wh = Math.Min(wh * 1.25f, f.StoreyHeight - 8);
                break;
        }

        var rect = new SKRect(cx - (ww / 2), cy - (wh / 2), cx + (ww / 2), cy + (wh / 2));
        var arched = look.Windows is BuildingWindows.Arched or BuildingWindows.Tall;
        // The frame is drawn first and the glass over it, so only a rim of trim remains. Its arch
        // radius is 2.5 larger than the pane's, which keeps that rim even around the curve.
        using (var frame = Rounded(rect.Inflate2(2.5f), arched ? (ww / 2) + 2.5f : 3))
        {
            Fill(canvas, ink, frame, look.Trim);
        }

        using (var pane = Rounded(rect, arched ? ww / 2 : 2))
        {
            canvas.Save();
            canvas.ClipPath(pane, antialias: true);
            Pane(canvas, ink, rect, 0);
            canvas.Restore();
        }

        var bar = Color.White.WithAlpha(0.85f);
        // On arched panes the upright bar starts a third of the width down, clear of the curved
        // top.
        Fill(canvas, ink, new SKRect(cx - 0.9f, rect.Top + (arched ? ww / 3 : 0), cx + 0.9f, rect.Bottom), bar);
        Fill(canvas, ink, new SKRect(rect.Left, cy - 0.9f, rect.Right, cy + 0.9f), bar);

        // Sill, and on the finer shops a box of flowers under it.
        Fill(canvas, ink, new SKRect(rect.Left - 4, rect.Bottom + 1, rect.Right + 4, rect.Bottom + 4), look.Trim.Darker(0.85f), 1.5f);
        if (f.Tier >= 2 && look.Mass == BuildingMass.Shop)
        {
            Fill(canvas, ink, new SKRect(rect.Left - 2, rect.Bottom + 4, rect.Right + 2, rect.Bottom + 9), Wood, 2);
            for (var x = rect.Left + 1; x <= rect.Right; x += 5)
            {
                ink.Color = Sk(Leaf);
                canvas.DrawCircle(x, rect.Bottom + 3.5f, 2.6f, ink);
                ink.Color = Sk(look.Awning.Lighter(0.3f));
                canvas.DrawCircle(x + 2.5f, rect.Bottom + 2.5f, 1.6f, ink);
            }
        }
    }

    private static void CurtainWall(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var glass = new SKRect(f.Left + 6, f.Top + 8, f.Right - 6, f.GroundTop - 4);
        Pane(canvas, ink, glass, 3, look.Wall.Lighter(0.25f));
        // Tier 1 has four columns and therefore three uprights; each further tier adds one.
        var columns = f.Tier + 3;
        for (var i = 1; i < columns; i++)
        {
            var x = glass.Left + (glass.Width * i / columns);
            Fill(canvas, ink, new SKRect(x - 1.5f, glass.Top, x + 1.5f, glass.Bottom), look.Trim);
        }

        for (var s = 0; s < f.Storeys; s++)
        {
            var y = f.GroundTop - (s * f.StoreyHeight) - 2;
            Fill(canvas, ink, new SKRect(glass.Left, y - 2, glass.Right, y + 1), look.Trim);
        }

        // A gold band every other storey on the grandest tier.
        if (f.Tier >= 3)
        {
            // Repaints the same rectangles as the trim loop, so it has to run after it. Five
            // storeys give gold at s = 1 and 3.
            for (var s = 1; s < f.Storeys; s += 2)
            {
                var y = f.GroundTop - (s * f.StoreyHeight) - 2;
                Fill(canvas, ink, new SKRect(glass.Left, y - 2, glass.Right, y + 1), Palette.Coin);
            }
        }
    }

    private static void Ledges(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var gold = f.Tier >= 3 && look.Mass != BuildingMass.Stall;
        if (f.Storeys > 0)
        {
            Fill(canvas, ink, new SKRect(f.Left - 3, f.GroundTop - 3, f.Right + 3, f.GroundTop + 3), look.Trim, 2);
            if (gold)
            {
                Fill(canvas, ink, new SKRect(f.Left - 3, f.GroundTop - 0.8f, f.Right + 3, f.GroundTop + 0.8f), Palette.Coin);
            }
        }

        if (look.Mass == BuildingMass.Stall)
        {
            return;
        }

        // The cornice is 9 high, and the lighter strip covers its upper 5, leaving a darker lip of
        // 4 below. With Top at 100 the lip runs from 103 to 107 and the gold line from 104.5 to
        // 106.
        var cornice = new SKRect(f.Left - 5, f.Top - 2, f.Right + 5, f.Top + 7);
        Fill(canvas, ink, cornice, look.Trim.Darker(0.9f), 3);
        Fill(canvas, ink, new SKRect(cornice.Left, cornice.Top, cornice.Right, cornice.Top + 5), look.Trim, 3);
        if (gold)
        {
            Fill(canvas, ink, new SKRect(cornice.Left + 2, cornice.Bottom - 2.5f, cornice.Right - 2, cornice.Bottom - 1), Palette.Coin);
        }
    }

    private static void Ornaments(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        // Tier 1 gets no ornaments. From tier 2 other buildings get bushes, while a stall waits
        // until tier 3 for its bunting.
        if (f.Tier >= 2 && look.Mass != BuildingMass.Stall)
        {
            // A round bush at each corner of the front.
            foreach (var x in new[] { f.Left + 2, f.Right - 2 })
            {
                ink.Color = Sk(Leaf.Darker(0.8f));
                canvas.DrawCircle(x, f.Base - 7, 10, ink);
                ink.Color = Sk(Leaf);
                canvas.DrawCircle(x - 1, f.Base - 9, 8.5f, ink);
                ink.Color = Sk(Leaf.Lighter(0.3f));
                canvas.DrawCircle(x - 3, f.Base - 12, 3, ink);
            }
        }

        if (f.Tier >= 3 && look.Mass == BuildingMass.Stall)
        {
            Bunting(canvas, ink, look, f);
        }
    }

    /// <summary>A string of little flags under the awning of the grandest stalls.</summary>
    private static void Bunting(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var y = f.GroundTop + 4;
        var (left, right) = (f.Left + 4, f.Right - 4);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 1.2f;
        ink.Color = Sk(Palette.TextDark.WithAlpha(0.6f));
        using var line = new SKPath();
        line.MoveTo(left, y);
        line.QuadTo((left + right) / 2, y + 10, right, y);
        canvas.DrawPath(line, ink);
        ink.Style = SKPaintStyle.Fill;
        Color[] colours = [look.Awning, Palette.Coin, look.SignColor.Lighter(0.2f), Palette.Primary];
        // One flag per 14 units, so a span of 84 carries six, centred in equal shares of the line.
        // A span under 14 gives none and the loop is skipped.
        var flags = (int)((right - left) / 14);
        for (var i = 0; i < flags; i++)
        {
            var t = (i + 0.5f) / flags;
            var x = left + ((right - left) * t);
            var sag = y + (10 * 2 * t * (1 - t) * 2);
            using var flag = new SKPath();
            flag.MoveTo(x - 4, sag);
            flag.LineTo(x + 4, sag);
            flag.LineTo(x, sag + 8);
            flag.Close();
            Fill(canvas, ink, flag, colours[i % colours.Length]);
        }
    }

    /// <summary>A rectangle with rounded top corners only (arched when the radius is half its width).</summary>
    public static SKPath Rounded(SKRect rect, float topRadius)
    {
        // Capping at half the width keeps the two top curves from overlapping, so a larger radius
        // still gives a plain arch. The caller owns the returned path and must dispose it.
        var r = Math.Min(topRadius, rect.Width / 2);
        var rr = new SKRoundRect();
        rr.SetRectRadii(rect, [new SKPoint(r, r), new SKPoint(r, r), new SKPoint(1, 1), new SKPoint(1, 1)]);
        var path = new SKPath();
        path.AddRoundRect(rr);
        return path;
    }
}
