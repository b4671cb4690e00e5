/*
 * Paints the roof of a building picture and builds its silhouette as a path. Outline and Draw both
 * pick the roof through Kind, and the small height and shape helpers give the sizes, so a change
 * to a helper moves silhouette and painting together. Y grows downwards: f.Top is the top of the
 * wall, roofs rise to smaller y values, and RoofRoom caps the height of many of them. The painters
 * share one ink paint and several draw circles with it directly, so it has to be in fill style
 * whenever one of them starts.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.BuildingPainter;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The roofs of the building pictures, and their outlines for the shadow.</summary>
internal static partial class BuildingRoofs
{
    /// <summary>Stalls only keep their own roof as a cart; booths and pavilions get the striped tent.</summary>
    public static BuildingRoof Kind(BuildingLook look, BuildingFrame f) =>
        look.Mass == BuildingMass.Stall && f.Tier >= 2 ? BuildingRoof.Canopy : look.Roof;

    /// <summary>
    /// Returns a new path that the caller must dispose, as Mansard does when it paints with this
    /// outline.
    /// </summary>
    public static SKPath Outline(BuildingLook look, BuildingFrame f)
    {
        var path = new SKPath();
        var (l, r, t, c) = (f.Left, f.Right, f.Top, f.Center);
        switch (Kind(look, f))
        {
            case BuildingRoof.Gable:
                // The same corners as in Gable: eaves 7 pixels outside the walls and 2 below
                // f.Top, so no gap shows at the wall. Change both places together.
                Triangle(path, l - 7, r + 7, t + 2, c, t - GableHeight(f));
                break;
            case BuildingRoof.Pediment:
                Triangle(path, l - 6, r + 6, t + 2, c, t - PedimentHeight(f));
                break;
            case BuildingRoof.Mansard:
                path.MoveTo(l - 4, t + 2);
                path.LineTo(r + 4, t + 2);
                path.LineTo(r - 14, t - MansardHeight(f));
                path.LineTo(l + 14, t - MansardHeight(f));
                path.Close();
                break;
            case BuildingRoof.Dome:
                // The silhouette takes a full circle where Dome paints only the upper half. The
                // lower half falls on the wall area, so it does not widen the shape. The rod and
                // ball on the tip are left out.
                path.AddRect(new SKRect(c - DomeRadius(f) - 5, t - 10, c + DomeRadius(f) + 5, t + 2));
                path.AddCircle(c, t - 10, DomeRadius(f));
                break;
            case BuildingRoof.Stepped:
            case BuildingRoof.Spire:
                // Steps reads look.Roof instead of Kind. That agrees here, because Kind gives
                // Stepped or Spire only when look.Roof is that value.
                foreach (var step in Steps(look, f))
                {
                    path.AddRect(step);
                }

                break;
            case BuildingRoof.Arch:
                path.MoveTo(l - 4, t + 2);
                // A quadratic curve rises only halfway to its control point, hence the doubled
                // height. With ArchHeight 20 the control point is 40 above f.Top and the curve
                // peaks at f.Top - 19, the last pixel being lost to the base lying 2 below f.Top.
                path.QuadTo(c, t - (2 * ArchHeight(f)), r + 4, t + 2);
                path.Close();
                break;
            case BuildingRoof.Canopy:
                {
                    // The canopy hangs at the ground floor, so its heights come from GroundTop and
                    // not from f.Top.
                    var (bottom, top, half) = CanopyShape(f);
                    path.MoveTo(l - 10, bottom);
                    path.LineTo(r + 10, bottom);
                    path.LineTo(c + half, top);
                    path.LineTo(c - half, top);
                    path.Close();
                    break;
                }

            case BuildingRoof.Umbrella:
                path.AddOval(UmbrellaRect(f));
                break;
            default:
                // The same box as Parapet draws, used for Antenna and the flat roofs. The tank and
                // flag from Rooftop are not part of the outline.
                path.AddRect(new SKRect(l - 5, t - 8, r + 5, t));
                break;
        }

        return path;
    }

    /// <summary>
    /// Paints the roof over whatever is already on the canvas. The cases must stay in step with
    /// Outline, or the silhouette and the picture part ways.
    /// </summary>
    public static void Draw(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        switch (Kind(look, f))
        {
            case BuildingRoof.Gable:
                Gable(canvas, ink, look, f);
                break;
            case BuildingRoof.Pediment:
                Pediment(canvas, ink, look, f);
                break;
            case BuildingRoof.Mansard:
                Mansard(canvas, ink, look, f);
                break;
            case BuildingRoof.Dome:
                Dome(canvas, ink, look, f);
                break;
            case BuildingRoof.Stepped:
            case BuildingRoof.Spire:
                Stepped(canvas, ink, look, f);
                break;
            case BuildingRoof.Arch:
                Arch(canvas, ink, look, f);
                break;
            case BuildingRoof.Canopy:
                Canopy(canvas, ink, look, f);
                break;
            case BuildingRoof.Umbrella:
                Umbrella(canvas, ink, look, f);
                break;
            case BuildingRoof.Antenna:
                Parapet(canvas, ink, look, f);
                Antenna(canvas, ink, look, f);
                break;
            default:
                // The parapet comes first because the tank's legs and the flag pole stand on its
                // upper edge, 8 pixels above f.Top.
                Parapet(canvas, ink, look, f);
                Rooftop(canvas, ink, look, f);
                break;
        }
    }

    /// <summary>
    /// The smallest of three limits wins. Width 100 gives 30, width 200 gives 60 and is cut to 46,
    /// and with a RoofRoom of 25 both become 25.
    /// </summary>
    private static float GableHeight(BuildingFrame f) => Math.Min(Math.Min(f.Width * 0.3f, 46), f.RoofRoom);

    private static float PedimentHeight(BuildingFrame f) => Math.Min(f.Width * 0.16f, f.RoofRoom);

    private static float MansardHeight(BuildingFrame f) => Math.Min(28, f.RoofRoom);

    /// <summary>
    /// The 16 leaves space for the 10-pixel base under the dome and 6 pixels more. Width 200 and
    /// RoofRoom 40 give min(40, 24) = 24, so the dome's top lies at f.Top - 34.
    /// </summary>
    private static float DomeRadius(BuildingFrame f) => Math.Min(f.Width * 0.2f, f.RoofRoom - 16);

    private static float ArchHeight(BuildingFrame f) => Math.Min(f.Width * 0.16f, f.RoofRoom);

    /// <summary>
    /// Each tier lifts the upper edge by 4 pixels: at tier 2 it is at GroundTop - 28. Half is
    /// measured from the centre, so the upper edge spans 52% of the width.
    /// </summary>
    private static (float Bottom, float Top, float Half) CanopyShape(BuildingFrame f) =>
        (f.GroundTop + 4, f.GroundTop - 20 - (f.Tier * 4), f.Width * 0.26f);

    /// <summary>
    /// The oval is 1.24 times the frame's width, so it overhangs the building, and runs from
    /// GroundTop - 62 to GroundTop - 28.
    /// </summary>
    private static SKRect UmbrellaRect(BuildingFrame f)
    {
        var half = f.Width * 0.62f;
        var y = f.GroundTop - 40;
        return new SKRect(f.Center - half, y - 22, f.Center + half, y + 12);
    }

    /// <summary>
    /// Yields the steps from the lowest up, each inset further than the one below. A spire has
    /// three, inset by 12%, 24% and 36% of the width; a stepped roof has one more than its tier.
    /// </summary>
    private static IEnumerable<SKRect> Steps(BuildingLook look, BuildingFrame f)
    {
        var count = look.Roof == BuildingRoof.Spire ? 3 : f.Tier + 1;
        // A spire keeps 16 pixels of RoofRoom free above its steps. With RoofRoom 40 that leaves
        // 24 for three steps, 8 each; more room never makes a step taller than 11.
        var height = Math.Min(11, (f.RoofRoom - (look.Roof == BuildingRoof.Spire ? 16 : 0)) / count);
        for (var i = 0; i < count; i++)
        {
            var inset = f.Width * (look.Roof == BuildingRoof.Spire ? 0.12f : 0.14f) * (i + 1);
            var bottom = f.Top - (i * height);
            // The extra pixel at the bottom overlaps the step or wall below, so no seam shows
            // between them.
            yield return new SKRect(f.Left + inset, bottom - height, f.Right - inset, bottom + 1);
        }
    }

    /// <summary>
    /// Adds one closed triangle to a path the caller owns. The apex lies above the base when apexY
    /// is the smaller value.
    /// </summary>
    private static void Triangle(SKPath path, float left, float right, float bottom, float apexX, float apexY)
    {
        path.MoveTo(left, bottom);
        path.LineTo(right, bottom);
        path.LineTo(apexX, apexY);
        path.Close();
    }

    private static void Parapet(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        Fill(canvas, ink, new SKRect(f.Left - 5, f.Top - 8, f.Right + 5, f.Top), look.RoofColor, 3);
        // Lightens the top 3 of the parapet's 8 pixels, so it must be painted after the full box.
        Fill(canvas, ink, new SKRect(f.Left - 5, f.Top - 8, f.Right + 5, f.Top - 5), look.RoofColor.Lighter(0.25f), 3);
    }

    /// <summary>What stands on a flat roof: a water tank from the second look, a flag on the grandest.</summary>
    private static void Rooftop(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        // The tank body begins 30 pixels above f.Top; with a RoofRoom of exactly 30 it is already
        // left out.
        if (f.Tier >= 2 && f.RoofRoom > 30)
        {
            var x = f.Right - 34;
            // The legs run one pixel into the tank body, which is painted after them and hides the
            // joint.
            Fill(canvas, ink, new SKRect(x + 2, f.Top - 14, x + 4, f.Top - 8), Wood.Darker(0.8f));
            Fill(canvas, ink, new SKRect(x + 16, f.Top - 14, x + 18, f.Top - 8), Wood.Darker(0.8f));
            Fill(canvas, ink, new SKRect(x, f.Top - 30, x + 20, f.Top - 13), Wood, 4);
            using var cap = new SKPath();
            Triangle(cap, x - 2, x + 22, f.Top - 29, x + 10, f.Top - 38);
            Fill(canvas, ink, cap, Wood.Darker(0.75f));
        }

        if (f.Tier >= 3)
        {
            Flag(canvas, ink, look, f.Left + 18, f.Top - 8, Math.Min(30, f.RoofRoom - 4));
        }
    }

    /// <summary>
    /// Here (x, y) is the foot of the pole and height runs upwards from it. The pennant takes the
    /// top 10 pixels, so a shorter pole would let it hang below the foot.
    /// </summary>
    public static void Flag(SKCanvas canvas, SKPaint ink, BuildingLook look, float x, float y, float height)
    {
        Fill(canvas, ink, new SKRect(x - 1, y - height, x + 1, y), Palette.TextDark);
        using var flag = new SKPath();
        flag.MoveTo(x + 1, y - height);
        flag.LineTo(x + 16, y - height + 5);
        flag.LineTo(x + 1, y - height + 10);
        flag.Close();
        Fill(canvas, ink, flag, look.SignColor.Lighter(0.1f));
        ink.Color = Sk(Palette.Coin);
        canvas.DrawCircle(x, y - height, 2, ink);
    }

    private static void Gable(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var height = GableHeight(f);
        if (f.Tier >= 2)
        {
            // The chimney stands behind the roof.
            var x = f.Right - (f.Width * 0.24f);
            // At this x the roof slope is only about half the roof's height, so a chimney of 85%
            // stands out above it. The roof painted next hides the lower part.
            Fill(canvas, ink, new SKRect(x, f.Top - (height * 0.85f), x + 12, f.Top), Color.FromHex("#C96F53"), 2);
            Fill(canvas, ink, new SKRect(x - 2, f.Top - (height * 0.85f) - 4, x + 14, f.Top - (height * 0.85f)), Color.FromHex("#A8553E"), 2);
        }

        using var roof = new SKPath();
        Triangle(roof, f.Left - 7, f.Right + 7, f.Top + 2, f.Center, f.Top - height);
        Fill(canvas, ink, roof, look.RoofColor);
        canvas.Save();
        // The clip lets the shading and the tile courses be plain rectangles wider than the roof.
        // It has to be lifted before the edge is stroked, or the outer half of that line would be
        // cut off.
        canvas.ClipPath(roof, antialias: true);
        Fill(canvas, ink, new SKRect(f.Center, f.Top - height, f.Right + 8, f.Top + 2), look.RoofColor.Darker(0.9f));
        // Courses go up in steps of 8. A roof 30 high gets lines at 6, 14 and 22 above f.Top; the
        // one at 30 would fall on the apex and is not drawn.
        for (var y = f.Top - 6; y > f.Top - height; y -= 8)
        {
            Fill(canvas, ink, new SKRect(f.Left - 8, y, f.Right + 8, y + 1.5f), look.RoofColor.Darker(0.8f));
        }

        canvas.Restore();
        ink.Style = SKPaintStyle.Stroke;
        ink.StrokeWidth = 4;
        ink.StrokeJoin = SKStrokeJoin.Round;
        ink.StrokeCap = SKStrokeCap.Round;
        ink.Color = Sk(look.RoofColor.Darker(0.75f));
        using (var edge = new SKPath())
        {
            // The path stays open so that only the two slopes are stroked and no line runs along
            // the wall.
            edge.MoveTo(f.Left - 7, f.Top + 2);
            edge.LineTo(f.Center, f.Top - height);
            edge.LineTo(f.Right + 7, f.Top + 2);
            canvas.DrawPath(edge, ink);
        }

        // Without this the circles below, and those of whoever uses ink next, would come out as
        // rings.
        ink.Style = SKPaintStyle.Fill;
        // The attic window scales with the roof, and a roof of 26 pixels or less goes without it.
        if (f.Tier >= 2 && height > 26)
        {
            var r = height * 0.16f;
            var cy = f.Top - (height * 0.38f);
            ink.Color = Sk(look.Trim);
            canvas.DrawCircle(f.Center, cy, r + 2.5f, ink);
            ink.Color = Sk(Glass);
            canvas.DrawCircle(f.Center, cy, r, ink);
        }

        if (f.Tier >= 3)
        {
            ink.Color = Sk(Palette.Coin);
            canvas.DrawCircle(f.Center, f.Top - height, 4, ink);
        }
    }

    private static void Pediment(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var height = PedimentHeight(f);
        using var outer = new SKPath();
        Triangle(outer, f.Left - 6, f.Right + 6, f.Top + 2, f.Center, f.Top - height);
        Fill(canvas, ink, outer, look.RoofColor);
        using var inner = new SKPath();
        // The inner triangle is drawn in from the outer one on all sides, which leaves the roof
        // colour as a moulding around it.
        Triangle(inner, f.Left + 10, f.Right - 10, f.Top - 2, f.Center, f.Top - height + 7);
        Fill(canvas, ink, inner, look.Wall.Darker(0.92f));
        var r = height * 0.2f;
        ink.Color = Sk(f.Tier >= 3 ? Palette.Coin : look.RoofColor.Darker(0.85f));
        canvas.DrawCircle(f.Center, f.Top - (height * 0.32f), r, ink);
        if (f.Tier >= 2)
        {
            foreach (var x in new[] { f.Left - 4, f.Center, f.Right + 4 })
            {
                // The exact comparison works because the array holds f.Center itself. That ball
                // goes on the apex, the other two on the eaves.
                var y = x == f.Center ? f.Top - height : f.Top;
                ink.Color = Sk(f.Tier >= 3 ? Palette.Coin : look.RoofColor.Darker(0.85f));
                canvas.DrawCircle(x, y - 2, 4, ink);
            }
        }
    }

    private static void Mansard(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var height = MansardHeight(f);
        // Draw comes here only when Kind gives Mansard, so Outline returns the mansard shape and
        // the painted roof is exactly the silhouette.
        using var roof = Outline(look, f);
        Fill(canvas, ink, roof, look.RoofColor);
        canvas.Save();
        canvas.ClipPath(roof, antialias: true);
        for (var y = f.Top - 4; y > f.Top - height; y -= 6)
        {
            Fill(canvas, ink, new SKRect(f.Left - 8, y, f.Right + 8, y + 1.2f), look.RoofColor.Lighter(0.18f));
        }

        canvas.Restore();
        // This strip reaches 3 pixels above the roof, so it is painted once the clip is gone.
        Fill(canvas, ink, new SKRect(f.Left + 12, f.Top - height - 3, f.Right - 12, f.Top - height + 2), f.Tier >= 3 ? Palette.Coin : look.Trim, 2);

        // Dormer windows, one more on each bigger look.
        var dormers = f.Tier + 1;
        var span = f.Width - 44;
        for (var i = 0; i < dormers; i++)
        {
            // The span is cut into equal shares with a dormer in the middle of each. Width 144 at
            // tier 1 gives a span of 100 and centres at 47 and 97, both 47 from their nearer wall.
            var cx = f.Left + 22 + (span * (i + 0.5f) / dormers);
            var w = new SKRect(cx - 6, f.Top - (height * 0.72f), cx + 6, f.Top - 3);
            using (var frame = Rounded(w.Inflate2(2), 8))
            {
                Fill(canvas, ink, frame, look.Trim);
            }

            using var pane = Rounded(w, 6);
            Fill(canvas, ink, pane, Glass);
        }
    }

    private static void Dome(SKCanvas canvas, SKPaint ink, BuildingLook look, BuildingFrame f)
    {
        var r = DomeRadius(f);
        var (c, y) = (f.Center, f.Top - 10);
        Fill(canvas, ink, new SKRect(c - r - 5, y, c + r + 5, f.Top + 2), look.Trim.Darker(0.92f), 2);
        using var dome = new SKPath();
        // Angles run clockwise from the right, so 180 to 360 is the upper half. Close adds the
        // flat base.
        dome.AddArc(new SKRect(c - r, y - r, c + r, y + r), 180, 180);
        dome.Close();
        Fill(canvas, ink, dome, look.RoofColor);
        canvas.Save();
        canvas.ClipPath(dome, antialias: true);
        Fill(canvas, ink, new SKRect(c + (r * 0.3f), y - r, c + r, y), look.RoofColor.Darker(0.88f));
        ink.Color = SKColors.White.WithAlpha(90);
        canvas.DrawOval(new SKRect(c - (r * 0.7f), y - (r * 0.85f), c - (r * 0.25f), y - (r * 0.35f)), ink);
        for (var i = 1; i < 4; i++)
        {
            // Ribs stand at the quarter points: for a radius of 20 at c - 10, c and c + 10. The
            // clip trims them to the curve.
            var x = c - r + (2 * r * i / 4);
            Fill(canvas, ink, new SKRect(x - 0.8f, y - r, x + 0.8f, y), look.RoofColor.Darker(0.8f));
        }

        canvas.Restore();
        var tip = f.Tier >= 3 ? Palette.Coin : look.Trim;
        // The rod starts at the dome's top, outside the clip, so it has to wait for Restore.
        Fill(canvas, ink, new SKRect(c - 1.2f, y - r - 9, c + 1.2f, y - r), tip);
        ink.Color = Sk(tip);
        canvas.DrawCircle(c, y - r - 9, 3, ink);
    }
}
