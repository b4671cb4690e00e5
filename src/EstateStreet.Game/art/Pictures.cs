/*
 * Draws the game's small pictures with Skia, each method painting one picture onto a canvas it is
 * handed, in the width and height it is given. No state is kept between calls: a method makes its
 * own paint, changes its colour between shapes and lays them back to front, so the order of the
 * draw calls decides what covers what. Most sizes are fractions of the width, height or shorter
 * side, which lets a picture scale. Palette colours pass through the conversion helpers at the
 * top, and the path helpers at the bottom return paths the caller must dispose.
 */
using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.Art;

/// <summary>The drawings behind <see cref="ArtKit"/>: flat shapes, rounded corners, one soft shadow.</summary>
internal static class Pictures
{
    /// <summary>
    /// The colour's alpha goes through with the other three bytes, so translucent colours such as
    /// the shadow stay translucent in Skia.
    /// </summary>
    public static SKColor Sk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    /// <summary>
    /// Multiplies red, green and blue alike and leaves alpha alone, so a factor of 0.72 turns a
    /// channel of 1.0 into 0.72 and black stays black.
    /// </summary>
    public static SKColor Shade(Color c, float factor) => Sk(new Color(c.R * factor, c.G * factor, c.B * factor, c.A));

    /// <summary>
    /// Moves each channel the given share of its distance to 1: with 0.25, a channel of 0.2 becomes
    /// 0.2 + 0.8 * 0.25 = 0.4. Zero leaves the colour as it is and 1 gives white, with alpha
    /// unchanged.
    /// </summary>
    public static SKColor Tint(Color c, float towardsWhite) =>
        Sk(new Color(c.R + ((1 - c.R) * towardsWhite), c.G + ((1 - c.G) * towardsWhite), c.B + ((1 - c.B) * towardsWhite), c.A));

    public static void Coin(SKCanvas canvas, int w, int h)
    {
        var r = Math.Min(w, h) / 2f;
        var (cx, cy) = (w / 2f, h / 2f);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Sk(Palette.Shadow);
        // The shadow reaches 0.06 + 0.92 = 0.98 of the radius below the centre, so it just fits
        // inside the picture.
        canvas.DrawCircle(cx, cy + (r * 0.06f), r * 0.92f, paint);
        paint.Color = Shade(Palette.Coin, 0.78f);
        canvas.DrawCircle(cx, cy, r * 0.92f, paint);
        paint.Color = Sk(Palette.Coin);
        // The face is smaller than the rim and sits higher, leaving 0.02r of rim showing at the
        // top and 0.10r at the bottom, which gives the coin its thickness. The inner discs and the
        // star use the same raised centre and must move with it.
        canvas.DrawCircle(cx, cy - (r * 0.04f), r * 0.86f, paint);
        paint.Color = Shade(Palette.Coin, 0.88f);
        canvas.DrawCircle(cx, cy - (r * 0.04f), r * 0.62f, paint);
        paint.Color = Tint(Palette.Coin, 0.25f);
        canvas.DrawCircle(cx, cy - (r * 0.04f), r * 0.55f, paint);

        // An embossed four-point star instead of a letter: reads as "coin" at any size and needs no font.
        using var star = Star(cx, cy - (r * 0.04f), r * 0.38f, r * 0.13f);
        paint.Color = Shade(Palette.Coin, 0.72f);
        canvas.DrawPath(star, paint);
        paint.Color = SKColors.White.WithAlpha(150);
        canvas.DrawOval(new SKRect(cx - (r * 0.55f), cy - (r * 0.78f), cx + (r * 0.05f), cy - (r * 0.45f)), paint);
    }

