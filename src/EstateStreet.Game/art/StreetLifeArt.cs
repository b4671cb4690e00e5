/*
 * Paints the street's moving pictures with SkiaSharp and hands them out as textures through
 * extension methods on ArtKit. A public method checks its arguments, composes a picture name from
 * them and passes ArtKit.Get that name, a pixel size and a draw callback. For vehicles, boats and
 * walkers the callback runs a private Draw method inside Mirrored, which flips the canvas when the
 * picture must face left; clouds and the special boat are painted directly. The Draw methods place
 * shapes as fractions of the width and height they receive and rely on painting order, with later
 * shapes covering the joins of earlier ones.
 */
using System.Globalization;
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>
/// The street's moving scenery: vehicles, boats, the special boat, walkers with a walk cycle, and drifting clouds.
/// Everything that travels comes in a right-facing and a left-facing picture, since the renderer does not mirror.
/// </summary>
public static class StreetLifeArt
{
    public const int VehicleCount = 6;
    public const int BoatCount = 3;
    public const int WalkerCount = 8;
    /// <summary>
    /// Raising this alone does not fail: an index of 4 would take the default arm in DrawCloud and
    /// repeat the shape of cloud 3. BoatCount behaves the same way, with the ferry as its default.
    /// </summary>
    public const int CloudCount = 4;

    /// <summary>Pictures in one walker's walk cycle.</summary>
    public const int WalkFrames = 4;

    /// <summary>
    /// Sizes are in pixels. Positions scale with both sides, but wheel, lamp and corner radii
    /// follow the height only, so a changed aspect ratio keeps wheels round while altering how
    /// large they look against the body.
    /// </summary>
    public static readonly (int W, int H) VehicleSize = (220, 110);
    public static readonly (int W, int H) BoatSize = (260, 120);
    public static readonly (int W, int H) SpecialBoatSize = (320, 150);
    public static readonly (int W, int H) WalkerSize = (64, 110);
    public static readonly (int W, int H) CloudSize = (320, 160);

    /// <summary>
    /// Indexed directly by vehicle index, which is checked against VehicleCount and not against
    /// this array. The two must grow together, or a new index passes the check and then fails while
    /// the picture is drawn.
    /// </summary>
    private static readonly Color[] CarColours =
    [
        Color.FromHex("#E94F37"), Color.FromHex("#3D7DD8"), Color.FromHex("#F6C443"),
        Color.FromHex("#55B56A"), Color.FromHex("#F08A24"), Color.FromHex("#8E6CF0"),
    ];

    /// <summary>
    /// One row per walker index, so its length must stay equal to WalkerCount. The near leg uses
    /// Legs as given and the far leg a shade of it, so one colour serves both.
    /// </summary>
    private static readonly (Color Shirt, Color Legs, Color Skin, Color Hair)[] Walkers =
    [
        (Color.FromHex("#E94F37"), Color.FromHex("#2B2D42"), Color.FromHex("#F2C7A5"), Color.FromHex("#3B2418")),
        (Color.FromHex("#3D7DD8"), Color.FromHex("#5A4632"), Color.FromHex("#C68E63"), Color.FromHex("#1E1E1E")),
        (Color.FromHex("#55B56A"), Color.FromHex("#34495E"), Color.FromHex("#8D5A3B"), Color.FromHex("#121212")),
        (Color.FromHex("#F6C443"), Color.FromHex("#3E3E6B"), Color.FromHex("#F5D6C0"), Color.FromHex("#C9822B")),
        (Color.FromHex("#FF5FA2"), Color.FromHex("#2B2D42"), Color.FromHex("#E0AC82"), Color.FromHex("#5B3A1E")),
        (Color.FromHex("#8E6CF0"), Color.FromHex("#6B4F3A"), Color.FromHex("#6E4429"), Color.FromHex("#0F0F0F")),
        (Color.FromHex("#2EC4B6"), Color.FromHex("#3A3A3A"), Color.FromHex("#F2C7A5"), Color.FromHex("#B0B0B0")),
        (Color.FromHex("#F08A24"), Color.FromHex("#1F3A5F"), Color.FromHex("#D9A07A"), Color.FromHex("#7A2E1A")),
    ];

