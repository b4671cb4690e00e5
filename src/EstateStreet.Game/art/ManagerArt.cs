/*
 * Paints the managers' portraits and supplies them as textures. ManagerPortrait checks its
 * arguments and hands Draw to the art kit as the painter; Draw scales the canvas to a unit square,
 * paints the card, clips to it and calls the routine for that roster place. Six of the routines
 * build on Body and Face, and the dog is drawn wholly on its own. Nothing is sorted by depth, so
 * the order of calls decides what covers what: hair that hangs behind goes before Body, and props
 * come last. Ink holds the one paint used for these shapes.
 */
using System.Globalization;
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>
/// The managers' portraits: a head-and-shoulders cartoon on a rounded card, one per roster place, each with a prop
/// that tells the job at a glance. Drawn in unit space (the canvas is scaled to the picture), so every size is the
/// same drawing.
/// </summary>
public static class ManagerArt
{
    /// <summary>Number of portraits; roster places 0 to 6.</summary>
    public const int Count = 7;

    /// <summary>
    /// Indexed by roster place like the switch in Draw, so the two must keep the same order and
    /// this array needs Count entries.
    /// </summary>
    private static readonly Color[] Cards =
    [
        Color.FromHex("#FFEDB8"), // Rosa: butter
        Color.FromHex("#FFDCC7"), // Marco: peach
        Color.FromHex("#E4D9FF"), // Priya: lavender
        Color.FromHex("#FFD6E2"), // Hugo: pink
        Color.FromHex("#CBEFDF"), // Nadia: mint
        Color.FromHex("#CDE9F8"), // Bruno: sky
        Color.FromHex("#DDF2C2"), // Biscuit: lime
    ];

    /// <summary>The resource name of portrait <paramref name="index"/>, e.g. "managers/portrait-3".</summary>
    public static string ManagerPortraitName(int index)
    {
        Check(index);
        return string.Create(CultureInfo.InvariantCulture, $"managers/portrait-{index}");
    }

    /// <summary>Portrait <paramref name="index"/> (0 to 6), <paramref name="size"/> pixels square.</summary>
    public static Texture ManagerPortrait(this ArtKit art, int index, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        Check(index);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        // The size is part of the name, so two sizes of one portrait never share it: place 3 at 96
        // pixels is "managers/portrait-3-96".
        return art.Get(string.Create(CultureInfo.InvariantCulture, $"{ManagerPortraitName(index)}-{size}"), size, size, (c, w, h) => Draw(c, w, h, index));
    }

    /// <summary>
    /// Throws ArgumentOutOfRangeException for -1 or 7. Draw has no check of its own and relies on
    /// this one, so its default case stands for place 6.
    /// </summary>
    private static void Check(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
    }

    private static void Draw(SKCanvas canvas, int w, int h, int index)
    {
        canvas.Save();
        // From here on (1, 1) is the lower right corner, whatever the size. Line widths scale as
        // well: 0.02 is 4 pixels in a picture of 200.
        canvas.Scale(w, h);
        using var ink = new Ink(canvas);
        var card = Cards[index];
        var face = new SKRect(0.03f, 0.03f, 0.97f, 0.93f);
        // Three boxes on top of each other, each ending a little higher than the last: 0.975, 0.95
        // and 0.93. What stays visible below the card is its edge and the shadow.
        ink.Box(0.03f, 0.07f, 0.97f, 0.975f, 0.17f, Sk(Palette.Shadow));
        ink.Box(0.03f, 0.03f, 0.97f, 0.95f, 0.17f, Shade(card, 0.86f));
        ink.Box(face.Left, face.Top, face.Right, face.Bottom, 0.17f, Sk(card));

        canvas.Save();
        using (var clip = new SKPath())
        {
            // Figures may run past the card, as the shoulders do down to 1.3, and this clip cuts
            // them off at its rounded outline.
            clip.AddRoundRect(face, 0.17f, 0.17f);
            canvas.ClipPath(clip, antialias: true);
        }

        // A paler disc behind the head sets the figure off from the card.
        ink.Circle(0.5f, 0.44f, 0.34f, Tint(card, 0.45f));
        switch (index)
        {
            case 0: Rosa(ink); break;
            case 1: Marco(ink); break;
            case 2: Priya(ink); break;
            case 3: Hugo(ink); break;
            case 4: Nadia(ink); break;
            case 5: Bruno(ink); break;
            default: Biscuit(ink); break;
        }

        // Two calls for the two saves: the first lifts the clip, the second the scaling.
        canvas.Restore();
        canvas.Restore();
    }

