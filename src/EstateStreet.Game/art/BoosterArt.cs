using System.Globalization;
using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>
/// The booster buttons' pictures: a round face per booster and the golden glow behind one whose effect is running
/// (the reload cover is ReloadCoverArt's). Drawn in unit space like the portraits.
/// </summary>
public static class BoosterArt
{
    /// <summary>The round button face with the booster's glyph; "UtilitiesBills", "Manager" or "TVAdvertisement".</summary>
    public static Texture BoosterButton(this ArtKit art, string booster, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(booster);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        Action<Ink> glyph = booster switch
        {
            "UtilitiesBills" => Bills,
            "Manager" => Tapper,
            "TVAdvertisement" => Television,
            _ => throw new ArgumentException($"No booster is called '{booster}'.", nameof(booster)),
        };
        var face = booster switch
        {
            "UtilitiesBills" => Palette.Upgrade,
            "Manager" => Palette.Accelerate,
            _ => Palette.Primary,
        };
        return art.Get(Key($"boosters/{booster.ToLowerInvariant()}-{size}"), size, size, (c, w, h) => Unit(c, w, ink =>
        {
            Disc(ink, face);
            glyph(ink);
        }));
    }

    /// <summary>
    /// A soft golden glow with sparkle rays, drawn centred behind a button while its effect runs; the button looks best
    /// at about two thirds of the glow's size.
    /// </summary>
    public static Texture BoosterGlow(this ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        return art.Get(Key($"boosters/glow-{size}"), size, size, (c, w, h) => Unit(c, w, DrawGlow));
    }

    private static string Key(FormattableString name) => name.ToString(CultureInfo.InvariantCulture);

    private static void Unit(SKCanvas canvas, int size, Action<Ink> draw)
    {
        canvas.Save();
        canvas.Scale(size, size);
        using (var ink = new Ink(canvas))
        {
            draw(ink);
        }

        canvas.Restore();
    }

    // Same build as the settings buttons: shadow, darker rim, face a little raised.
    private static void Disc(Ink ink, Color color)
    {
        ink.Circle(0.5f, 0.535f, 0.46f, Sk(Palette.Shadow));
        ink.Circle(0.5f, 0.52f, 0.46f, Shade(color, 0.8f));
        ink.Circle(0.5f, 0.49f, 0.437f, Sk(color));
        ink.Oval(0.2f, 0.12f, 0.8f, 0.36f, SKColors.White.WithAlpha(40));
    }

    // A receipt with a lightning bolt, and "x3" beside it: every bill pays three times over.
    private static void Bills(Ink ink)
    {
        var canvas = ink.Canvas;
        var orange = Shade(Palette.Upgrade, 0.78f);
        canvas.Save();
        canvas.RotateDegrees(-8, 0.42f, 0.5f);
        using (var paper = new SKPath())
        {
            paper.MoveTo(0.26f, 0.22f);
            paper.LineTo(0.58f, 0.22f);
            paper.LineTo(0.58f, 0.76f);
            const int Teeth = 5;
            for (var i = 0; i < Teeth; i++)
            {
                var x = 0.58f - ((i + 0.5f) * 0.32f / Teeth);
                paper.LineTo(x, 0.72f);
                paper.LineTo(x - (0.16f / Teeth), 0.76f);
            }

            paper.Close();
            ink.Shape(paper, SKColors.White);
        }

        ink.Poly(orange, (0.45f, 0.27f), (0.33f, 0.5f), (0.41f, 0.5f), (0.37f, 0.7f), (0.51f, 0.44f), (0.43f, 0.44f), (0.48f, 0.27f));
        canvas.Restore();

        var white = SKColors.White;
        ink.Line(0.6f, 0.5f, 0.67f, 0.6f, 0.05f, white);
        ink.Line(0.67f, 0.5f, 0.6f, 0.6f, 0.05f, white);
        ink.Arc(new SKRect(0.695f, 0.4f, 0.795f, 0.5f), 190, 250, 0.045f, white);
        ink.Arc(new SKRect(0.69f, 0.5f, 0.8f, 0.62f), 270, 250, 0.045f, white);
    }

