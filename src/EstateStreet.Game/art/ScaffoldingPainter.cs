/*
 * Paints a building site in a fixed 240 by 240 design space that is scaled to the requested size,
 * so the coordinates here are design units and not pixels. Draw works from back to front: shadow,
 * crane, wall, net, scaffolding, warning board and cones, with later shapes hiding the ends of
 * earlier ones. One paint is shared by these steps and handed to the helpers, so its style and
 * stroke settings carry over from step to step and have to be set back before shapes are filled.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.BuildingPainter;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The "under construction" picture: a half-built wall in scaffolding, a little crane and a warning board.</summary>
internal static class ScaffoldingPainter
{
    /// <summary>
    /// These base colours are used by this picture alone; its highlights and dark edges are derived
    /// from them with Lighter and Darker, so changing a base shifts its shades too.
    /// </summary>
    private static readonly Color Steel = Color.FromHex("#7D8799");
    private static readonly Color Plank = Color.FromHex("#D9A066");
    private static readonly Color Brick = Color.FromHex("#E0876A");
    private static readonly Color Net = Color.FromHex("#5DB04A");

    public static void Draw(SKCanvas canvas, int w, int h)
    {
        canvas.Save();
        // Width and height scale separately, so a picture that isn't square is stretched. At 480
        // by 480 each unit covers two pixels.
        canvas.Scale(w / 240f, h / 240f);
        using var ink = new SKPaint { IsAntialias = true };
        const float Ground = BuildingFrame.Ground;

        // The blur has its own paint so that it can't carry over to the shapes drawn with the
        // shared one.
        using (var shadow = new SKPaint { IsAntialias = true, Color = Sk(Palette.Shadow), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) })
        {
            canvas.DrawRoundRect(new SKRect(47, 137, 207, Ground + 4), 6, 6, shadow);
        }

        Crane(canvas, ink);

        // The wall so far: a few courses of brick with a ragged top.
        Fill(canvas, ink, new SKRect(40, 150, 200, Ground), Brick, 4);
        // The unfinished upper part stops at x = 120 and overlaps the lower block by two units,
        // from 150 to 152, so no gap shows between them.
        Fill(canvas, ink, new SKRect(40, 132, 120, 152), Brick, 3);
        for (var (y, row) = (Ground - 10, 0); y > 134; y -= 10, row++)
        {
            // Mortar lines above y = 150 end at 120, where the upper part ends; the others run the
            // full width to 200.
            var right = y < 150 ? 120 : 200;
            Fill(canvas, ink, new SKRect(40, y, right, y + 1.5f), Brick.Lighter(0.35f));
            // Odd rows start 12 units in, half a 24-unit brick, so upright joints fall at 40, 64,
            // 88 in one row and 52, 76, 100 in the next.
            for (var x = 40 + (row % 2 * 12); x < right; x += 24)
            {
                Fill(canvas, ink, new SKRect(x, y, x + 1.5f, y + 10), Brick.Lighter(0.35f));
            }
        }

        // The safety net over the upper bays.
        Fill(canvas, ink, new SKRect(46, 62, 118, 108), Net.WithAlpha(0.45f), 3);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 1;
        ink.Color = Sk(Net.Darker(0.7f).WithAlpha(0.6f));
        for (var x = 50f; x < 118; x += 8)
        {
            canvas.DrawLine(x, 62, x, 108, ink);
        }

        for (var y = 66f; y < 108; y += 8)
        {
            canvas.DrawLine(46, y, 118, y, ink);
        }

        // Poles, planks and braces.
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 3;
        ink.StrokeCap = SKStrokeCap.Round;
        ink.Color = Sk(Steel.Darker(0.85f));
        // The braces end on the pole centres at 44, 120 and 196 and are drawn before the poles,
        // which cover their ends.
        canvas.DrawLine(44, 160, 120, 110, ink);
        canvas.DrawLine(120, 206, 196, 160, ink);
        canvas.DrawLine(120, 160, 196, 110, ink);
        ink.Style = SKPaintStyle.Fill;
        foreach (var x in new[] { 44f, 120f, 196f })
        {
            Fill(canvas, ink, new SKRect(x - 3, 56, x + 3, Ground), Steel, 2);
            Fill(canvas, ink, new SKRect(x - 6, Ground - 4, x + 6, Ground), Steel.Darker(0.7f), 1);
        }

        foreach (var y in new[] { 108f, 158f, 204f })
        {
            Fill(canvas, ink, new SKRect(32, y, 208, y + 7), Plank, 2);
            Fill(canvas, ink, new SKRect(32, y + 5, 208, y + 7), Plank.Darker(0.75f), 1);
        }

        // A yellow-and-black warning board on the lowest bay.
        var board = new SKRect(72, 172, 168, 196);
        Fill(canvas, ink, board.Inflate2(2), Palette.TextDark, 4);
        canvas.Save();
        using (var clip = new SKRoundRect(board, 3))
        {
            // The clip stays on the canvas until the Restore after the stripes, which would
            // otherwise spill past the board's sides and rounded corners.
            canvas.ClipRoundRect(clip, antialias: true);
        }

        Fill(canvas, ink, board, Palette.Coin);
        // Stripes 8 wide every 16 units give equal yellow and black. They lean 24 units over a
        // board 24 high, which makes 45 degrees, so the first starts 24 to the left in order to
        // reach the top left corner.
        for (var x = board.Left - 24; x < board.Right; x += 16)
        {
            using var stripe = new SKPath();
            stripe.MoveTo(x, board.Bottom);
            stripe.LineTo(x + 8, board.Bottom);
            stripe.LineTo(x + 8 + 24, board.Top);
            stripe.LineTo(x + 24, board.Top);
            stripe.Close();
            Fill(canvas, ink, stripe, Palette.TextDark);
        }

        canvas.Restore();
        Cone(canvas, ink, 22, Ground);
        Cone(canvas, ink, 218, Ground);
        // Undoes the scaling, so the caller gets the canvas back with its own transform.
        canvas.Restore();
    }

    private static void Crane(SKCanvas canvas, SKPaint ink)
    {
        var yellow = Palette.Upgrade;
        // The mast's foot at 112 is hidden by the top plank, which is painted later from 108 to
        // 115.
        Fill(canvas, ink, new SKRect(150, 22, 160, 112), yellow, 1);
        Fill(canvas, ink, new SKRect(60, 22, 232, 30), yellow, 2);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 1.5f;
        ink.Color = Sk(yellow.Darker(0.7f));
        for (var x = 64f; x < 230; x += 10)
        {
            canvas.DrawLine(x, 23, x + 5, 29, ink);
            canvas.DrawLine(x + 5, 29, x + 10, 23, ink);
        }

        for (var y = 26f; y < 110; y += 10)
        {
            canvas.DrawLine(151, y, 159, y + 5, ink);
            canvas.DrawLine(159, y + 5, 151, y + 10, ink);
        }

        canvas.DrawLine(155, 10, 70, 23, ink);
        canvas.DrawLine(155, 10, 226, 23, ink);
        ink.Color = Sk(Palette.TextDark);
        // The cable hangs at x = 88, the middle of the load drawn from 74 to 102, so the two must
        // move together.
        canvas.DrawLine(88, 30, 88, 66, ink);
        ink.Style = SKPaintStyle.Fill;
        // Drawn after the two stays so that it covers the point where they meet at the top of the
        // mast.
        Fill(canvas, ink, new SKRect(151, 6, 159, 22), yellow.Darker(0.85f), 1);
        Fill(canvas, ink, new SKRect(214, 30, 230, 40), Steel.Darker(0.8f), 2);

        // The load on the hook: a pallet of bricks.
        Fill(canvas, ink, new SKRect(74, 66, 102, 78), Brick, 2);
        Fill(canvas, ink, new SKRect(74, 71, 102, 72.5f), Brick.Lighter(0.35f));
        Fill(canvas, ink, new SKRect(72, 78, 104, 82), Plank.Darker(0.8f), 1);
    }

    /// <summary>
    /// The x value is the cone's centre line and ground its bottom edge. The base plate, 24 wide,
    /// comes last and covers the cone's lower edge.
    /// </summary>
    private static void Cone(SKCanvas canvas, SKPaint ink, float x, float ground)
    {
        using var cone = new SKPath();
        cone.MoveTo(x - 9, ground - 2);
        cone.LineTo(x + 9, ground - 2);
        cone.LineTo(x + 2, ground - 24);
        cone.LineTo(x - 2, ground - 24);
        cone.Close();
        Fill(canvas, ink, cone, Color.FromHex("#FF7A3D"));
        Fill(canvas, ink, new SKRect(x - 6, ground - 15, x + 6, ground - 11), Color.White);
        Fill(canvas, ink, new SKRect(x - 12, ground - 3, x + 12, ground), Color.FromHex("#D9602A"), 1.5f);
    }
}