    private static SKColor Hex(string hex) => Sk(Color.FromHex(hex));

    /// <summary>
    /// Darkens by scaling each channel and dropping the fraction, so 201 at 0.75 becomes 150. Alpha
    /// is kept. The factor has to stay between 0 and 1, since a larger one could leave the range of
    /// a byte.
    /// </summary>
    private static SKColor Dim(SKColor c, float factor) =>
        new((byte)(c.Red * factor), (byte)(c.Green * factor), (byte)(c.Blue * factor), c.Alpha);

    // The shared figure: shoulders in the top colour, neck, ears and head. Hair and faces go on top.
    private static void Body(Ink ink, SKColor skin, SKColor top)
    {
        // Only the upper corners of this box are seen rounded, as the rest lies below the card.
        ink.Box(0.13f, 0.75f, 0.87f, 1.3f, 0.2f, top);
        ink.Box(0.435f, 0.58f, 0.565f, 0.8f, 0.06f, Dim(skin, 0.88f));
        ink.Circle(0.305f, 0.45f, 0.045f, Dim(skin, 0.94f));
        ink.Circle(0.695f, 0.45f, 0.045f, Dim(skin, 0.94f));
        // The head goes last and covers the inner halves of the ears and the top of the neck.
        ink.Oval(0.31f, 0.21f, 0.69f, 0.67f, skin);
    }

    /// <summary>
    /// Call it after the hair, so that a fringe cannot hide the brows and eyes. Nose and mouth are
    /// darker shades of the skin, which suits them to any skin colour.
    /// </summary>
    private static void Face(Ink ink, SKColor skin, SKColor brows)
    {
        var dark = Hex("#2B2D42");
        // The low alpha lets the skin show through the blush.
        ink.Circle(0.37f, 0.525f, 0.035f, new SKColor(255, 120, 130, 70));
        ink.Circle(0.63f, 0.525f, 0.035f, new SKColor(255, 120, 130, 70));
        ink.Oval(0.395f, 0.425f, 0.445f, 0.485f, dark);
        ink.Oval(0.555f, 0.425f, 0.605f, 0.485f, dark);
        ink.Circle(0.43f, 0.44f, 0.011f, SKColors.White);
        ink.Circle(0.59f, 0.44f, 0.011f, SKColors.White);
        // Angles run clockwise from the right, so 200 to 320 passes over the top and makes an
        // arched brow. The other brow, 220 to 340, is its mirror image.
        ink.Arc(new SKRect(0.39f, 0.385f, 0.455f, 0.425f), 200, 120, 0.016f, brows);
        ink.Arc(new SKRect(0.545f, 0.385f, 0.61f, 0.425f), 220, 120, 0.016f, brows);
        ink.Arc(new SKRect(0.475f, 0.47f, 0.525f, 0.52f), 20, 140, 0.014f, Dim(skin, 0.75f));
        // From 25 to 155 degrees the arc follows the underside of the oval, which makes a smile.
        ink.Arc(new SKRect(0.43f, 0.5f, 0.57f, 0.585f), 25, 130, 0.02f, Dim(skin, 0.45f));
    }

