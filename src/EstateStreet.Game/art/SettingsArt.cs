/*
 * Draws the settings screen's pictures with vector shapes, sized as fractions of the picture so
 * that one routine serves any size. The public extension methods hand ArtKit.Get a key, a square
 * size and a drawing routine; the key carries the size, and for row icons the glyph's name too, so
 * different pictures don't share a key. The gear, the cross and the row icons first call Disc for
 * the round base and then paint their glyph on it, while the switch box and the tick have no disc.
 * Shapes are painted back to front, so the order of the draw calls decides what stays visible.
 */
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The settings screen's pictures: the gear button, the close cross, the switch box and the row icons.</summary>
public static class SettingsArt
{
    /// <summary>A round light button with a dark gear.</summary>
    public static Texture GearButton(this ArtKit art, int size) => art.Get($"ui/gear-{size}", size, size, DrawGear);

    /// <summary>A round button with a white cross.</summary>
    public static Texture CloseButton(this ArtKit art, int size) => art.Get($"ui/close-{size}", size, size, DrawClose);

    /// <summary>A white rounded box with a darker lip, meant to be tinted by the switch's state.</summary>
    public static Texture SwitchBox(this ArtKit art, int size) => art.Get($"ui/switch-box-{size}", size, size, DrawSwitchBox);

    /// <summary>A white check mark.</summary>
    public static Texture Tick(this ArtKit art, int size) => art.Get($"ui/tick-{size}", size, size, DrawTick);

    /// <summary>A coloured disc with a white glyph for a settings row.</summary>
    public static Texture RowIcon(this ArtKit art, SettingIcon icon, int size) =>
        art.Get($"ui/setting-{icon.ToString().ToLowerInvariant()}-{size}", size, size, (c, w, h) => DrawIcon(c, w, h, icon));