    /// <summary>Vehicle <paramref name="index"/> (0 to 5), facing right or left.</summary>
    public static Texture Vehicle(this ArtKit art, int index, bool facingRight)
    {
        ArgumentNullException.ThrowIfNull(art);
        Check(index, VehicleCount);
        // The callback mirrors around the width it is handed, not around VehicleSize, so drawing
        // and flip agree on the same canvas.
        return art.Get(Name("street/vehicle", index, facingRight), VehicleSize.W, VehicleSize.H, (c, w, h) => Mirrored(c, w, facingRight, () => DrawVehicle(c, w, h, index)));
    }

    /// <summary>Boat <paramref name="index"/> (0 to 2), facing right or left.</summary>
    public static Texture Boat(this ArtKit art, int index, bool facingRight)
    {
        ArgumentNullException.ThrowIfNull(art);
        Check(index, BoatCount);
        return art.Get(Name("street/boat", index, facingRight), BoatSize.W, BoatSize.H, (c, w, h) => Mirrored(c, w, facingRight, () => DrawBoat(c, w, h, index)));
    }

    /// <summary>The golden boat that offers x5 profit; it only ever sails right to left.</summary>
    public static Texture SpecialBoat(this ArtKit art)
    {
        ArgumentNullException.ThrowIfNull(art);
        // There is no facing in the name and no call to Mirrored, because DrawSpecialBoat already
        // paints the bow on the left.
        return art.Get("street/special-boat", SpecialBoatSize.W, SpecialBoatSize.H, DrawSpecialBoat);
    }

    /// <summary>Frame <paramref name="frame"/> of walker <paramref name="index"/>'s walk cycle.</summary>
    public static Texture Walker(this ArtKit art, int index, int frame, bool facingRight)
    {
        ArgumentNullException.ThrowIfNull(art);
        Check(index, WalkerCount);
        // Frames are not wrapped: 0 to 3 are accepted and 4 throws, so a caller running an
        // animation counter must reduce it by WalkFrames first.
        Check(frame, WalkFrames);
        var name = string.Create(CultureInfo.InvariantCulture, $"street/walker-{index}-f{frame}-{(facingRight ? "r" : "l")}");
        return art.Get(name, WalkerSize.W, WalkerSize.H, (c, w, h) => Mirrored(c, w, facingRight, () => DrawWalker(c, w, h, index, frame)));
    }

    /// <summary>Drifting cloud <paramref name="index"/> (0 to 3).</summary>
    public static Texture DriftingCloud(this ArtKit art, int index)
    {
        ArgumentNullException.ThrowIfNull(art);
        Check(index, CloudCount);
        return art.Get(string.Create(CultureInfo.InvariantCulture, $"street/cloud-{index}"), CloudSize.W, CloudSize.H, (c, w, h) => DrawCloud(c, w, h, index));
    }

    /// <summary>
    /// The name carries every argument that changes the picture, so two different pictures never
    /// share one; vehicle 3 facing left becomes "street/vehicle-3-l". A new drawing option has to
    /// be added to the name as well.
    /// </summary>
    private static string Name(string stem, int index, bool right) =>
        string.Create(CultureInfo.InvariantCulture, $"{stem}-{index}-{(right ? "r" : "l")}");