    // Rent collector: butter card, bun, rose cardigan over a cream blouse, a ring of keys.
    private static void Rosa(Ink ink)
    {
        var (skin, hair, knit) = (Hex("#E9B48E"), Hex("#6B3A2A"), Hex("#E8678A"));
        Body(ink, skin, knit);
        ink.Poly(Hex("#FFF4E0"), (0.4f, 0.75f), (0.6f, 0.75f), (0.5f, 0.93f));
        ink.Line(0.4f, 0.75f, 0.5f, 0.93f, 0.03f, Tint(Color.FromHex("#E8678A"), 0.3f));
        ink.Line(0.6f, 0.75f, 0.5f, 0.93f, 0.03f, Tint(Color.FromHex("#E8678A"), 0.3f));
        ink.Line(0.5f, 0.93f, 0.5f, 1.0f, 0.03f, Tint(Color.FromHex("#E8678A"), 0.3f));
        ink.Circle(0.47f, 0.96f, 0.014f, Hex("#FFF4E0"));
        ink.Circle(0.53f, 0.96f, 0.014f, Hex("#FFF4E0"));
        ink.Circle(0.5f, 0.17f, 0.08f, hair);
        using (var top = new SKPath())
        {
            // One closed shape: the outer curve runs from temple to temple, then the hairline
            // comes back and rises to a parting at (0.47, 0.29), left of the middle.
            top.MoveTo(0.3f, 0.5f);
            top.CubicTo(0.26f, 0.2f, 0.74f, 0.2f, 0.7f, 0.5f);
            top.LineTo(0.665f, 0.4f);
            top.CubicTo(0.6f, 0.33f, 0.5f, 0.34f, 0.47f, 0.29f);
            top.CubicTo(0.43f, 0.35f, 0.37f, 0.36f, 0.335f, 0.4f);
            top.Close();
            ink.Shape(top, hair);
        }

        Face(ink, skin, hair);

        // a ring of keys in the lower right
        ink.Ring(0.75f, 0.7f, 0.06f, 0.022f, Shade(Palette.Coin, 0.75f));
        // Both keys are painted over the ring. The smaller one swings to the right and the larger
        // one to the left.
        Key(ink, 0.8f, 0.76f, -25, Hex("#C9D1DC"), 0.8f);
        Key(ink, 0.72f, 0.76f, 20, Sk(Palette.Coin), 1f);
    }

    // A key hanging from (x, y), turned by degrees, its bit to the right.
    private static void Key(Ink ink, float x, float y, float degrees, SKColor color, float scale)
    {
        var canvas = ink.Canvas;
        canvas.Save();
        // Moving comes before turning and scaling, so the key is drawn around (0, 0) as its
        // hanging point. A positive angle turns clockwise, which swings the hanging end to the
        // left.
        canvas.Translate(x, y);
        canvas.RotateDegrees(degrees);
        canvas.Scale(scale);
        var edge = Dim(color, 0.72f);
        // The slightly larger and lower circle leaves a dark rim under the bow. The hole is a dot
        // in the same dark colour, not an opening.
        ink.Circle(0, 0.03f, 0.055f, edge);
        ink.Circle(0, 0.025f, 0.05f, color);
        ink.Circle(0, 0.025f, 0.02f, edge);
        ink.Box(-0.018f, 0.07f, 0.018f, 0.25f, 0.012f, color);
        ink.Box(0.01f, 0.17f, 0.05f, 0.195f, 0.006f, color);
        ink.Box(0.01f, 0.215f, 0.06f, 0.245f, 0.006f, color);
        canvas.Restore();
    }

