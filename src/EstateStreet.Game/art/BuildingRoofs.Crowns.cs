/*
 * Draws the roofs that rise above the wall as stepped crowns, arches, striped tents, umbrellas or
 * masts, each from the building's frame and colours, with extras that depend on the tier. The arch
 * and the tent fill the same Outline that the painter blurs for the shadow, so reshaping it moves
 * both. Stripes and ribs are drawn inside a clip, which must be restored before anything that
 * hangs outside the shape. The shared paint has to arrive in Fill style, because several circles
 * and ovals set only its colour.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.BuildingPainter;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The stepped, arched, tent, umbrella and mast roofs.</summary>
internal static partial class BuildingRoofs
{
    private static void Stepped(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var steps = Steps(look, f).ToList();
        foreach (var step in steps)
        {
            Fill(canvas, ink, step, look.RoofColor, 2);
            Fill(canvas, ink, new SKRect(step.Left, step.Top, step.Right, step.Top + 3), f.Tier >= 3 ? Palette.Coin : look.RoofColor.Lighter(0.3f), 2);
        }

        // The last step is the topmost, and the needle or flag stands on it. At least one step is
        // needed, or this index throws.
        var last = steps[^1];
        if (look.Roof == BuildingRoof.Spire)
        {
            // The needle, with its warning light.
            var top = Math.Max(4, last.Top - 16 - (f.Tier * 3));
            // The tip rises 16 units plus 3 per tier above the crown but stops at y = 4. With the
            // crown at 40, tier 3 puts it at 15; with the crown at 20 the sum would be -5, so 4 is
            // used and the light stays inside the picture.
            using var needle = new SKPath();
            needle.MoveTo(f.Center - 3, last.Top);
            needle.LineTo(f.Center + 3, last.Top);
            needle.LineTo(f.Center, top);
            needle.Close();
            Fill(canvas, ink, needle, look.RoofColor.Lighter(0.2f));
            ink.Color = Sk(Color.FromHex("#E8574A"));
            canvas.DrawCircle(f.Center, top + 1, 2.5f, ink);
        }
        else if (f.Tier >= 2)
        {
            Flag(canvas, ink, look, f.Center, last.Top, Math.Min(22, last.Top - 4));
        }
    }

    private static void Arch(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var height = ArchHeight(f);
        using var roof = Outline(look, f);
        Fill(canvas, ink, roof, look.RoofColor);
        canvas.Save();
        canvas.ClipPath(roof, antialias: true);
        // Counts the bays, not the lines: tier 1 has five bays and four ribs, which on a front 150
        // wide stand 30 apart. The ribs are plain upright bars, and the clip cuts them to the
        // curve.
        var ribs = f.Tier + 4;
        for (var i = 1; i < ribs; i++)
        {
            var x = f.Left + (f.Width * i / ribs);
            Fill(canvas, ink, new SKRect(x - 1, f.Top - height, x + 1, f.Top + 2), look.RoofColor.Darker(0.82f));
        }

        ink.Color = SKColors.White.WithAlpha(80);
        canvas.DrawOval(new SKRect(f.Left + (f.Width * 0.15f), f.Top - (height * 0.95f), f.Center, f.Top - (height * 0.55f)), ink);
        canvas.Restore();
        if (f.Tier >= 3 && look.Mass == BuildingMass.Hall)
        {
            // Floodlights on the grandest halls.
            foreach (var x in new[] { f.Left + 6, f.Right - 6 })
            {
                // The lamp head reaches 5 above this point, so the limit of 6 keeps it within the
                // picture. A shop with this roof gets no floodlights and flies a flag at tier 3 as
                // it does at tier 2.
                var top = Math.Max(6, f.Top - height - 8);
                Fill(canvas, ink, new SKRect(x - 1.2f, top, x + 1.2f, f.Top), Palette.TextDark);
                Fill(canvas, ink, new SKRect(x - 7, top - 5, x + 7, top + 1), Palette.TextDark, 2);
                Fill(canvas, ink, new SKRect(x - 5, top - 4, x + 5, top), Palette.Coin, 1);
            }
        }
        else if (f.Tier >= 2)
        {
            Flag(canvas, ink, look, f.Center, f.Top - height, Math.Min(20, f.RoofRoom - height));
        }
    }

    private static void Canopy(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var (bottom, top, half) = CanopyShape(f);
        if (look.Mass == BuildingMass.Stall && f.Tier == 1)
        {
            // Posts hold the cart's little roof.
            foreach (var x in new[] { f.Left + 4, f.Right - 6 })
            {
                // The offsets of 4 and 6 differ because x is the post's left edge and the post is
                // 2 wide, which leaves both posts 4 units in from the sides. They are drawn before
                // the tent, which covers their tops.
                Fill(canvas, ink, new SKRect(x, bottom - 2, x + 2, f.GroundTop + 8), Wood);
            }
        }

        using var tent = Outline(look, f);
        Fill(canvas, ink, tent, Color.White);
        canvas.Save();
        canvas.ClipPath(tent, antialias: true);
        // An odd count puts the roof colour on both outer stripes; the white fill beneath shows as
        // the other three. Each stripe narrows towards the top: with a front 120 wide and half at
        // 35, it goes from 20 to 10 units.
        var stripes = 7;
        for (var i = 0; i < stripes; i += 2)
        {
            using var stripe = new SKPath();
            var (b0, b1) = (f.Left - 10 + ((f.Width + 20) * i / stripes), f.Left - 10 + ((f.Width + 20) * (i + 1) / stripes));
            var (t0, t1) = (f.Center - half + (2 * half * i / stripes), f.Center - half + (2 * half * (i + 1) / stripes));
            stripe.MoveTo(b0, bottom);
            stripe.LineTo(b1, bottom);
            stripe.LineTo(t1, top);
            stripe.LineTo(t0, top);
            stripe.Close();
            Fill(canvas, ink, stripe, look.RoofColor);
        }

        canvas.Restore();
        // Must equal the number of stripes, so that each scallop sits under a stripe of its own
        // colour. They are drawn after the restore, since the clip would cut off their lower
        // halves.
        var scallops = 7;
        var width = (f.Width + 20) / scallops;
        for (var i = 0; i < scallops; i++)
        {
            ink.Color = Sk(i % 2 == 0 ? look.RoofColor : Color.White);
            canvas.DrawCircle(f.Left - 10 + (width * (i + 0.5f)), bottom, width / 2, ink);
        }

        Fill(canvas, ink, new SKRect(f.Center - half - 2, top - 3, f.Center + half + 2, top + 2), look.RoofColor.Darker(0.8f), 2);
        ink.Color = Sk(f.Tier >= 3 ? Palette.Coin : look.RoofColor.Darker(0.8f));
        canvas.DrawCircle(f.Center, top - 6, 4, ink);
    }

    private static void Umbrella(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var rect = UmbrellaRect(f);
        Fill(canvas, ink, new SKRect(f.Center - 1.5f, rect.MidY, f.Center + 1.5f, f.GroundTop + 4), Palette.TextDark);
        using var canopy = new SKPath();
        canopy.AddArc(rect, 180, 180);
        canopy.Close();
        Fill(canvas, ink, canopy, Color.White);
        canvas.Save();
        canvas.ClipPath(canopy, antialias: true);
        // Even segments take the roof colour and odd ones stay white. The wedges start 4 above the
        // dome and are trimmed by the clip, so their shared tip never shows.
        var segments = 8;
        for (var i = 0; i < segments; i += 2)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(f.Center, rect.Top - 4);
            wedge.LineTo(rect.Left + (rect.Width * i / segments), rect.MidY);
            wedge.LineTo(rect.Left + (rect.Width * (i + 1) / segments), rect.MidY);
            wedge.Close();
            Fill(canvas, ink, wedge, look.RoofColor);
        }

        canvas.Restore();
        var scallop = rect.Width / segments;
        for (var i = 0; i < segments; i++)
        {
            var x = rect.Left + (scallop * (i + 0.5f));
            using var lobe = new SKPath();
            // Sweeping from 0 to 180 degrees draws the lower half of the oval, as y grows
            // downwards. An umbrella 96 wide gets lobes 12 wide that hang 4 below its rim.
            lobe.AddArc(new SKRect(x - (scallop / 2), rect.MidY - (scallop / 3), x + (scallop / 2), rect.MidY + (scallop / 3)), 0, 180);
            lobe.Close();
            Fill(canvas, ink, lobe, i % 2 == 0 ? look.RoofColor : Color.White);
        }

        ink.Color = Sk(Palette.TextDark);
        canvas.DrawCircle(f.Center, rect.Top, 3, ink);
    }

    private static void Antenna(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        // The mast takes the room above the roof, up to 40 units, and stops at y = 4. With Top at
        // 80 and RoofRoom at 50 it runs from 72 up to 32.
        var top = Math.Max(4, f.Top - 8 - Math.Min(40, f.RoofRoom));
        var c = f.Center + (f.Width * 0.18f);
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 2;
        ink.Color = Sk(look.Trim.Darker(0.8f));
        using (var mast = new SKPath())
        {
            mast.MoveTo(c - 7, f.Top - 8);
            mast.LineTo(c, top);
            mast.LineTo(c + 7, f.Top - 8);
            for (var y = f.Top - 14; y > top + 6; y -= 7)
            {
                // Narrows each crossbar to meet the two legs: on that 40-unit mast the bar at 66
                // reaches 5.95 to either side. The loop only runs when the mast is taller than 12,
                // so the divisor cannot be zero.
                var half = 7 * (y - top) / (f.Top - 8 - top);
                mast.MoveTo(c - half, y);
                mast.LineTo(c + half, y);
            }

            canvas.DrawPath(mast, ink);
        }

        // Later drawing sets only the colour, so the paint must go back to filling here.
        ink.Style = SKPaintStyle.Fill;
        ink.Color = Sk(Color.FromHex("#E8574A"));
        canvas.DrawCircle(c, top, 2.5f, ink);

        // The satellite dishes, two on the grandest look.
        for (var i = 0; i < Math.Min(f.Tier, 2); i++)
        {
            // Tier 1 gets one dish, tier 2 and above get two. They stand 26 apart from the left,
            // while the mast is set right of centre.
            var x = f.Left + 26 + (i * 26);
            var y = f.Top - 16;
            Fill(canvas, ink, new SKRect(x - 1, y, x + 1, f.Top - 8), Palette.TextDark);
            using var dish = new SKPath();
            dish.AddArc(new SKRect(x - 10, y - 10, x + 10, y + 10), 160, 180);
            dish.Close();
            Fill(canvas, ink, dish, Color.White);
            ink.Color = Sk(look.Trim);
            canvas.DrawCircle(x, y - 1, 2, ink);
        }
    }
}