    /// <summary>
    /// The count is exclusive, so 0 to count - 1 pass. Running this before ArtKit.Get makes a bad
    /// argument fail at the call instead of inside a draw callback. The exception names the
    /// parameter "index" even when a walk frame was checked.
    /// </summary>
    private static void Check(int index, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, count);
    }

    /// <summary>Every drawing faces right; the left-facing picture is the same drawing mirrored.</summary>
    private static void Mirrored(SKCanvas canvas, int w, bool facingRight, Action draw)
    {
        // The flip must not outlast this drawing, so the canvas matrix is saved here and restored
        // after it.
        canvas.Save();
        if (!facingRight)
        {
            // Scaling x by -1 around the middle maps x to w - x, which keeps the picture within
            // its bounds. On a 220 pixel vehicle the head lamp at 206.8 lands at 13.2.
            canvas.Scale(-1, 1, w / 2f, 0);
        }

        draw();
        canvas.Restore();
    }

    private static void DrawVehicle(SKCanvas canvas, int w, int h, int index)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var body = CarColours[index];
        // At a height of 110 the wheel centre is at 88 and the radius is 15.4, so the tyre ends at
        // 103.4, inside the ground shadow that runs from 94.6 to 107.8.
        var wheelY = h * 0.8f;
        var wheelR = h * 0.14f;

        // index: 0 sedan, 1 hatchback, 2 van, 3 taxi, 4 bus, 5 pickup
        var (cabinLeft, cabinRight, cabinTop) = index switch
        {
            1 => (0.18f, 0.78f, 0.18f),
            2 => (0.08f, 0.92f, 0.1f),
            4 => (0.04f, 0.96f, 0.06f),
            5 => (0.45f, 0.78f, 0.2f),
            _ => (0.24f, 0.74f, 0.22f),
        };
        paint.Color = Sk(Palette.Shadow);
        canvas.DrawOval(new SKRect(w * 0.06f, h * 0.86f, w * 0.94f, h * 0.98f), paint);
        // The cabin goes down to 0.62 of the height while the body starts at 0.45. The body is
        // painted afterwards and hides the cabin's lower rounded corners.
        paint.Color = Shade(body, 0.8f);
        canvas.DrawRoundRect(new SKRect(w * cabinLeft, h * cabinTop, w * cabinRight, h * 0.62f), h * 0.12f, h * 0.12f, paint);
        paint.Color = Sk(body);
        canvas.DrawRoundRect(new SKRect(w * 0.03f, h * 0.45f, w * 0.97f, h * 0.8f), h * 0.12f, h * 0.12f, paint);

        // Windows along the cabin, a light tint so they read against every body colour.
        paint.Color = Sk(Color.FromHex("#CFEFFF"));
        var panes = index == 4 ? 5 : index == 2 ? 3 : 2;
        // Each pane gets an equal share of the cabin less its margins, and 0.03 of every share is
        // left as a gap. For the sedan the share is (0.74 - 0.24 - 0.06) / 2 = 0.22, giving panes
        // from 0.28 to 0.47 and from 0.50 to 0.69.
        var span = (cabinRight - cabinLeft - 0.06f) / panes;
        for (var i = 0; i < panes; i++)
        {
            var left = cabinLeft + 0.04f + (i * span);
            canvas.DrawRoundRect(new SKRect(w * left, h * (cabinTop + 0.06f), w * (left + span - 0.03f), h * 0.44f), h * 0.05f, h * 0.05f, paint);
        }

        if (index == 3)
        {
            paint.Color = Sk(Palette.TextDark);
            canvas.DrawRoundRect(new SKRect(w * 0.42f, h * 0.08f, w * 0.58f, h * 0.2f), h * 0.03f, h * 0.03f, paint);
            for (var x = 0.05f; x < 0.95f; x += 0.1f)
            {
                // The loop steps by 0.1 and a block is 0.05 wide, so dark blocks and gaps of body
                // colour are equal, 11 pixels each at a width of 220. The colour is still the one
                // set for the roof sign.
                canvas.DrawRect(w * x, h * 0.58f, w * 0.05f, h * 0.06f, paint);
            }
        }

        if (index == 5)
        {
            // The load bed's side fills the space behind the cabin, which starts at 0.45 for this
            // index. It reaches 0.46 of the height, just over the body's top edge at 0.45, so no
            // gap shows between them.
            paint.Color = Shade(body, 0.65f);
            canvas.DrawRect(w * 0.06f, h * 0.38f, w * 0.36f, h * 0.08f, paint);
        }

        // Head lamp at the front (right), tail lamp at the back.
        paint.Color = Sk(Color.FromHex("#FFF3B0"));
        canvas.DrawCircle(w * 0.94f, h * 0.56f, h * 0.05f, paint);
        paint.Color = Sk(Color.FromHex("#D7263D"));
        canvas.DrawCircle(w * 0.06f, h * 0.56f, h * 0.04f, paint);

        // Wheels come last so that they cover the lower edge of the body.
        foreach (var x in new[] { 0.22f, 0.78f })
        {
            paint.Color = Sk(Color.FromHex("#23252F"));
            canvas.DrawCircle(w * x, wheelY, wheelR, paint);
            paint.Color = Sk(Color.FromHex("#B7BCC8"));
            canvas.DrawCircle(w * x, wheelY, wheelR * 0.45f, paint);
        }
    }

    /// <summary>
    /// Paints a hull from the deck line at top (a fraction of the height) down to 0.92. The right
    /// end slopes in by 0.14 of the width and the left by only 0.10, which makes the right end the
    /// bow. It overwrites the colour of the caller's paint and expects a fill style.
    /// </summary>
    private static void Hull(SKCanvas canvas, SKPaint paint, int w, int h, Color colour, float top)
    {
        using var hull = new SKPath();
        hull.MoveTo(w * 0.02f, h * top);
        hull.LineTo(w * 0.98f, h * top);
        hull.LineTo(w * 0.84f, h * 0.92f);
        hull.LineTo(w * 0.12f, h * 0.92f);
        hull.Close();
        paint.Color = Sk(colour);
        canvas.DrawPath(hull, paint);
        paint.Color = Shade(colour, 0.75f);
        canvas.DrawRect(w * 0.06f, h * (top + 0.08f), w * 0.88f, h * 0.06f, paint);
    }

    private static void DrawBoat(SKCanvas canvas, int w, int h, int index)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = SKColors.White.WithAlpha(110);
        // Translucent foam, painted first so that the hull, whose bottom is at 0.92, sits in it.
        canvas.DrawOval(new SKRect(w * 0.04f, h * 0.86f, w * 0.96f, h * 1f), paint);
        switch (index)
        {
            case 0: // a sailing boat
                paint.Color = Sk(Color.FromHex("#6B4F3A"));
                // The mast ends at 0.65, below the deck line at 0.62, so its foot disappears
                // behind the hull. This is why Hull is called after the superstructure in each
                // case.
                canvas.DrawRect(w * 0.48f, h * 0.05f, w * 0.025f, h * 0.6f, paint);
                using (var sail = new SKPath())
                {
                    sail.MoveTo(w * 0.51f, h * 0.06f);
                    sail.LineTo(w * 0.86f, h * 0.58f);
                    sail.LineTo(w * 0.51f, h * 0.58f);
                    sail.Close();
                    paint.Color = SKColors.White;
                    canvas.DrawPath(sail, paint);
                }

                using (var jib = new SKPath())
                {
                    jib.MoveTo(w * 0.47f, h * 0.12f);
                    jib.LineTo(w * 0.47f, h * 0.58f);
                    jib.LineTo(w * 0.2f, h * 0.58f);
                    jib.Close();
                    paint.Color = Sk(Color.FromHex("#F4D35E"));
                    canvas.DrawPath(jib, paint);
                }

                Hull(canvas, paint, w, h, Color.FromHex("#E94F37"), 0.62f);
                break;
            case 1: // a motor launch
                paint.Color = SKColors.White;
                canvas.DrawRoundRect(new SKRect(w * 0.3f, h * 0.3f, w * 0.72f, h * 0.62f), h * 0.06f, h * 0.06f, paint);
                paint.Color = Sk(Color.FromHex("#CFEFFF"));
                canvas.DrawRoundRect(new SKRect(w * 0.36f, h * 0.36f, w * 0.66f, h * 0.5f), h * 0.04f, h * 0.04f, paint);
                Hull(canvas, paint, w, h, Color.FromHex("#3D7DD8"), 0.6f);
                break;
            default: // a small ferry
                paint.Color = Sk(Color.FromHex("#F5F0E6"));
                canvas.DrawRoundRect(new SKRect(w * 0.12f, h * 0.24f, w * 0.86f, h * 0.6f), h * 0.06f, h * 0.06f, paint);
                paint.Color = Sk(Color.FromHex("#3D7DD8"));
                for (var i = 0; i < 5; i++)
                {
                    canvas.DrawCircle(w * (0.2f + (i * 0.14f)), h * 0.42f, h * 0.06f, paint);
                }

                paint.Color = Sk(Color.FromHex("#E94F37"));
                // The funnel ends at 0.26 while the cabin begins at 0.24, so it overlaps the roof
                // and stands on it without a gap.
                canvas.DrawRect(w * 0.62f, h * 0.04f, w * 0.1f, h * 0.22f, paint);
                Hull(canvas, paint, w, h, Color.FromHex("#2B2D42"), 0.6f);
                break;
        }
    }

    private static void DrawSpecialBoat(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = SKColors.White.WithAlpha(130);
        canvas.DrawOval(new SKRect(w * 0.02f, h * 0.86f, w * 0.98f, h * 1f), paint);

        // A golden yacht with a pennant; it sails leftwards, so its bow is on the left.
        paint.Color = Sk(Color.FromHex("#6B4F3A"));
        canvas.DrawRect(w * 0.55f, h * 0.02f, w * 0.02f, h * 0.42f, paint);
        using (var flag = new SKPath())
        {
            // The pennant starts at the mast's right edge (0.55 + 0.02) and points right, so it
            // streams astern as the boat sails left.
            flag.MoveTo(w * 0.57f, h * 0.03f);
            flag.LineTo(w * 0.76f, h * 0.1f);
            flag.LineTo(w * 0.57f, h * 0.17f);
            flag.Close();
            paint.Color = Sk(Palette.Gem);
            canvas.DrawPath(flag, paint);
        }

        paint.Color = SKColors.White;
        canvas.DrawRoundRect(new SKRect(w * 0.3f, h * 0.3f, w * 0.8f, h * 0.6f), h * 0.08f, h * 0.08f, paint);
        paint.Color = Sk(Color.FromHex("#CFEFFF"));
        for (var i = 0; i < 4; i++)
        {
            canvas.DrawRoundRect(new SKRect(w * (0.34f + (i * 0.11f)), h * 0.36f, w * (0.42f + (i * 0.11f)), h * 0.5f), h * 0.03f, h * 0.03f, paint);
        }

        using (var hull = new SKPath())
        {
            // This does not use Hull, because the long slope belongs on the left here: the left
            // end moves in by 0.15 of the width and the right by 0.06. The deck line at 0.58
            // covers the cabin's bottom at 0.6.
            hull.MoveTo(w * 0.01f, h * 0.58f);
            hull.LineTo(w * 0.98f, h * 0.58f);
            hull.LineTo(w * 0.92f, h * 0.9f);
            hull.LineTo(w * 0.16f, h * 0.9f);
            hull.Close();
            paint.Color = Shade(Palette.Coin, 0.85f);
            canvas.DrawPath(hull, paint);
        }

        paint.Color = Tint(Palette.Coin, 0.45f);
        canvas.DrawRect(w * 0.08f, h * 0.62f, w * 0.86f, h * 0.05f, paint);

        // Coins painted on the hull: a glint that says "this one is worth a tap".
        foreach (var x in new[] { 0.32f, 0.5f, 0.68f })
        {
            paint.Color = Sk(Palette.Coin);
            canvas.DrawCircle(w * x, h * 0.77f, h * 0.07f, paint);
            paint.Color = SKColors.White.WithAlpha(170);
            canvas.DrawCircle(w * (x - 0.01f), h * 0.75f, h * 0.025f, paint);
        }
    }

    /// <summary>
    /// Builds the figure from back to front: far leg, near leg, torso, arm, head, hair, eye. The
    /// single paint switches between stroke for limbs and fill for solid shapes, so a part inserted
    /// between them must set its own style and colour.
    /// </summary>
    private static void DrawWalker(SKCanvas canvas, int w, int h, int index, int frame)
    {
        var (shirt, legs, skin, hair) = Walkers[index];
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };

        // The cycle: legs apart, passing, apart the other way, passing; the arms swing against the legs.
        var swing = frame switch { 0 => 1f, 2 => -1f, _ => 0f };
        // The body rises by 2.2 pixels at a height of 110 in frames 1 and 3, when the legs are
        // together. The feet stay at 0.95, so only the upper body moves. Those two frames come out
        // identical.
        var bob = frame % 2 == 1 ? -h * 0.02f : 0;
        var hipX = w * 0.5f;
        var hipY = (h * 0.62f) + bob;
        var stride = w * 0.24f;

        // The round cap adds half the stroke width beyond the foot. At 64 by 110 that is 104.5 +
        // 5.12 = 109.62, barely inside the picture, so a thicker leg would be cut off at the
        // bottom.
        paint.StrokeWidth = w * 0.16f;
        paint.Color = Shade(legs, 0.8f);
        canvas.DrawLine(hipX, hipY, hipX - (swing * stride), h * 0.95f, paint);
        paint.Color = Sk(legs);
        canvas.DrawLine(hipX, hipY, hipX + (swing * stride), h * 0.95f, paint);

        paint.Style = SKPaintStyle.Fill;
        paint.Color = Sk(shirt);
        // The shirt reaches slightly below the hip and is painted over the legs, hiding the point
        // where their two strokes meet.
        canvas.DrawRoundRect(new SKRect(w * 0.3f, (h * 0.3f) + bob, w * 0.7f, hipY + (h * 0.03f)), w * 0.12f, w * 0.12f, paint);

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = w * 0.11f;
        paint.Color = Sk(skin);
        canvas.DrawLine(hipX, (h * 0.36f) + bob, hipX + (swing * stride * 0.8f), (h * 0.56f) + bob, paint);

        paint.Style = SKPaintStyle.Fill;
        // The head still uses the skin colour set for the arm. Its centre sits a little right of
        // the hip, which together with the eye further right shows the walking direction.
        canvas.DrawCircle(hipX + (w * 0.03f), (h * 0.18f) + bob, w * 0.19f, paint);
        paint.Color = Sk(hair);
        // Starting at 180 degrees and sweeping 180 fills the upper half of the oval, leaving the
        // face free below it. The oval is centred on the same x as the head.
        canvas.DrawArc(new SKRect(hipX - (w * 0.17f), (h * 0.01f) + bob, hipX + (w * 0.23f), (h * 0.3f) + bob), 180, 180, true, paint);
        paint.Color = Sk(Palette.TextDark);
        canvas.DrawCircle(hipX + (w * 0.14f), (h * 0.18f) + bob, w * 0.03f, paint);
    }

    /// <summary>
    /// Paints the same outline twice, first tinted and then white. Puff radii are fractions of the
    /// height alone, so they stay circular on the 2:1 canvas.
    /// </summary>
    private static void DrawCloud(SKCanvas canvas, int w, int h, int index)
    {
        // Only whole circles and ovals well inside the picture, so no puff is ever cut flat by its edge.
        (float X, float Y, float R)[] puffs = index switch
        {
            0 => [(0.3f, 0.62f, 0.26f), (0.5f, 0.48f, 0.32f), (0.72f, 0.62f, 0.24f)],
            1 => [(0.22f, 0.66f, 0.2f), (0.42f, 0.5f, 0.28f), (0.62f, 0.46f, 0.3f), (0.8f, 0.66f, 0.18f)],
            2 => [(0.35f, 0.6f, 0.3f), (0.62f, 0.56f, 0.34f)],
            _ => [(0.2f, 0.7f, 0.16f), (0.38f, 0.56f, 0.24f), (0.56f, 0.62f, 0.22f), (0.74f, 0.68f, 0.17f)],
        };
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Tint(Palette.SkyBottom, 0.35f);
        canvas.DrawOval(new SKRect(w * 0.1f, h * 0.66f, w * 0.9f, h * 0.94f), paint);
        foreach (var (x, y, r) in puffs)
        {
            // The tinted copy lies 0.04 of the height lower, 6.4 pixels at 160, matching the
            // offset between the two base ovals. Once the white copy covers it, only a soft rim
            // along the underside remains. The lowest puff ends at 0.6 + 0.3 + 0.04 = 0.94, level
            // with the tinted oval, so a larger offset eats into the margin below.
            canvas.DrawCircle(w * x, (h * y) + (h * 0.04f), h * r, paint);
        }

        paint.Color = SKColors.White;
        canvas.DrawOval(new SKRect(w * 0.1f, h * 0.62f, w * 0.9f, h * 0.9f), paint);
        foreach (var (x, y, r) in puffs)
        {
            canvas.DrawCircle(w * x, h * y, h * r, paint);
        }
    }
}