    // A hand tapping with its index finger, with motion marks round the tip: the booster taps every estate.
    private static void Tapper(Ink ink)
    {
        var canvas = ink.Canvas;
        var white = SKColors.White;
        canvas.Save();
        canvas.RotateDegrees(-14, 0.5f, 0.55f);
        ink.Box(0.4f, 0.27f, 0.5f, 0.62f, 0.05f, white);
        ink.Box(0.38f, 0.5f, 0.7f, 0.8f, 0.1f, white);
        ink.Circle(0.55f, 0.52f, 0.05f, white);
        ink.Circle(0.64f, 0.545f, 0.045f, white);
        ink.Box(0.28f, 0.56f, 0.46f, 0.64f, 0.04f, white);
        var crease = Shade(Palette.Accelerate, 0.85f).WithAlpha(150);
        ink.Line(0.5f, 0.57f, 0.5f, 0.62f, 0.018f, crease);
        ink.Line(0.595f, 0.585f, 0.595f, 0.63f, 0.018f, crease);
        canvas.Restore();

        var (x, y) = (0.405f, 0.26f);
        ink.Line(x - 0.09f, y - 0.02f, x - 0.15f, y - 0.05f, 0.035f, white);
        ink.Line(x - 0.02f, y - 0.08f, x - 0.035f, y - 0.14f, 0.035f, white);
        ink.Line(x + 0.06f, y - 0.07f, x + 0.1f, y - 0.12f, 0.035f, white);
    }

    // A television showing a coin, with a sparkle: the booster pays out a lump of coins.
    private static void Television(Ink ink)
    {
        var white = SKColors.White;
        var dark = Sk(Palette.TextDark);
        ink.Line(0.5f, 0.33f, 0.39f, 0.2f, 0.03f, white);
        ink.Line(0.5f, 0.33f, 0.62f, 0.19f, 0.03f, white);
        ink.Circle(0.39f, 0.2f, 0.025f, white);
        ink.Circle(0.62f, 0.19f, 0.025f, white);
        ink.Line(0.34f, 0.72f, 0.31f, 0.78f, 0.04f, white);
        ink.Line(0.66f, 0.72f, 0.69f, 0.78f, 0.04f, white);
        ink.Box(0.2f, 0.32f, 0.8f, 0.74f, 0.07f, white);
        ink.Box(0.25f, 0.37f, 0.65f, 0.69f, 0.045f, dark);
        ink.Circle(0.725f, 0.45f, 0.032f, Shade(Palette.Primary, 0.8f));
        ink.Circle(0.725f, 0.56f, 0.032f, Shade(Palette.Primary, 0.8f));

        var canvas = ink.Canvas;
        canvas.Save();
        canvas.Translate(0.33f, 0.4f);
        canvas.Scale(0.24f / 100f);
        Coin(canvas, 100, 100);
        canvas.Restore();
        Sparkle(ink, 0.585f, 0.44f, 0.06f, white);
    }

    private static void Sparkle(Ink ink, float x, float y, float r, SKColor color)
    {
        var t = r * 0.28f;
        ink.Poly(color, (x, y - r), (x + t, y - t), (x + r, y), (x + t, y + t), (x, y + r), (x - t, y + t), (x - r, y), (x - t, y - t));
    }

    private static void DrawGlow(Ink ink)
    {
        var canvas = ink.Canvas;
        var gold = Sk(Palette.Coin);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(0.5f, 0.5f),
            0.5f,
            [Tint(Palette.Coin, 0.5f).WithAlpha(230), gold.WithAlpha(150), gold.WithAlpha(0)],
            [0f, 0.45f, 1f],
            SKShaderTileMode.Clamp);
        canvas.DrawCircle(0.5f, 0.5f, 0.5f, paint);

        // rays, long and short in turn, fading out towards their tips
        paint.Shader = SKShader.CreateRadialGradient(
            new SKPoint(0.5f, 0.5f),
            0.5f,
            [SKColors.White.WithAlpha(210), Tint(Palette.Coin, 0.3f).WithAlpha(120), gold.WithAlpha(0)],
            [0.3f, 0.65f, 1f],
            SKShaderTileMode.Clamp);
        const int Rays = 12;
        using (var rays = new SKPath())
        {
            for (var i = 0; i < Rays; i++)
            {
                var angle = Math.PI * 2 * i / Rays;
                // Short of the picture's edge, whose square would cut them flat, and short of the top bar the pulse
                // would otherwise push them into: long rays there read as stray lines over the booster.
                var length = i % 2 == 0 ? 0.34f : 0.28f;
                var half = 0.07;
                rays.MoveTo(0.5f, 0.5f);
                rays.LineTo(0.5f + (float)(length * Math.Cos(angle - half)), 0.5f + (float)(length * Math.Sin(angle - half)));
                rays.LineTo(0.5f + (float)(length * Math.Cos(angle + half)), 0.5f + (float)(length * Math.Sin(angle + half)));
                rays.Close();
            }

            canvas.DrawPath(rays, paint);
        }

        paint.Shader = null;
        foreach (var (x, y, r) in new[] { (0.16f, 0.22f, 0.05f), (0.85f, 0.3f, 0.04f), (0.8f, 0.84f, 0.05f), (0.2f, 0.78f, 0.035f) })
        {
            Sparkle(ink, x, y, r, SKColors.White.WithAlpha(230));
        }
    }
}