    // Property agent: peach card, navy suit, red tie, a little house sign on a post.
    private static void Marco(Ink ink)
    {
        var (skin, hair, suit) = (Hex("#F3CBA8"), Hex("#3B2A20"), Hex("#34426E"));
        Body(ink, skin, suit);
        ink.Poly(SKColors.White, (0.41f, 0.76f), (0.59f, 0.76f), (0.5f, 0.95f));
        ink.Poly(Hex("#D94B4B"), (0.48f, 0.78f), (0.52f, 0.78f), (0.535f, 0.92f), (0.5f, 0.97f), (0.465f, 0.92f));
        ink.Poly(Hex("#D94B4B"), (0.475f, 0.76f), (0.525f, 0.76f), (0.515f, 0.8f), (0.485f, 0.8f));
        // The lapels mirror each other about x = 0.5 and lie over shirt and tie, so they have to
        // follow both.
        ink.Poly(Dim(Hex("#34426E"), 0.75f), (0.41f, 0.76f), (0.5f, 0.97f), (0.36f, 0.84f), (0.39f, 0.76f));
        ink.Poly(Dim(Hex("#34426E"), 0.75f), (0.59f, 0.76f), (0.5f, 0.97f), (0.64f, 0.84f), (0.61f, 0.76f));
        using (var top = new SKPath())
        {
            top.MoveTo(0.305f, 0.46f);
            top.CubicTo(0.27f, 0.17f, 0.7f, 0.12f, 0.705f, 0.44f);
            top.LineTo(0.68f, 0.36f);
            top.CubicTo(0.6f, 0.36f, 0.46f, 0.34f, 0.42f, 0.27f);
            top.CubicTo(0.4f, 0.33f, 0.36f, 0.35f, 0.33f, 0.37f);
            top.Close();
            ink.Shape(top, hair);
        }

        Face(ink, skin, hair);

        // the sign: a post and a white board with a green-roofed house
        ink.Box(0.8f, 0.62f, 0.83f, 1.0f, 0.01f, Hex("#9A6B4F"));
        // The darker box peeps out below the white one and gives the board its thickness.
        ink.Box(0.67f, 0.6f, 0.96f, 0.8f, 0.03f, Hex("#E2D6C2"));
        ink.Box(0.67f, 0.59f, 0.96f, 0.785f, 0.03f, SKColors.White);
        ink.Poly(Sk(Palette.Primary), (0.815f, 0.615f), (0.9f, 0.69f), (0.73f, 0.69f));
        ink.Box(0.75f, 0.685f, 0.88f, 0.765f, 0.006f, Sk(Palette.Upgrade));
        ink.Box(0.795f, 0.715f, 0.835f, 0.765f, 0.005f, Shade(Palette.Upgrade, 0.6f));
    }

    // Marketing lead: lavender card, long hair, a headset and a megaphone.
    private static void Priya(Ink ink)
    {
        var (skin, hair, top) = (Hex("#B97A57"), Hex("#231A1E"), Hex("#2BB3A0"));
        // The long hair goes before Body so that head and shoulders cover its middle.
        ink.Box(0.27f, 0.3f, 0.73f, 0.88f, 0.12f, hair);
        Body(ink, skin, top);
        ink.Oval(0.42f, 0.71f, 0.58f, 0.8f, Dim(skin, 0.88f));
        using (var fringe = new SKPath())
        {
            fringe.MoveTo(0.3f, 0.52f);
            fringe.CubicTo(0.25f, 0.16f, 0.75f, 0.16f, 0.7f, 0.52f);
            fringe.CubicTo(0.66f, 0.4f, 0.6f, 0.33f, 0.5f, 0.3f);
            fringe.CubicTo(0.42f, 0.34f, 0.36f, 0.4f, 0.3f, 0.52f);
            fringe.Close();
            ink.Shape(fringe, hair);
        }

        // These two strands come after Body and fall in front of the shoulders.
        ink.Box(0.26f, 0.64f, 0.34f, 0.84f, 0.04f, hair);
        ink.Box(0.66f, 0.64f, 0.74f, 0.84f, 0.04f, hair);
        Face(ink, skin, hair);

        // headset: band over the hair, cups on the ears, a boom to the mouth
        var grey = Hex("#3D4050");
        ink.Arc(new SKRect(0.28f, 0.17f, 0.72f, 0.7f), 190, 160, 0.028f, grey);
        ink.Box(0.255f, 0.39f, 0.33f, 0.52f, 0.03f, grey);
        ink.Box(0.67f, 0.39f, 0.745f, 0.52f, 0.03f, grey);
        using (var boom = new SKPath())
        {
            boom.MoveTo(0.29f, 0.5f);
            // Stroked and not filled, so the path is left open and only the curve shows.
            boom.QuadTo(0.31f, 0.6f, 0.42f, 0.585f);
            ink.Stroke(boom, 0.016f, grey);
        }

        ink.Circle(0.43f, 0.583f, 0.022f, grey);

        // megaphone in the lower right, pointing up and out
        var canvas = ink.Canvas;
        canvas.Save();
        // Turns anticlockwise about the megaphone, which lifts its wide right end. The shift that
        // follows is in turned coordinates, so it runs along the megaphone's axis.
        canvas.RotateDegrees(-25, 0.78f, 0.82f);
        canvas.Translate(-0.03f, 0);
        ink.Box(0.69f, 0.8f, 0.75f, 0.88f, 0.02f, Hex("#3D4050"));
        ink.Poly(Sk(Palette.Upgrade), (0.73f, 0.79f), (0.92f, 0.71f), (0.92f, 0.97f), (0.73f, 0.89f));
        ink.Oval(0.89f, 0.71f, 0.95f, 0.97f, SKColors.White);
        ink.Oval(0.905f, 0.75f, 0.935f, 0.93f, Shade(Palette.Upgrade, 0.8f));
        canvas.Restore();
    }

