/*
 * Paints the ground floor of a building picture, the band from GroundTop to Base of a
 * BuildingFrame in the 240-unit square with y growing downwards. Draw picks one painter by the
 * look's Front; each painter works out its rectangles from the frame's edges and the floor's
 * height, then paints them from back to front, so the order of calls decides what covers what.
 * SignBoard, Awning, Door and Plinth are the pieces shared between fronts. One SKPaint is handed
 * through all the calls and its colour changes along the way, so code that draws a circle directly
 * sets ink.Color first.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.BuildingPainter;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The ground floors of the building pictures: hatches, shopfronts, lobbies, marquees, colonnades.</summary>
internal static class BuildingFronts
{
    /// <summary>
    /// Expects a frame made from the same look's mass: Shopfront and Columns choose their layout by
    /// look.Mass but take their measures from the frame, so a mismatched pair would place doors and
    /// columns by the wrong rules.
    /// </summary>
    public static void Draw(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        switch (look.Front)
        {
            case BuildingFront.Hatch:
                Hatch(canvas, ink, look, f);
                break;
            case BuildingFront.Shopfront:
                Shopfront(canvas, ink, look, f);
                break;
            case BuildingFront.Lobby:
                Lobby(canvas, ink, look, f);
                break;
            case BuildingFront.Marquee:
                Marquee(canvas, ink, look, f);
                break;
            case BuildingFront.Columns:
                Columns(canvas, ink, look, f);
                break;
            default:
                // Wide has no case of its own, so a value newly added to BuildingFront would be
                // painted as Wide, without an error, until it gets a case here.
                Wide(canvas, ink, look, f);
                break;
        }
    }

    /// <summary>Vertical stripes of the colour and white with a scalloped lower edge.</summary>
    public static void Awning(SKCanvas canvas, SKPaint ink, SKRect rect, Color color)
    {
        // The stripe count is rounded so that stripes stay near 12 units and still fill the width
        // exactly, with at least three for a narrow awning. A width of 96.4 gives 8 stripes of
        // 12.05. An even count ends in white, an odd one in the awning's colour.
        var stripes = Math.Max(3, (int)MathF.Round(rect.Width / 12));
        var stripe = rect.Width / stripes;
        // Painted before the stripes, so the scallops cover most of it and the shadow shows only
        // in the notches between them.
        Fill(canvas, ink, new SKRect(rect.Left, rect.Bottom, rect.Right, rect.Bottom + 3), Palette.Shadow);
        for (var i = 0; i < stripes; i++)
        {
            var c = i % 2 == 0 ? color : Color.White;
            var x = rect.Left + (i * stripe);
            // The extra half unit runs under the next stripe, which is painted over it, so no wall
            // shows through the seam.
            Fill(canvas, ink, new SKRect(x, rect.Top, x + stripe + 0.5f, rect.Bottom), c);
            ink.Color = Sk(c);
            // The circle is centred on the lower edge: its upper half merges with the stripe of
            // the same colour and its lower half hangs down as the scallop. The awning therefore
            // reaches half a stripe, about 6 units, below the given rectangle.
            canvas.DrawCircle(x + (stripe / 2), rect.Bottom, stripe / 2, ink);
        }

        // The rail goes last to cover the stripes' top ends, and stands out 2 units on both sides
        // and above.
        Fill(canvas, ink, new SKRect(rect.Left - 2, rect.Top - 2, rect.Right + 2, rect.Top + 2), color.Darker(0.8f), 2);
    }

    /// <summary>
    /// Measured to Base, not to Ground, so the cart's raised body counts 62 units and its wheels
    /// are left out.
    /// </summary>
    private static float Height(BuildingFrame f) => f.Base - f.GroundTop;

    /// <summary>
    /// Places the board 5 units below the top of the floor, 30% of the floor's height but at least
    /// 26 so the sign stays readable. A floor of 100 gives 30; the third tower's floor of 64 would
    /// give 19.2, so it gets 26, which leaves 33 units for everything below the board.
    /// </summary>
    private static SKRect SignBoard(BuildingFrame f, float widthShare)
    {
        var h = MathF.Max(26, Height(f) * 0.3f);
        var half = f.Width * widthShare / 2;
        return new SKRect(f.Center - half, f.GroundTop + 5, f.Center + half, f.GroundTop + 5 + h);
    }

    /// <summary>
    /// The frame is painted first and the leaf over it, which leaves only a rim of the frame's
    /// colour showing.
    /// </summary>
    private static void Door(SKCanvas canvas, SKPaint ink, SKRect door, Color frame)
    {
        using (var outer = Rounded(door.Inflate2(2), 6))
        {
            Fill(canvas, ink, outer, frame);
        }

        using (var leaf = Rounded(door, 5))
        {
            Fill(canvas, ink, leaf, Wood);
        }

        Pane(canvas, ink, new SKRect(door.Left + 4, door.Top + 5, door.Right - 4, door.Top + (door.Height * 0.4f)), 3);
        ink.Color = Sk(Palette.Coin);
        canvas.DrawCircle(door.Right - 5, door.MidY + 4, 2, ink);
    }

    private static void Plinth(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f) =>
        Fill(canvas, ink, new SKRect(f.Left, f.Base - 6, f.Right, f.Base), look.Wall.Darker(0.78f), 2);

    private static void Hatch(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var h = Height(f);
        // The floor is split by shares of its height: awning to 0.12, opening from 0.14 to 0.52,
        // sign from 0.57 down. The awning's scallops hang into the opening, so it has to be
        // painted after it.
        var opening = new SKRect(f.Left + 10, f.GroundTop + (h * 0.14f), f.Right - 10, f.GroundTop + (h * 0.52f));
        Fill(canvas, ink, opening, Interior, 4);

        // Goods on the shelf behind the counter: little jars in the sign colour.
        for (var x = opening.Left + 10; x < opening.Right - 6; x += 14)
        {
            Fill(canvas, ink, new SKRect(x - 4, opening.Bottom - 14, x + 4, opening.Bottom - 3), look.SignColor.Lighter(0.35f), 2);
        }

        Fill(canvas, ink, new SKRect(opening.Left - 6, opening.Bottom - 2, opening.Right + 6, opening.Bottom + 4), Wood, 2);
        Awning(canvas, ink, new SKRect(f.Left - 4, f.GroundTop, f.Right + 4, f.GroundTop + (h * 0.12f)), look.Awning);
        var board = new SKRect(f.Center - (f.Width * 0.3f), f.GroundTop + (h * 0.57f), f.Center + (f.Width * 0.32f), f.Base - (h * 0.05f));
        Sign(canvas, ink, look, f.Tier, board);

        if (f.Tier == 1)
        {
            // The first stand is a cart: two wheels and a push handle.
            foreach (var x in new[] { f.Left + 22, f.Right - 22 })
            {
                ink.Color = Sk(Palette.TextDark);
                // Wheels are placed from Ground because the cart's Base is 18 units higher.
                // BuildingFrame.Of raises only a first-tier stall, so this branch relies on Hatch
                // looks having the stall mass.
                canvas.DrawCircle(x, BuildingFrame.Ground - 10, 11, ink);
                ink.Color = Sk(Palette.Disabled);
                canvas.DrawCircle(x, BuildingFrame.Ground - 10, 5, ink);
            }

            Fill(canvas, ink, new SKRect(f.Right, f.Base - 20, f.Right + 14, f.Base - 16), Palette.TextDark, 2);
        }
        else if (f.Tier >= 3)
        {
            // Bulbs along the awning's edge.
            for (var x = f.Left + 6; x < f.Right; x += 12)
            {
                ink.Color = Sk(Palette.Coin);
                canvas.DrawCircle(x, f.GroundTop + (h * 0.12f) + 7, 2.6f, ink);
            }
        }
    }

    private static void Shopfront(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var h = Height(f);
        var board = SignBoard(f, look.Mass == BuildingMass.Hall ? 0.5f : 0.58f);
        var y = board.Bottom + 4;
        var doorW = Math.Min(34, f.Width * 0.2f);
        var centred = look.Mass == BuildingMass.Hall;
        // A hall has its door in the middle with a window on either side; other masses have it 12
        // units from the right edge and one window filling the rest. The first shop, from 46 to
        // 194, gets a door 29.6 wide at 152.4 and a window from 58 to 142.4.
        var doorLeft = centred ? f.Center - (doorW / 2) : f.Right - 12 - doorW;
        var door = new SKRect(doorLeft, y + 6, doorLeft + doorW, f.Base - 6);
        var awningH = h * 0.15f;
        var windowTop = y + awningH + 5;
        var windows = centred
            ? new[] { new SKRect(f.Left + 12, windowTop, door.Left - 10, f.Base - 12), new SKRect(door.Right + 10, windowTop, f.Right - 12, f.Base - 12) }
            : [new SKRect(f.Left + 12, windowTop, door.Left - 10, f.Base - 12)];
        foreach (var w in windows)
        {
            Fill(canvas, ink, w.Inflate2(3), look.Trim, 4);
            Pane(canvas, ink, w, 3);
            Fill(canvas, ink, new SKRect(w.MidX - 1, w.Top, w.MidX + 1, w.Bottom), look.Trim);
            Awning(canvas, ink, new SKRect(w.Left - 6, y, w.Right + 6, y + awningH), look.Awning);
        }

        // The door's frame reaches below the door into the plinth, so the plinth must come first.
        Plinth(canvas, ink, look, f);
        Door(canvas, ink, door, look.Trim);
        Sign(canvas, ink, look, f.Tier, board);
    }

    private static void Lobby(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var board = SignBoard(f, 0.5f);
        var top = board.Bottom + 5;
        var doors = new SKRect(f.Center - (f.Width * 0.17f), top + 8, f.Center + (f.Width * 0.17f), f.Base - 4);
        Fill(canvas, ink, doors.Inflate2(3), look.Trim, 3);
        Pane(canvas, ink, doors, 2, Glass.Darker(0.85f));
        Fill(canvas, ink, new SKRect(doors.MidX - 1.2f, doors.Top, doors.MidX + 1.2f, doors.Bottom), look.Trim);
        // Bars 2 wide at -5 and +3 lie evenly about the middle, each 3 units from it.
        foreach (var x in new[] { doors.MidX - 5, doors.MidX + 3 })
        {
            Fill(canvas, ink, new SKRect(x, doors.MidY - 4, x + 2, doors.MidY + 4), Palette.Coin, 1);
        }

        // The 22 is an 11-unit gap on each side of the window, so one width serves both sides. It
        // comes to 0.33 of the frame's width less 22; the narrowest frame, 112, still gives about
        // 15, so the check drops windows only on frames under about 97.
        var side = doors.Left - f.Left - 22;
        if (side > 10)
        {
            foreach (var x in new[] { f.Left + 11, doors.Right + 11 })
            {
                var w = new SKRect(x, top + 10, x + side, f.Base - 12);
                Fill(canvas, ink, w.Inflate2(2.5f), look.Trim, 3);
                Pane(canvas, ink, w, 2);
            }
        }

        // The canopy over the doors.
        var canopy = new SKRect(doors.Left - 10, top, doors.Right + 10, top + 7);
        Fill(canvas, ink, new SKRect(canopy.Left, canopy.Bottom, canopy.Right, canopy.Bottom + 3), Palette.Shadow);
        Fill(canvas, ink, canopy, look.Awning, 3);
        if (f.Tier >= 3)
        {
            Fill(canvas, ink, new SKRect(canopy.Left, canopy.Bottom - 2, canopy.Right, canopy.Bottom), Palette.Coin);
        }

        // The doors end at Base - 4 and the plinth starts at Base - 6, so painting it now covers
        // their lowest 2 units.
        Plinth(canvas, ink, look, f);
        Sign(canvas, ink, look, f.Tier, board);
    }

    private static void Marquee(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var h = Height(f);
        var board = new SKRect(f.Center - (f.Width * 0.38f), f.GroundTop + 6, f.Center + (f.Width * 0.38f), f.GroundTop + (h * 0.42f));
        var doors = new SKRect(f.Center - (f.Width * 0.2f), board.Bottom + 8, f.Center + (f.Width * 0.2f), f.Base - 4);
        Fill(canvas, ink, doors.Inflate2(3), look.Trim.Darker(0.8f), 3);
        for (var i = 0; i < 3; i++)
        {
            var w = doors.Width / 3;
            // Each pane is inset by 1.5, so 3 units of the dark trim painted behind show between
            // neighbours as door posts.
            Pane(canvas, ink, new SKRect(doors.Left + (i * w) + 1.5f, doors.Top + 1.5f, doors.Left + ((i + 1) * w) - 1.5f, doors.Bottom), 2, Glass.Darker(0.8f));
        }

        // Posters either side of the doors.
        foreach (var x in new[] { f.Left + 10, doors.Right + 8 })
        {
            // At most 22 wide, less where the wall beside the doors is narrow; the 18 keeps 10
            // units to the building's edge and 8 to the doors. Posters of 8 or less are left out.
            var poster = new SKRect(x, doors.Top + 4, x + Math.Min(22, doors.Left - f.Left - 18), f.Base - 12);
            if (poster.Width > 8)
            {
                Fill(canvas, ink, poster.Inflate2(2), look.Trim, 2);
                Fill(canvas, ink, poster, look.Awning.Lighter(0.5f), 2);
                ink.Color = Sk(look.SignColor);
                canvas.DrawCircle(poster.MidX, poster.MidY - 2, poster.Width * 0.28f, ink);
            }
        }

        Plinth(canvas, ink, look, f);
        Fill(canvas, ink, new SKRect(board.Left, board.Top + 3, board.Right, board.Bottom + 3), Palette.Shadow, 5);
        Fill(canvas, ink, board, look.SignColor, 5);
        var bulbs = (int)(board.Width / 10);
        // The loop includes the last index, so the bulbs run from 4 units inside the left edge to
        // 4 inside the right. The first hall's board, 139.84 wide, gives 13 gaps and 14 bulbs. The
        // board must be at least 10 wide, or the division below is by zero.
        for (var i = 0; i <= bulbs; i++)
        {
            var x = board.Left + 4 + ((board.Width - 8) * i / bulbs);
            ink.Color = Sk(i % 2 == 0 ? Palette.Coin : Color.White);
            canvas.DrawCircle(x, board.Top + 4, 2.4f, ink);
            canvas.DrawCircle(x, board.Bottom - 4, 2.4f, ink);
        }

        // Draws the glyph directly, not through Sign, because the board is already painted here
        // with its bulbs.
        SignGlyphs.Draw(canvas, ink, look.Sign, board.MidX, board.MidY, board.Height * 0.55f, look.SignColor);
    }

    private static void Columns(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var h = Height(f);
        var entablature = new SKRect(f.Left, f.GroundTop, f.Right, f.GroundTop + (h * 0.2f));
        var steps = f.Base - 10;
        // The door starts 0.16 of the height below the entablature and the plaque hangs 8 below
        // it, so the two stay apart on floors higher than 50.
        var door = new SKRect(f.Center - 13, entablature.Bottom + (h * 0.16f), f.Center + 13, steps);
        // A radius of 13 is half the door's width, which rounds its top into an arch; the wooden
        // leaves start 14 down, just below the curve.
        using (var dark = Rounded(door, 13))
        {
            Fill(canvas, ink, dark, Interior);
        }

        Fill(canvas, ink, new SKRect(door.Left + 4, door.Top + 14, door.Right - 4, door.Bottom), Wood, 2);
        Fill(canvas, ink, new SKRect(door.MidX - 0.8f, door.Top + 14, door.MidX + 0.8f, door.Bottom), Wood.Darker(0.75f));

        var count = look.Mass == BuildingMass.Shop ? 4 : 6;
        var span = f.Width - 24;
        var gap = span / (count - 1);
        var column = Color.White.Lighter(0);
        for (var i = 0; i < count; i++)
        {
            var x = f.Left + 12 + (i * gap);
            // Columns are spaced evenly first, then those in the door's way are dropped. The first
            // hall has them 32 apart, the middle two 16 from the centre, so four remain. The
            // second hall's middle two are exactly 18 away and stay.
            if (Math.Abs(x - f.Center) < 18)
            {
                continue; // the door takes the middle
            }

            Fill(canvas, ink, new SKRect(x - 4, entablature.Bottom, x + 4, steps), column);
            Fill(canvas, ink, new SKRect(x - 1, entablature.Bottom, x + 1, steps), Palette.PanelEdge);
            Fill(canvas, ink, new SKRect(x - 6, entablature.Bottom, x + 6, entablature.Bottom + 4), column, 1);
            Fill(canvas, ink, new SKRect(x - 6, steps - 4, x + 6, steps), column, 1);
        }

        Fill(canvas, ink, entablature, look.Trim.Darker(0.94f));
        Fill(canvas, ink, new SKRect(entablature.Left, entablature.Bottom - 3, entablature.Right, entablature.Bottom), Palette.PanelEdge);
        Fill(canvas, ink, new SKRect(f.Left - 2, steps, f.Right + 2, steps + 5), Palette.PanelEdge, 1);
        Fill(canvas, ink, new SKRect(f.Left - 6, steps + 5, f.Right + 6, f.Base), Palette.PanelEdge.Darker(0.9f), 1);
        var plaque = new SKRect(f.Center - (f.Width * 0.2f), entablature.Top + 3, f.Center + (f.Width * 0.2f), entablature.Bottom + 8);
        // Comes last because the plaque hangs over the tops of the columns.
        Sign(canvas, ink, look, f.Tier, plaque);
    }

    private static void Wide(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var h = Height(f);
        var board = SignBoard(f, 0.6f);
        var front = new SKRect(f.Left + 10, board.Bottom + 10, f.Right - 10, f.Base - 8);
        Fill(canvas, ink, new SKRect(front.Left - 4, board.Bottom + 3, front.Right + 4, board.Bottom + 9), look.Awning, 2);
        Fill(canvas, ink, front.Inflate2(2.5f), look.Trim, 3);
        Pane(canvas, ink, front, 2);
        // Bars stand every 18 units, and none within 6 of the right edge, where only a sliver of
        // glass would be left. They run across the whole front; the doors are painted over them
        // afterwards.
        for (var x = front.Left + 18; x < front.Right - 6; x += 18)
        {
            Fill(canvas, ink, new SKRect(x - 1, front.Top, x + 1, front.Bottom), look.Trim);
        }

        var doors = new SKRect(f.Center - (f.Width * 0.12f), front.Top + (h * 0.08f), f.Center + (f.Width * 0.12f), front.Bottom);
        Fill(canvas, ink, doors.Inflate2(2), look.Trim.Darker(0.8f), 2);
        Pane(canvas, ink, doors, 1, Glass.Darker(0.82f));
        Fill(canvas, ink, new SKRect(doors.MidX - 1, doors.Top, doors.MidX + 1, doors.Bottom), look.Trim.Darker(0.8f));
        Plinth(canvas, ink, look, f);
        Sign(canvas, ink, look, f.Tier, board);
    }
}