    public static void Gem(SKCanvas canvas, int w, int h)
    {
        var s = Math.Min(w, h);
        // X and Y map fractions of a centred square to pixels, so the gem keeps its proportions in
        // an oblong picture: at 120 by 100 the side is 100 and X(0.5) is 10 + 50 = 60.
        float X(float f) => (w - s) / 2f + (f * s);
        float Y(float f) => (h - s) / 2f + (f * s);
        using var paint = new SKPaint { IsAntialias = true };
        using var outline = Polygon((X(0.5f), Y(0.94f)), (X(0.06f), Y(0.38f)), (X(0.25f), Y(0.12f)), (X(0.75f), Y(0.12f)), (X(0.94f), Y(0.38f)));
        canvas.Save();
        // The shift applies to the shadow only; without the Restore below, the gem would move down
        // with it and hide it. The lowest point lands at 0.94 + 0.04 = 0.98 of the side.
        canvas.Translate(0, s * 0.04f);
        paint.Color = Sk(Palette.Shadow);
        canvas.DrawPath(outline, paint);
        canvas.Restore();
        paint.Color = Sk(Palette.Gem);
        canvas.DrawPath(outline, paint);
        using var crown = Polygon((X(0.06f), Y(0.38f)), (X(0.25f), Y(0.12f)), (X(0.75f), Y(0.12f)), (X(0.94f), Y(0.38f)));
        paint.Color = Tint(Palette.Gem, 0.35f);
        canvas.DrawPath(crown, paint);
        // The facet and the table above it share the corners at 0.30 and 0.70 on the 0.38 line, so
        // changing one means changing the other to keep their edges meeting.
        using var facet = Polygon((X(0.30f), Y(0.38f)), (X(0.5f), Y(0.94f)), (X(0.70f), Y(0.38f)));
        paint.Color = Shade(Palette.Gem, 0.85f);
        canvas.DrawPath(facet, paint);
        using var table = Polygon((X(0.30f), Y(0.38f)), (X(0.40f), Y(0.12f)), (X(0.60f), Y(0.12f)), (X(0.70f), Y(0.38f)));
        paint.Color = Tint(Palette.Gem, 0.6f);
        canvas.DrawPath(table, paint);
    }