    /// <summary>
    /// Stacks three circles: a shadow, a darker rim and the face. At size 100 the shadow's centre
    /// is 3.5 below the middle with radius 46, so it ends at 99.5, just inside the picture. A
    /// larger radius or offset would be clipped at the bottom.
    /// </summary>
    private static void Disc(SKCanvas canvas, float size, Color color)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var r = size * 0.46f;
        var c = size / 2f;
        paint.Color = Sk(Palette.Shadow);
        canvas.DrawCircle(c, c + (size * 0.035f), r, paint);
        paint.Color = Shade(color, 0.8f);
        canvas.DrawCircle(c, c + (size * 0.02f), r, paint);
        paint.Color = Sk(color);
        // The face is smaller than the rim and sits 1% above the middle, which leaves the rim
        // visible mainly below. The glyphs drawn on the disc use the same 1% lift to stay centred
        // on the face.
        canvas.DrawCircle(c, c - (size * 0.01f), r * 0.95f, paint);
    }

    private static void DrawGear(SKCanvas canvas, int w, int h)
    {
        Disc(canvas, w, Palette.Panel);
        using var paint = new SKPaint { IsAntialias = true, Color = Sk(Palette.TextDark) };
        var (cx, cy) = (w / 2f, (h / 2f) - (h * 0.01f));
        var (outer, inner, hole) = (w * 0.3f, w * 0.22f, w * 0.09f);
        // Even-odd filling turns the circle added inside the outline into a hole, through which
        // the disc shows.
        using var gear = new SKPath { FillType = SKPathFillType.EvenOdd };
        const int Teeth = 8;
        // Four points per tooth make 32 steps of 11.25 degrees. Starting half a step back puts the
        // first two outer points at -5.625 and 5.625 degrees, so the first tooth is centred on the
        // right and the next on 45 degrees.
        for (var i = 0; i < Teeth * 4; i++)
        {
            // each tooth: two points out, two in, so the teeth have flat tops
            var angle = (Math.PI * 2 * i / (Teeth * 4)) - (Math.PI / Teeth / 4);
            var r = (i % 4) is 0 or 1 ? outer : inner;
            var (x, y) = ((float)(cx + (r * Math.Cos(angle))), (float)(cy + (r * Math.Sin(angle))));
            if (i == 0)
            {
                gear.MoveTo(x, y);
            }
            else
            {
                gear.LineTo(x, y);
            }
        }

        gear.Close();
        gear.AddCircle(cx, cy, hole);
        canvas.DrawPath(gear, paint);
    }

    private static void DrawClose(SKCanvas canvas, int w, int h)
    {
        Disc(canvas, w, Palette.Gem);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.11f, StrokeCap = SKStrokeCap.Round };
        // At a width of 100 the arms run from 33 to 67 across, and the round caps add half the
        // stroke width, 5.5, past each end.
        var (c, arm) = (w / 2f, w * 0.17f);
        var cy = c - (h * 0.01f);
        canvas.DrawLine(c - arm, cy - arm, c + arm, cy + arm, paint);
        canvas.DrawLine(c - arm, cy + arm, c + arm, cy - arm, paint);
    }

    private static void DrawSwitchBox(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // At a height of 100 the shadow spans 4.2 to 100, the grey lip 2.1 to 97.9 and the white
        // face 0 to 93. Painted in that order, 4.9 of grey and 2.1 of shadow remain below the
        // face.
        var radius = w * 0.24f;
        var lip = h * 0.07f;
        paint.Color = Sk(Palette.Shadow);
        canvas.DrawRoundRect(new SKRect(0, lip * 0.6f, w, h), radius, radius, paint);
        paint.Color = new SKColor(200, 200, 200);
        canvas.DrawRoundRect(new SKRect(0, lip * 0.3f, w, h - (lip * 0.3f)), radius, radius, paint);
        paint.Color = SKColors.White;
        canvas.DrawRoundRect(new SKRect(0, 0, w, h - lip), radius, radius, paint);
    }

    private static void DrawTick(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = SKColors.White,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = w * 0.14f,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        // Both strokes belong to one path, so the round join applies at the elbow.
        using var path = new SKPath();
        path.MoveTo(w * 0.24f, h * 0.5f);
        path.LineTo(w * 0.43f, h * 0.68f);
        path.LineTo(w * 0.77f, h * 0.3f);
        canvas.DrawPath(path, paint);
    }

    private static void DrawIcon(SKCanvas canvas, int w, int h, SettingIcon icon)
    {
        // The fallback colour serves Vibration and any value without its own arm, matching the
        // default glyph below. A new icon needs a case in both switches.
        Disc(canvas, w, icon switch
        {
            SettingIcon.Music => Palette.Accelerate,
            SettingIcon.Effects => Palette.Upgrade,
            _ => Palette.Water,
        });
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var stroke = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.055f, StrokeCap = SKStrokeCap.Round };
        float X(float f) => f * w;
        // Lifts the glyph by 1% of the height to follow the disc's raised face; X needs no such
        // shift.
        float Y(float f) => (f - 0.01f) * h;
        switch (icon)
        {
            case SettingIcon.Music:
                // two beamed quavers
                canvas.DrawOval(new SKRect(X(0.27f), Y(0.60f), X(0.43f), Y(0.72f)), fill);
                canvas.DrawOval(new SKRect(X(0.55f), Y(0.54f), X(0.71f), Y(0.66f)), fill);
                // Flat caps end the stems exactly at the given points, inside the note heads and
                // the beam. The right note sits 0.06 higher than the left, so heads and stems must
                // move together.
                stroke.StrokeCap = SKStrokeCap.Butt;
                canvas.DrawLine(X(0.41f), Y(0.66f), X(0.41f), Y(0.30f), stroke);
                canvas.DrawLine(X(0.69f), Y(0.60f), X(0.69f), Y(0.24f), stroke);
                using (var beam = new SKPath())
                {
                    beam.MoveTo(X(0.385f), Y(0.28f));
                    beam.LineTo(X(0.715f), Y(0.20f));
                    beam.LineTo(X(0.715f), Y(0.30f));
                    beam.LineTo(X(0.385f), Y(0.38f));
                    beam.Close();
                    canvas.DrawPath(beam, fill);
                }

                break;
            case SettingIcon.Effects:
                // a speaker with two waves
                using (var speaker = new SKPath())
                {
                    speaker.MoveTo(X(0.24f), Y(0.41f));
                    speaker.LineTo(X(0.34f), Y(0.41f));
                    speaker.LineTo(X(0.50f), Y(0.27f));
                    speaker.LineTo(X(0.50f), Y(0.75f));
                    speaker.LineTo(X(0.34f), Y(0.61f));
                    speaker.LineTo(X(0.24f), Y(0.61f));
                    speaker.Close();
                    canvas.DrawPath(speaker, fill);
                }

                // Starting at -50 and sweeping 100 degrees centres the arc on the right. Both
                // ovals have their middle at 0.51, the speaker's own middle height, and reach 0.64
                // and 0.78 across.
                canvas.DrawArc(new SKRect(X(0.44f), Y(0.37f), X(0.64f), Y(0.65f)), -50, 100, false, stroke);
                canvas.DrawArc(new SKRect(X(0.44f), Y(0.26f), X(0.78f), Y(0.76f)), -50, 100, false, stroke);
                break;
            default:
                // a phone with buzz marks on both sides
                canvas.DrawRoundRect(new SKRect(X(0.39f), Y(0.24f), X(0.61f), Y(0.78f)), w * 0.04f, w * 0.04f, fill);
                // The screen has the same colour as this icon's disc, so it looks cut out of the
                // phone; change the two together.
                using (var screen = new SKPaint { IsAntialias = true, Color = Sk(Palette.Water) })
                {
                    canvas.DrawRect(new SKRect(X(0.42f), Y(0.30f), X(0.58f), Y(0.68f)), screen);
                }

                // Mirrors the marks around the middle: the longer pair lands at 0.31 and 0.69, the
                // shorter pair at 0.22 and 0.78.
                foreach (var side in new[] { -1f, 1f })
                {
                    var x = 0.5f + (side * 0.19f);
                    canvas.DrawLine(X(x), Y(0.38f), X(x), Y(0.64f), stroke);
                    x = 0.5f + (side * 0.28f);
                    canvas.DrawLine(X(x), Y(0.44f), X(x), Y(0.58f), stroke);
                }

                break;
        }
    }
}
