/*
 * Paints a small pictogram for a building's sign onto a canvas the caller supplies. Draw wraps the
 * canvas, paint, centre, side and board colour in a Glyph, then picks a case that builds the
 * picture from a few rounded boxes, ovals, lines, arcs, polygons and stars. The helpers turn
 * fractions of the side into canvas positions and set the shared paint before drawing. Later
 * shapes cover earlier ones, so the order of calls within a case matters. Nothing is erased:
 * apparent holes are shapes painted in the board colour, which blend in only where the sign behind
 * has that same colour.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>
/// The white glyphs on the sign boards, one small drawing per trade. Each fits a square of side <c>s</c> around
/// its centre; details are cut back in the board's own colour.
/// </summary>
internal static class SignGlyphs
{
    /// <summary>
    /// The centre and side are in canvas units; the glyph's fractions run from about -0.5 to 0.5,
    /// with y growing downwards. The caller's paint is changed: its colour, cap and stroke width
    /// keep whatever the last shapes set, but its style ends as Fill.
    /// </summary>
    public static void Draw(SKCanvas canvas, SKPaint ink, BuildingSign sign, float cx, float cy, float s, Color board)
    {
        var g = new Glyph(canvas, ink, cx, cy, s, board);
        switch (sign)
        {
            case BuildingSign.HotDog:
                g.Round(-0.45f, -0.2f, 0.45f, 0.22f, 0.2f, Color.FromHex("#F2C27B"));
                g.Round(-0.5f, -0.09f, 0.5f, 0.09f, 0.09f, Color.FromHex("#C0504A"));
                g.Round(-0.3f, -0.03f, 0.3f, 0.02f, 0.02f, Palette.Coin);
                break;
            case BuildingSign.Lemon:
                g.Oval(0, 0.02f, 0.44f, 0.36f, Palette.Coin);
                // The white oval leaves a yellow peel 0.14 wide at the sides and 0.12 at the top
                // and bottom.
                g.Oval(0, 0.02f, 0.3f, 0.24f, Color.White);
                g.Line(-0.28f, 0.02f, 0.28f, 0.02f, 0.04f, Palette.Coin);
                g.Line(0, -0.22f, 0, 0.26f, 0.04f, Palette.Coin);
                g.Oval(0.32f, -0.3f, 0.12f, 0.07f, Color.FromHex("#5DB04A"));
                break;
            case BuildingSign.Newspaper:
                g.Round(-0.36f, -0.4f, 0.36f, 0.4f, 0.06f);
                // Gives four text lines, at -0.12, 0.01, 0.14 and 0.27; the next would be 0.40,
                // past the limit.
                for (var y = -0.12f; y < 0.35f; y += 0.13f)
                {
                    g.Line(-0.24f, y, 0.24f, y, 0.05f, board);
                }

                g.Round(-0.24f, -0.3f, 0.24f, -0.2f, 0.02f, board);
                break;
            case BuildingSign.Basket:
                g.Poly(board: false, (-0.45f, -0.08f), (0.45f, -0.08f), (0.32f, 0.38f), (-0.32f, 0.38f));
                // From 180 degrees, a clockwise sweep of 180 passes over the top, so this is an
                // arch rising 0.06 above the rim.
                g.Stroke(0, -0.08f, 0.3f, 0.06f, 180, 180);
                g.Line(-0.12f, 0.02f, -0.1f, 0.3f, 0.05f, board);
                g.Line(0.12f, 0.02f, 0.1f, 0.3f, 0.05f, board);
                break;
            case BuildingSign.Bread:
                g.Round(-0.46f, -0.22f, 0.46f, 0.28f, 0.24f, Color.FromHex("#F2C27B"));
                foreach (var x in new[] { -0.22f, 0f, 0.22f })
                {
                    // Each cut leans right: for the first, x runs from -0.28 at the bottom to
                    // -0.14 at the top.
                    g.Line(x - 0.06f, 0.12f, x + 0.08f, -0.1f, 0.05f, Color.FromHex("#C98A45"));
                }

                break;
            case BuildingSign.Washer:
                g.Round(-0.38f, -0.42f, 0.38f, 0.42f, 0.08f);
                g.Oval(0, 0.08f, 0.24f, 0.24f, board);
                // The smaller glass leaves a ring 0.09 wide of the board-coloured door around it.
                g.Oval(0, 0.08f, 0.15f, 0.15f, Color.FromHex("#BDE8FF"));
                g.Oval(-0.22f, -0.3f, 0.05f, 0.05f, board);
                break;
            case BuildingSign.Cup:
                g.Round(-0.34f, -0.2f, 0.22f, 0.32f, 0.12f);
                // Sweeping 180 degrees from the top runs down the right side, giving a handle open
                // towards the cup. Its round ends overlap the cup's edge at 0.22, which closes the
                // joint.
                g.Stroke(0.24f, 0.04f, 0.12f, 0.07f, -90, 180);
                g.Round(-0.42f, 0.32f, 0.32f, 0.4f, 0.04f);
                g.Line(-0.14f, -0.42f, -0.1f, -0.28f, 0.05f);
                g.Line(0.02f, -0.44f, 0.06f, -0.28f, 0.05f);
                break;
            case BuildingSign.Flower:
                // The stem goes first so that the lower petals cover its upper end.
                g.Line(0, 0.05f, 0, 0.45f, 0.07f, Color.FromHex("#5DB04A"));
                for (var i = 0; i < 5; i++)
                {
                    // Petals stand 72 degrees apart, the first straight up. Their centres are
                    // about 0.2 apart and their radius is 0.13, so neighbours overlap into one
                    // blossom.
                    var a = (i * MathF.PI * 2 / 5) - (MathF.PI / 2);
                    g.Oval(0.17f * MathF.Cos(a), -0.12f + (0.17f * MathF.Sin(a)), 0.13f, 0.13f);
                }

                // The petals start 0.04 from the blossom's middle, so this disc of radius 0.09
                // also covers the gap between them.
                g.Oval(0, -0.12f, 0.09f, 0.09f, Palette.Coin);
                break;
            case BuildingSign.Book:
                g.Poly(board: false, (-0.46f, -0.3f), (-0.02f, -0.22f), (-0.02f, 0.38f), (-0.46f, 0.3f));
                // Mirrors the left page. The inner edges at -0.02 and 0.02 leave a strip of board
                // as the spine.
                g.Poly(board: false, (0.46f, -0.3f), (0.02f, -0.22f), (0.02f, 0.38f), (0.46f, 0.3f));
                g.Line(-0.36f, -0.1f, -0.12f, -0.06f, 0.04f, board);
                g.Line(0.36f, -0.1f, 0.12f, -0.06f, 0.04f, board);
                break;
            case BuildingSign.Pizza:
                g.Poly(board: false, (-0.4f, -0.32f), (0.4f, -0.32f), (0, 0.44f));
                // Painted after the slice to hide its straight top edge at -0.32.
                g.Round(-0.44f, -0.42f, 0.44f, -0.28f, 0.07f, Color.FromHex("#F2C27B"));
                g.Oval(-0.12f, -0.12f, 0.07f, 0.07f, Color.FromHex("#E8574A"));
                g.Oval(0.12f, -0.08f, 0.07f, 0.07f, Color.FromHex("#E8574A"));
                g.Oval(0, 0.14f, 0.06f, 0.06f, Color.FromHex("#E8574A"));
                break;
            case BuildingSign.Scissors:
                g.Line(-0.2f, 0.24f, 0.3f, -0.4f, 0.08f);
                g.Line(0.2f, 0.24f, -0.3f, -0.4f, 0.08f);
                // A sweep of 360 degrees draws a closed ring, here a finger hole at the end of a
                // blade.
                g.Stroke(-0.22f, 0.3f, 0.13f, 0.13f, 0, 360);
                g.Stroke(0.22f, 0.3f, 0.13f, 0.13f, 0, 360);
                break;
            case BuildingSign.Balloon:
                g.Oval(0, -0.12f, 0.28f, 0.32f);
                // The highlight is derived from the board's colour, so it changes with the board.
                g.Oval(-0.09f, -0.22f, 0.07f, 0.09f, board.Lighter(0.6f));
                g.Line(0, 0.2f, 0.06f, 0.46f, 0.03f);
                break;
            case BuildingSign.Cross:
                g.Round(-0.13f, -0.42f, 0.13f, 0.42f, 0.04f);
                g.Round(-0.42f, -0.13f, 0.42f, 0.13f, 0.04f);
                break;
            case BuildingSign.IceCream:
                g.Poly(board: false, (-0.2f, -0.02f), (0.2f, -0.02f), (0, 0.46f));
                // The scoop reaches down to 0.08 and so overlaps the cone, whose top is at -0.02;
                // the cone has to be painted before it.
                g.Oval(0, -0.12f, 0.24f, 0.2f, Color.FromHex("#FF8FB8"));
                g.Oval(0, -0.32f, 0.16f, 0.14f, Color.FromHex("#FFF1D6"));
                g.Oval(0.04f, -0.46f, 0.05f, 0.05f, Color.FromHex("#E8574A"));
                break;
            case BuildingSign.Burger:
                g.Round(-0.42f, -0.36f, 0.42f, -0.06f, 0.2f, Color.FromHex("#F2C27B"));
                g.Round(-0.46f, -0.06f, 0.46f, 0.04f, 0.04f, Color.FromHex("#5DB04A"));
                g.Round(-0.42f, 0.04f, 0.42f, 0.18f, 0.06f, Color.FromHex("#9A5A3A"));
                // Starts 0.02 below the patty's edge at 0.18, so a thin line of board separates
                // them.
                g.Round(-0.42f, 0.2f, 0.42f, 0.34f, 0.06f, Color.FromHex("#F2C27B"));
                break;
            case BuildingSign.Paw:
                g.Oval(0, 0.16f, 0.22f, 0.18f);
                g.Oval(-0.3f, -0.08f, 0.09f, 0.11f);
                g.Oval(-0.12f, -0.28f, 0.09f, 0.11f);
                g.Oval(0.12f, -0.28f, 0.09f, 0.11f);
                g.Oval(0.3f, -0.08f, 0.09f, 0.11f);
                break;
            case BuildingSign.Dumbbell:
                g.Round(-0.3f, -0.04f, 0.3f, 0.04f, 0.02f);
                g.Round(-0.46f, -0.26f, -0.3f, 0.26f, 0.05f);
                g.Round(0.3f, -0.26f, 0.46f, 0.26f, 0.05f);
                g.Round(-0.3f, -0.18f, -0.2f, 0.18f, 0.04f);
                g.Round(0.2f, -0.18f, 0.3f, 0.18f, 0.04f);
                break;
            case BuildingSign.Dress:
                g.Poly(board: false, (-0.14f, -0.42f), (0.14f, -0.42f), (0.16f, -0.08f), (0.36f, 0.42f), (-0.36f, 0.42f), (-0.16f, -0.08f));
                // The belt joins the outline's two waist points; move them together.
                g.Line(-0.16f, -0.08f, 0.16f, -0.08f, 0.05f, board);
                break;
            case BuildingSign.Note:
                g.Oval(-0.18f, 0.28f, 0.15f, 0.12f);
                g.Oval(0.26f, 0.2f, 0.15f, 0.12f);
                g.Line(-0.05f, 0.28f, -0.05f, -0.36f, 0.07f);
                g.Line(0.39f, 0.2f, 0.39f, -0.44f, 0.07f);
                g.Poly(board: false, (-0.08f, -0.3f), (0.42f, -0.44f), (0.42f, -0.3f), (-0.08f, -0.16f));
                break;
            case BuildingSign.Envelope:
                g.Round(-0.44f, -0.3f, 0.44f, 0.3f, 0.05f);
                // This line and the next meet at (0, 0.06), forming the flap's V.
                g.Line(-0.4f, -0.26f, 0, 0.06f, 0.05f, board);
                g.Line(0.4f, -0.26f, 0, 0.06f, 0.05f, board);
                break;
            case BuildingSign.Film:
                g.Round(-0.44f, -0.1f, 0.44f, 0.36f, 0.04f);
                g.Poly(board: false, (-0.44f, -0.16f), (0.4f, -0.38f), (0.44f, -0.26f), (-0.4f, -0.04f));
                // Gives four dashes, starting at -0.3, -0.08, 0.14 and 0.36. The last ends at
                // 0.44, the right edge of the slate.
                for (var x = -0.3f; x < 0.4f; x += 0.22f)
                {
                    g.Line(x, -0.02f, x + 0.08f, -0.02f, 0.06f, board);
                }

                break;
            case BuildingSign.Cart:
                g.Poly(board: false, (-0.34f, -0.26f), (0.44f, -0.26f), (0.32f, 0.14f), (-0.24f, 0.14f));
                g.Line(-0.46f, -0.4f, -0.34f, -0.26f, 0.06f);
                g.Line(-0.24f, 0.14f, -0.28f, 0.24f, 0.05f);
                g.Oval(-0.2f, 0.36f, 0.08f, 0.08f);
                g.Oval(0.24f, 0.36f, 0.08f, 0.08f);
                break;
            case BuildingSign.Cutlery:
                g.Line(-0.16f, -0.12f, -0.16f, 0.44f, 0.08f);
                // The middle prong shares its x with the handle above; the crossbar below joins
                // all three at -0.12.
                foreach (var x in new[] { -0.28f, -0.16f, -0.04f })
                {
                    g.Line(x, -0.44f, x, -0.12f, 0.05f);
                }

                g.Line(-0.28f, -0.12f, -0.04f, -0.12f, 0.06f);
                g.Round(0.1f, -0.44f, 0.26f, 0.06f, 0.08f);
                g.Line(0.2f, 0.04f, 0.2f, 0.44f, 0.08f);
                break;
            case BuildingSign.Pin:
                g.Oval(0, -0.3f, 0.12f, 0.14f);
                g.Oval(0, 0.18f, 0.2f, 0.26f);
                // Bridges the gap between the head, which ends at -0.16, and the body, which
                // starts at -0.08.
                g.Round(-0.08f, -0.24f, 0.08f, 0f, 0.04f);
                g.Line(-0.1f, -0.12f, 0.1f, -0.12f, 0.04f, Color.FromHex("#E8574A"));
                break;
            case BuildingSign.House:
                g.Poly(board: false, (-0.46f, -0.02f), (0, -0.44f), (0.46f, -0.02f));
                // The walls start 0.04 above the roof's lower edge, so no seam shows between the
                // two white shapes.
                g.Round(-0.32f, -0.06f, 0.32f, 0.42f, 0.03f);
                g.Round(-0.08f, 0.12f, 0.08f, 0.42f, 0.02f, board);
                break;
            case BuildingSign.Heart:
                g.Oval(-0.2f, -0.14f, 0.22f, 0.2f);
                g.Oval(0.2f, -0.14f, 0.22f, 0.2f);
                // The lobes reach 0.42 to each side and overlap in the middle; this triangle,
                // nearly as wide, fills in the point below them.
                g.Poly(board: false, (-0.41f, -0.08f), (0.41f, -0.08f), (0, 0.42f));
                break;
            case BuildingSign.Column:
                g.Round(-0.36f, -0.44f, 0.36f, -0.32f, 0.03f);
                // A zero radius gives square corners. Gaps of 0.02 above and below set the shaft
                // off from the capital and the base.
                g.Round(-0.24f, -0.3f, 0.24f, 0.3f, 0);
                g.Round(-0.38f, 0.32f, 0.38f, 0.44f, 0.03f);
                foreach (var x in new[] { -0.1f, 0.1f })
                {
                    g.Line(x, -0.26f, x, 0.26f, 0.04f, board);
                }

                break;
            case BuildingSign.Mask:
                g.Oval(0, -0.02f, 0.38f, 0.42f);
                g.Oval(-0.15f, -0.1f, 0.08f, 0.06f, board);
                g.Oval(0.15f, -0.1f, 0.08f, 0.06f, board);
                // With y growing downwards, 20 to 160 degrees passes through the bottom of the
                // ellipse, so the mouth curves as a smile.
                g.Stroke(0, 0.08f, 0.2f, 0.16f, 20, 140, board);
                break;
            case BuildingSign.Bed:
                g.Round(-0.46f, -0.3f, -0.36f, 0.36f, 0.03f);
                g.Round(-0.36f, 0.02f, 0.46f, 0.22f, 0.04f);
                g.Round(0.38f, -0.06f, 0.46f, 0.36f, 0.03f);
                g.Round(-0.32f, -0.14f, -0.08f, 0.02f, 0.07f);
                g.Round(-0.04f, -0.08f, 0.38f, 0.04f, 0.05f, Palette.Coin);
                break;
            case BuildingSign.Bag:
                g.Round(-0.36f, -0.18f, 0.36f, 0.44f, 0.06f);
                g.Stroke(0, -0.18f, 0.18f, 0.2f, 180, 180);
                g.Oval(-0.16f, -0.06f, 0.04f, 0.04f, board);
                g.Oval(0.16f, -0.06f, 0.04f, 0.04f, board);
                break;
            case BuildingSign.Coin:
                g.Oval(0, 0, 0.47f, 0.47f);
                // Discs of shrinking radius leave rings: 0.06 of white, then 0.09 of coin colour
                // around the lighter middle.
                g.Oval(0, 0, 0.41f, 0.41f, Palette.Coin);
                g.Oval(0, 0, 0.32f, 0.32f, Color.FromHex("#FFD966"));
                g.Star(0, 0, 0.24f, 0.09f, Color.FromHex("#D99A1E"));
                break;
            case BuildingSign.Briefcase:
                g.Round(-0.44f, -0.2f, 0.44f, 0.36f, 0.07f);
                g.Stroke(0, -0.2f, 0.16f, 0.14f, 180, 180);
                g.Line(-0.44f, 0.04f, 0.44f, 0.04f, 0.05f, board);
                // Centred on the seam at 0.04 and painted over it.
                g.Round(-0.06f, -0.02f, 0.06f, 0.1f, 0.02f, Palette.Coin);
                break;
            case BuildingSign.Gift:
                g.Round(-0.4f, -0.14f, 0.4f, 0.42f, 0.04f);
                g.Round(-0.46f, -0.26f, 0.46f, -0.1f, 0.03f);
                // Painted after box and lid so that the ribbon runs unbroken over both.
                g.Line(0, -0.26f, 0, 0.42f, 0.1f, Palette.Coin);
                g.Oval(-0.12f, -0.34f, 0.12f, 0.08f, Palette.Coin);
                g.Oval(0.12f, -0.34f, 0.12f, 0.08f, Palette.Coin);
                break;
            case BuildingSign.Dice:
                g.Round(-0.4f, -0.4f, 0.4f, 0.4f, 0.1f);
                foreach (var (x, y) in new[] { (-0.2f, -0.2f), (0.2f, -0.2f), (0f, 0f), (-0.2f, 0.2f), (0.2f, 0.2f) })
                {
                    g.Oval(x, y, 0.07f, 0.07f, board);
                }

                break;
            case BuildingSign.Crown:
                g.Poly(board: false, (-0.44f, 0.3f), (-0.44f, -0.26f), (-0.22f, 0.02f), (0, -0.38f), (0.22f, 0.02f), (0.44f, -0.26f), (0.44f, 0.3f));
                g.Round(-0.44f, 0.3f, 0.44f, 0.42f, 0.03f, Palette.Coin);
                g.Oval(0, 0.12f, 0.06f, 0.06f, Color.FromHex("#FF5FA2"));
                break;
            case BuildingSign.Ball:
                g.Oval(0, 0, 0.42f, 0.42f);
                // True fills with the board colour. The five seams that follow start at this
                // pentagon's corners and run nearly to the ball's edge, so moving a corner means
                // moving its seam.
                g.Poly(board: true, (0, -0.16f), (0.15f, -0.05f), (0.1f, 0.13f), (-0.1f, 0.13f), (-0.15f, -0.05f));
                g.Line(0, -0.16f, 0, -0.4f, 0.04f, board);
                g.Line(0.15f, -0.05f, 0.38f, -0.14f, 0.04f, board);
                g.Line(-0.15f, -0.05f, -0.38f, -0.14f, 0.04f, board);
                g.Line(0.1f, 0.13f, 0.24f, 0.32f, 0.04f, board);
                g.Line(-0.1f, 0.13f, -0.24f, 0.32f, 0.04f, board);
                break;
            case BuildingSign.Tv:
                g.Round(-0.44f, -0.2f, 0.44f, 0.38f, 0.08f);
                // The screen stops at 0.2, left of the middle, to leave room for the knob at 0.32.
                g.Round(-0.34f, -0.12f, 0.2f, 0.3f, 0.05f, Color.FromHex("#BDE8FF"));
                g.Oval(0.32f, -0.04f, 0.05f, 0.05f, board);
                g.Line(-0.2f, -0.44f, 0, -0.2f, 0.04f);
                g.Line(0.2f, -0.44f, 0, -0.2f, 0.04f);
                break;
            case BuildingSign.Star:
                g.Star(0, 0.02f, 0.48f, 0.2f, Color.White);
                g.Star(0, 0.02f, 0.26f, 0.11f, Palette.Coin);
                break;
            // Any sign without its own case gets this gem, so a new enum value still draws
            // something.
            default:
                g.Poly(board: false, (0, 0.44f), (-0.44f, -0.08f), (-0.24f, -0.36f), (0.24f, -0.36f), (0.44f, -0.08f));
                g.Poly(board: true, (-0.16f, -0.08f), (0, 0.3f), (0.16f, -0.08f));
                break;
        }
    }

    /// <summary>Drawing helpers in the glyph's own coordinates: fractions of its side around its centre.</summary>
    private readonly struct Glyph(SKCanvas canvas, SKPaint ink, float cx, float cy, float s, Color board)
    {
        /// <summary>
        /// With a centre of 50 and a side of 40, a fraction of -0.45 lands at 32. Use this for
        /// positions only; lengths are just multiplied by the side.
        /// </summary>
        private float X(float f) => cx + (f * s);

        private float Y(float f) => cy + (f * s);

        /// <summary>
        /// Takes the four edges, not a width and height, and a corner radius, all as fractions.
        /// Leaving the colour out gives white.
        /// </summary>
        public void Round(float l, float t, float r, float b, float radius, Color? color = null)
        {
            ink.Style = SKPaintStyle.Fill;
            ink.Color = Sk(color ?? Color.White);
            canvas.DrawRoundRect(new SKRect(X(l), Y(t), X(r), Y(b)), radius * s, radius * s, ink);
        }

        /// <summary>
        /// Takes the centre and the half-width and half-height, so a radius of 0.44 makes an oval
        /// 0.88 of the side wide.
        /// </summary>
        public void Oval(float x, float y, float rx, float ry, Color? color = null)
        {
            ink.Style = SKPaintStyle.Fill;
            ink.Color = Sk(color ?? Color.White);
            canvas.DrawOval(X(x), Y(y), rx * s, ry * s, ink);
        }

        /// <summary>
        /// The round caps lengthen the line by half its width at each end: with a side of 100, a
        /// width of 0.08 gives a stroke of 8 that reaches 4 past both points.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float width, Color? color = null)
        {
            ink.Style = SKPaintStyle.Stroke;
            ink.StrokeCap = SKStrokeCap.Round;
            ink.StrokeWidth = width * s;
            ink.Color = Sk(color ?? Color.White);
            canvas.DrawLine(X(x0), Y(y0), X(x1), Y(y1), ink);
            // Puts the shared paint back to filling, so the caller doesn't get it back in stroke
            // mode.
            ink.Style = SKPaintStyle.Fill;
        }

        /// <summary>An arc of an ellipse outline, angles in degrees clockwise from the right.</summary>
        public void Stroke(float x, float y, float rx, float ry, float start, float sweep, Color? color = null)
        {
            ink.Style = SKPaintStyle.Stroke;
            ink.StrokeCap = SKStrokeCap.Round;
            ink.StrokeWidth = 0.07f * s;
            ink.Color = Sk(color ?? Color.White);
            // The rectangle bounds the whole ellipse, not just the visible part; false leaves the
            // arc open instead of joining it to the centre.
            canvas.DrawArc(new SKRect(X(x - rx), Y(y - ry), X(x + rx), Y(y + ry)), start, sweep, false, ink);
            ink.Style = SKPaintStyle.Fill;
        }

        /// <summary>
        /// Joins the points in the order given and closes the shape back to the first. At least one
        /// point is required, since an empty list fails on the first index, and three are needed to
        /// enclose an area.
        /// </summary>
        public void Poly(bool board, params (float X, float Y)[] points)
        {
            using var path = new SKPath();
            path.MoveTo(X(points[0].X), Y(points[0].Y));
            foreach (var (px, py) in points.Skip(1))
            {
                path.LineTo(X(px), Y(py));
            }

            path.Close();
            ink.Style = SKPaintStyle.Fill;
            // The flag hides the struct's colour of the same name here, so the colour is reached
            // through the Board property.
            ink.Color = Sk(board ? this.Board : Color.White);
            canvas.DrawPath(path, ink);
        }

        public void Star(float x, float y, float outer, float inner, Color color)
        {
            using var path = new SKPath();
            for (var i = 0; i < 10; i++)
            {
                // Ten corners 36 degrees apart, starting at -90, which is straight up. Even steps
                // take the outer radius and odd ones the inner, giving five points.
                var a = (i * MathF.PI / 5) - (MathF.PI / 2);
                var r = (i % 2 == 0 ? outer : inner) * s;
                // The radius is already scaled by the side, so it is added after X and Y have
                // placed the centre; passing it through them would scale it twice.
                var (px, py) = (X(x) + (r * MathF.Cos(a)), Y(y) + (r * MathF.Sin(a)));
                if (i == 0)
                {
                    path.MoveTo(px, py);
                }
                else
                {
                    path.LineTo(px, py);
                }
            }

            path.Close();
            ink.Style = SKPaintStyle.Fill;
            ink.Color = Sk(color);
            canvas.DrawPath(path, ink);
        }

        /// <summary>
        /// Gives Poly a way to the board colour despite its parameter of that name.
        /// </summary>
        private Color Board => board;
    }
}