    public static void Panel(SKCanvas canvas, int w, int h, int radius)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Whole-number division: a height of 600 gives 10, and anything under 300 falls back to 4.
        // The body stops this far above the bottom, leaving room for the shadow within the height.
        var shadow = Math.Max(4, h / 60);
        paint.Color = Sk(Palette.Shadow);
        canvas.DrawRoundRect(new SKRect(0, shadow, w, h), radius, radius, paint);
        paint.Color = Sk(Palette.PanelEdge);
        canvas.DrawRoundRect(new SKRect(0, 0, w, h - shadow), radius, radius, paint);
        paint.Color = Sk(Palette.Panel);
        var edge = Math.Max(3, radius / 6f);
        // The inner radius shrinks by the border's width so that both corners curve around the
        // same centre: radius 30 gives a border of 5 and an inner radius of 25.
        canvas.DrawRoundRect(new SKRect(edge, edge, w - edge, h - shadow - edge), radius - edge, radius - edge, paint);
    }

    public static void Button(SKCanvas canvas, int w, int h, Color color)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var radius = h * 0.3f;
        // At a height of 100 the lip is 10: the face covers 0 to 90 and the darker shape behind it
        // shows as a strip along the bottom.
        var lip = Math.Max(4, h / 10);
        paint.Color = Shade(color, 0.72f);
        canvas.DrawRoundRect(new SKRect(0, lip, w, h), radius, radius, paint);
        paint.Color = Sk(color);
        canvas.DrawRoundRect(new SKRect(0, 0, w, h - lip), radius, radius, paint);
        paint.Color = SKColors.White.WithAlpha(60);
        canvas.DrawRoundRect(new SKRect(lip, lip * 0.6f, w - lip, (h - lip) * 0.45f), radius * 0.7f, radius * 0.7f, paint);
    }

    public static void Sky(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [Sk(Palette.SkyTop), Sk(Palette.SkyBottom)], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(0, 0, w, h, paint);
    }

    public static void EmptySlot(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White.WithAlpha(70) };
        var inset = w * 0.06f;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        canvas.DrawRoundRect(rect, w * 0.08f, w * 0.08f, paint);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = Math.Max(3, w / 40f);
        paint.Color = SKColors.White.WithAlpha(190);
        // Dash and gap lengths follow the width: at 180 they are 15 and 10.
        paint.PathEffect = SKPathEffect.CreateDash([w / 12f, w / 18f], 0);
        canvas.DrawRoundRect(rect, w * 0.08f, w * 0.08f, paint);
        // The dash effect and the stroke style must both be cleared here, or the plus sign would
        // be drawn as dashed outlines. It keeps the outline's translucent white.
        paint.PathEffect = null;
        paint.Style = SKPaintStyle.Fill;
        var (cx, cy, arm) = (w / 2f, h / 2f, w * 0.12f);
        canvas.DrawRoundRect(new SKRect(cx - arm, cy - (arm / 4), cx + arm, cy + (arm / 4)), arm / 4, arm / 4, paint);
        canvas.DrawRoundRect(new SKRect(cx - (arm / 4), cy - arm, cx + (arm / 4), cy + arm), arm / 4, arm / 4, paint);
    }

    /// <summary>Pavement, road with dashes and the strip of water, from top to bottom.</summary>
    public static void Ground(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // Pavement takes 28% of the height, road 42% and water the remaining 30%. At 200 high, the
        // road runs from 56 to 140, with grass painted over the pavement's last 10.
        var pavement = h * 0.28f;
        var road = h * 0.42f;
        paint.Color = Sk(Color.FromHex("#D9D4C7"));
        canvas.DrawRect(0, 0, w, pavement, paint);
        paint.Color = Sk(Palette.Grass);
        canvas.DrawRect(0, pavement - (h * 0.05f), w, h * 0.05f, paint);
        paint.Color = Sk(Palette.Road);
        canvas.DrawRect(0, pavement, w, road, paint);
        paint.Color = Sk(Palette.RoadDash);
        var dash = w / 12f;
        // Starting half a dash in and stepping two dashes fits six across the width and leaves
        // half a gap at either end, so copies set side by side continue the pattern.
        for (var x = dash / 2; x < w; x += dash * 2)
        {
            canvas.DrawRoundRect(new SKRect(x, pavement + (road / 2) - 5, x + dash, pavement + (road / 2) + 5), 4, 4, paint);
        }

        paint.Color = Sk(Palette.Water);
        canvas.DrawRect(0, pavement + road, w, h - pavement - road, paint);
        paint.Color = SKColors.White.WithAlpha(80);
        for (var x = w / 16f; x < w; x += w / 5f)
        {
            canvas.DrawRoundRect(new SKRect(x, pavement + road + ((h - pavement - road) * 0.4f), x + (w / 10f), pavement + road + ((h - pavement - road) * 0.4f) + 6), 3, 3, paint);
        }
    }

    public static void Cloud(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // The three shapes are opaque and the same white, so their overlaps don't show.
        canvas.DrawOval(new SKRect(w * 0.05f, h * 0.45f, w * 0.95f, h * 0.95f), paint);
        canvas.DrawCircle(w * 0.35f, h * 0.5f, h * 0.3f, paint);
        canvas.DrawCircle(w * 0.6f, h * 0.4f, h * 0.36f, paint);
    }

    public static void MenuIcon(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Sk(Palette.TextLight) };
        var bar = h / 9f;
        for (var i = 0; i < 3; i++)
        {
            // Centres the bars on a quarter, a half and three quarters of the height; at 90 high,
            // each is 10 thick and their tops are at 17.5, 40 and 62.5.
            var y = (h * 0.25f) + (i * h * 0.25f) - (bar / 2);
            canvas.DrawRoundRect(new SKRect(w * 0.18f, y, w * 0.82f, y + bar), bar / 2, bar / 2, paint);
        }
    }

    private static SKPath Star(float cx, float cy, float outer, float inner)
    {
        var path = new SKPath();
        for (var i = 0; i < 8; i++)
        {
            // Eight corners 45 degrees apart, alternating between the outer and inner radius, make
            // four points. Subtracting a quarter turn puts the first point at the top, because y
            // grows downwards.
            var angle = (Math.PI / 4 * i) - (Math.PI / 2);
            var r = i % 2 == 0 ? outer : inner;
            var (x, y) = ((float)(cx + (r * Math.Cos(angle))), (float)(cy + (r * Math.Sin(angle))));
            if (i == 0)
            {
                path.MoveTo(x, y);
            }
            else
            {
                path.LineTo(x, y);
            }
        }

        path.Close();
        return path;
    }

    /// <summary>
    /// Joins the points in the order given and closes the shape back to the first. At least one
    /// point is required, since the first is read without a check.
    /// </summary>
    private static SKPath Polygon(params (float X, float Y)[] points)
    {
        var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points.Skip(1))
        {
            path.LineTo(x, y);
        }

        path.Close();
        return path;
    }
}