    // Accountant: pink card, ginger hair, round glasses, a bow tie and a calculator.
    private static void Hugo(Ink ink)
    {
        var (skin, hair, vest) = (Hex("#FAD6BE"), Hex("#D9773A"), Hex("#4F9A62"));
        Body(ink, skin, SKColors.White);
        // The vest is cut with a V down to (0.5, 0.95), and the white top from Body shows through
        // it as a shirt.
        ink.Poly(vest, (0.13f, 0.8f), (0.4f, 0.78f), (0.5f, 0.95f), (0.6f, 0.78f), (0.87f, 0.8f), (0.87f, 1.0f), (0.13f, 1.0f));
        ink.Poly(Hex("#2B5FA8"), (0.5f, 0.8f), (0.43f, 0.76f), (0.43f, 0.84f));
        ink.Poly(Hex("#2B5FA8"), (0.5f, 0.8f), (0.57f, 0.76f), (0.57f, 0.84f));
        ink.Circle(0.5f, 0.8f, 0.02f, Hex("#244F8C"));
        using (var top = new SKPath())
        {
            top.MoveTo(0.305f, 0.44f);
            top.CubicTo(0.27f, 0.16f, 0.73f, 0.16f, 0.695f, 0.44f);
            top.LineTo(0.675f, 0.36f);
            top.CubicTo(0.62f, 0.3f, 0.56f, 0.32f, 0.55f, 0.3f);
            top.CubicTo(0.5f, 0.34f, 0.38f, 0.33f, 0.325f, 0.37f);
            top.Close();
            ink.Shape(top, hair);
        }

        Face(ink, skin, Dim(Hex("#D9773A"), 0.8f));
        var frame = Hex("#2B2D42");
        // The rings are centred on the eyes that Face draws, so moving those means moving these.
        // Their left edge is 0.42 - 0.058 = 0.362, where the left side arm begins.
        ink.Ring(0.42f, 0.455f, 0.058f, 0.014f, frame);
        ink.Ring(0.58f, 0.455f, 0.058f, 0.014f, frame);
        ink.Arc(new SKRect(0.475f, 0.43f, 0.525f, 0.47f), 200, 140, 0.012f, frame);
        ink.Line(0.362f, 0.45f, 0.315f, 0.43f, 0.012f, frame);
        ink.Line(0.638f, 0.45f, 0.685f, 0.43f, 0.012f, frame);

        // calculator
        var canvas = ink.Canvas;
        canvas.Save();
        // The pivot is the middle of the calculator's body, so it tilts in place. Display and keys
        // share the turn until Restore.
        canvas.RotateDegrees(10, 0.81f, 0.8f);
        ink.Box(0.69f, 0.61f, 0.93f, 0.99f, 0.035f, Hex("#3A3F4B"));
        ink.Box(0.71f, 0.635f, 0.91f, 0.71f, 0.015f, Hex("#BDE8C9"));
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Keys are 0.045 wide and repeat every 0.065, so the third column runs from 0.855
                // to 0.9, inside the body's edge at 0.93.
                var (x, y) = (0.725f + (col * 0.065f), 0.74f + (row * 0.075f));
                ink.Box(x, y, x + 0.045f, y + 0.05f, 0.01f, col == 2 && row == 2 ? Sk(Palette.Upgrade) : SKColors.White);
            }
        }

        canvas.Restore();
    }

    // Investor: mint card, curly hair, plum blazer, gold earrings and a big gold coin.
    private static void Nadia(Ink ink)
    {
        var (skin, hair, blazer) = (Hex("#7A4A32"), Hex("#1E1416"), Hex("#7D4A9E"));
        // Seven overlapping circles, painted before Body. The head covers their middle and leaves
        // a curly rim around it.
        foreach (var (x, y, r) in new[] { (0.32f, 0.3f, 0.1f), (0.42f, 0.2f, 0.11f), (0.58f, 0.2f, 0.11f), (0.68f, 0.3f, 0.1f), (0.28f, 0.42f, 0.08f), (0.72f, 0.42f, 0.08f), (0.5f, 0.17f, 0.1f) })
        {
            ink.Circle(x, y, r, hair);
        }

        Body(ink, skin, blazer);
        ink.Poly(Hex("#FFF4E0"), (0.42f, 0.76f), (0.58f, 0.76f), (0.5f, 0.9f));
        ink.Poly(Dim(Hex("#7D4A9E"), 0.72f), (0.42f, 0.76f), (0.5f, 0.98f), (0.35f, 0.86f), (0.38f, 0.76f));
        ink.Poly(Dim(Hex("#7D4A9E"), 0.72f), (0.58f, 0.76f), (0.5f, 0.98f), (0.65f, 0.86f), (0.62f, 0.76f));
        using (var fringe = new SKPath())
        {
            fringe.MoveTo(0.31f, 0.42f);
            fringe.CubicTo(0.3f, 0.2f, 0.7f, 0.2f, 0.69f, 0.42f);
            fringe.CubicTo(0.6f, 0.32f, 0.4f, 0.32f, 0.31f, 0.42f);
            fringe.Close();
            ink.Shape(fringe, hair);
        }

        Face(ink, skin, hair);
        ink.Circle(0.3f, 0.52f, 0.018f, Sk(Palette.Coin));
        ink.Circle(0.7f, 0.52f, 0.018f, Sk(Palette.Coin));
        var canvas = ink.Canvas;
        canvas.Save();
        canvas.Translate(0.66f, 0.64f);
        // Coin is asked for a size of 100 by 100, and this scale brings that to 0.3 units, so it
        // fills the square from (0.66, 0.64) to (0.96, 0.94).
        canvas.Scale(0.3f / 100f);
        Coin(canvas, 100, 100);
        canvas.Restore();
    }

    // Site foreman: sky card, moustache, yellow hard hat and an orange hi-vis vest.
    private static void Bruno(Ink ink)
    {
        var (skin, hair) = (Hex("#C98E62"), Hex("#4A3324"));
        var vest = Hex("#FF8A1F");
        Body(ink, skin, Hex("#3F5A8C"));
        // The two halves of the vest mirror each other and leave a gap in the middle where the
        // blue top shows.
        ink.Poly(vest, (0.13f, 0.8f), (0.42f, 0.76f), (0.45f, 1.0f), (0.13f, 1.0f));
        ink.Poly(vest, (0.87f, 0.8f), (0.58f, 0.76f), (0.55f, 1.0f), (0.87f, 1.0f));
        var strip = Hex("#EEF2F5");
        ink.Box(0.13f, 0.87f, 0.445f, 0.905f, 0.0f, strip);
        ink.Box(0.555f, 0.87f, 0.87f, 0.905f, 0.0f, strip);
        ink.Box(0.24f, 0.78f, 0.275f, 1.0f, 0.0f, strip);
        ink.Box(0.725f, 0.78f, 0.76f, 1.0f, 0.0f, strip);
        Face(ink, skin, hair);
        using (var tache = new SKPath())
        {
            // Drawn after Face, so the moustache lies over the lower part of the nose.
            tache.MoveTo(0.42f, 0.535f);
            tache.CubicTo(0.45f, 0.49f, 0.49f, 0.5f, 0.5f, 0.515f);
            tache.CubicTo(0.51f, 0.5f, 0.55f, 0.49f, 0.58f, 0.535f);
            tache.CubicTo(0.55f, 0.525f, 0.52f, 0.53f, 0.5f, 0.54f);
            tache.CubicTo(0.48f, 0.53f, 0.45f, 0.525f, 0.42f, 0.535f);
            tache.Close();
            ink.Shape(tache, hair);
        }

        // hard hat: dome, ridge and brim
        var hat = Hex("#FFCE2E");
        using (var dome = new SKPath())
        {
            dome.MoveTo(0.28f, 0.37f);
            // The curve stays below its control points: they lie at 0.08, but the dome peaks at
            // about 0.15.
            dome.CubicTo(0.28f, 0.08f, 0.72f, 0.08f, 0.72f, 0.37f);
            dome.Close();
            ink.Shape(dome, hat);
        }

        ink.Box(0.47f, 0.13f, 0.53f, 0.36f, 0.03f, Dim(Hex("#FFCE2E"), 0.85f));
        // The brim follows dome and ridge, because it has to cover the lower ends of both.
        ink.Box(0.22f, 0.34f, 0.78f, 0.4f, 0.03f, Dim(Hex("#FFCE2E"), 0.9f));
        ink.Oval(0.36f, 0.17f, 0.43f, 0.27f, SKColors.White.WithAlpha(110));
    }

    // Street mascot: lime card, a golden dog with floppy ears, a tiny red cap and a collar tag.
    private static void Biscuit(Ink ink)
    {
        var (fur, light, ear) = (Hex("#D9A066"), Hex("#F6DDB6"), Hex("#A8683A"));
        ink.Box(0.16f, 0.74f, 0.84f, 1.3f, 0.22f, fur);
        ink.Oval(0.38f, 0.78f, 0.62f, 1.05f, light);
        ink.Oval(0.29f, 0.24f, 0.71f, 0.68f, fur);
        ink.Box(0.35f, 0.7f, 0.65f, 0.75f, 0.025f, Hex("#3F8FD6"));
        ink.Circle(0.5f, 0.78f, 0.035f, Sk(Palette.Coin));
        ink.Circle(0.5f, 0.78f, 0.012f, Shade(Palette.Coin, 0.75f));
        var canvas = ink.Canvas;
        foreach (var side in new[] { -1f, 1f })
        {
            canvas.Save();
            // The side is -1 or 1, which mirrors place and turn. Each ear turns 18 degrees about a
            // point near its upper end, so the lower tips swing in towards the face.
            canvas.RotateDegrees(side * 18, 0.5f + (side * 0.2f), 0.3f);
            ink.Oval(0.5f + (side * 0.2f) - 0.075f, 0.28f, 0.5f + (side * 0.2f) + 0.075f, 0.58f, ear);
            canvas.Restore();
        }

        // The muzzle comes after the ears and before nose, tongue and mouth, all of which lie on
        // it.
        ink.Oval(0.38f, 0.47f, 0.62f, 0.66f, light);
        var dark = Hex("#2B2D42");
        ink.Oval(0.39f, 0.38f, 0.45f, 0.46f, dark);
        ink.Oval(0.55f, 0.38f, 0.61f, 0.46f, dark);
        ink.Circle(0.43f, 0.4f, 0.013f, SKColors.White);
        ink.Circle(0.59f, 0.4f, 0.013f, SKColors.White);
        ink.Oval(0.455f, 0.48f, 0.545f, 0.54f, dark);
        ink.Oval(0.475f, 0.49f, 0.505f, 0.505f, SKColors.White.WithAlpha(120));
        ink.Box(0.475f, 0.58f, 0.525f, 0.65f, 0.025f, Hex("#FF7A8A"));
        // Two arcs side by side meet under the nose and form the mouth. They follow the tongue so
        // that the line stays visible across it.
        ink.Arc(new SKRect(0.43f, 0.52f, 0.5f, 0.6f), 20, 140, 0.014f, dark);
        ink.Arc(new SKRect(0.5f, 0.52f, 0.57f, 0.6f), 20, 140, 0.014f, dark);
        ink.Circle(0.37f, 0.53f, 0.03f, new SKColor(255, 120, 130, 70));
        ink.Circle(0.63f, 0.53f, 0.03f, new SKColor(255, 120, 130, 70));

        // tiny cap, tipped to one side
        canvas.Save();
        // Dome, brim and bobble are drawn upright and tipped together, so they keep their places
        // relative to each other.
        canvas.RotateDegrees(-12, 0.5f, 0.25f);
        var red = Hex("#E8574A");
        using (var cap = new SKPath())
        {
            cap.MoveTo(0.38f, 0.28f);
            cap.CubicTo(0.38f, 0.12f, 0.62f, 0.12f, 0.62f, 0.28f);
            cap.Close();
            ink.Shape(cap, red);
        }

        ink.Box(0.52f, 0.255f, 0.72f, 0.295f, 0.02f, Dim(Hex("#E8574A"), 0.8f));
        // The cap's curve peaks at y = 0.16, so the bobble sits right on its top.
        ink.Circle(0.5f, 0.155f, 0.02f, SKColors.White);
        canvas.Restore();
    }
}

/// <summary>A canvas and one paint, with short calls for the flat shapes the portraits and buttons are made of.</summary>
internal sealed class Ink(SKCanvas canvas) : IDisposable
{
    /// <summary>
    /// One paint serves every shape. Caps and joins are set here once, since neither Fill nor Pen
    /// touches them.
    /// </summary>
    private readonly SKPaint _paint = new() { IsAntialias = true, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Lets a portrait turn, move or scale what it draws next. Whoever does so has to save and
    /// restore the canvas.
    /// </summary>
    public SKCanvas Canvas => canvas;

    public void Circle(float x, float y, float r, SKColor color) => canvas.DrawCircle(x, y, r, Fill(color));

    public void Oval(float left, float top, float right, float bottom, SKColor color) => canvas.DrawOval(new SKRect(left, top, right, bottom), Fill(color));

    public void Box(float left, float top, float right, float bottom, float radius, SKColor color) =>
        canvas.DrawRoundRect(new SKRect(left, top, right, bottom), radius, radius, Fill(color));

    public void Shape(SKPath path, SKColor color) => canvas.DrawPath(path, Fill(color));

    /// <summary>
    /// Joins the points in the order given and closes the outline back to the first. It needs at
    /// least one point, as an empty list fails on points[0], and three to enclose an area.
    /// </summary>
    public void Poly(SKColor color, params ReadOnlySpan<(float X, float Y)> points)
    {
        using var path = new SKPath();
        path.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points[1..])
        {
            path.LineTo(x, y);
        }

        path.Close();
        canvas.DrawPath(path, Fill(color));
    }

    public void Line(float x1, float y1, float x2, float y2, float width, SKColor color) => canvas.DrawLine(x1, y1, x2, y2, Pen(width, color));

    public void Stroke(SKPath path, float width, SKColor color) => canvas.DrawPath(path, Pen(width, color));

    /// <summary>
    /// The angles are in degrees, clockwise from the right. The false leaves out the lines to the
    /// centre, so only the curve is drawn.
    /// </summary>
    public void Arc(SKRect oval, float start, float sweep, float width, SKColor color) => canvas.DrawArc(oval, start, sweep, false, Pen(width, color));

    /// <summary>
    /// The width is split evenly across the radius: 0.06 with a width of 0.022 covers 0.049 to
    /// 0.071.
    /// </summary>
    public void Ring(float x, float y, float r, float width, SKColor color) => canvas.DrawCircle(x, y, r, Pen(width, color));

    /// <summary>
    /// Frees only the paint. The canvas belongs to the caller and stays usable.
    /// </summary>
    public void Dispose() => _paint.Dispose();

    /// <summary>
    /// Returns the shared paint itself, so the result is good only until the next Fill or Pen call.
    /// Each of the two sets the style afresh, which lets shapes and lines follow in any order.
    /// </summary>
    private SKPaint Fill(SKColor color)
    {
        _paint.Shader = null;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = color;
        return _paint;
    }

    /// <summary>
    /// The width is in canvas units and grows with the canvas scale, as the portraits expect.
    /// </summary>
    private SKPaint Pen(float width, SKColor color)
    {
        _paint.Shader = null;
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = width;
        _paint.Color = color;
        return _paint;
    }
}
