using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The pictures of the ad overlays: dark and plainly unlike the game, so nobody mistakes an ad for a screen of it.</summary>
public static class AdArt
{
    public static readonly Color Backdrop = Color.FromHex("#0E1016");
    public static readonly Color Strip = Color.FromHex("#1B1E28");
    public static readonly Color Control = Color.FromHex("#3A3D4A");
    public static readonly Color Muted = Color.FromHex("#C9CCD6");
    private static readonly Color CardTop = Color.FromHex("#3B2F7A");
    private static readonly Color CardBottom = Color.FromHex("#161A33");

    /// <summary>The "Sponsored" card: a night-blue panel with a lit skyline and a coin, the advertiser's stand-in.</summary>
    public static Texture SponsoredCard(this ArtKit art, int width, int height) =>
        art.Get($"ads/sponsored-{width}x{height}", width, height, DrawCard);

    private static void DrawCard(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var radius = w * 0.05f;
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [Sk(CardTop), Sk(CardBottom)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(new SKRect(0, 0, w, h), radius, radius, paint);
        paint.Shader = null;

        // A skyline of lit towers across the lower half.
        var random = new SystemRandom(7);
        var ground = h * 0.78f;
        for (var x = w * 0.06f; x < w * 0.94f;)
        {
            var towerWidth = Math.Min(w * (0.09f + (random.Range(0, 1) * 0.06f)), (w * 0.94f) - x);
            var top = ground - (h * (0.12f + (random.Range(0, 1) * 0.28f)));
            paint.Color = Sk(Color.FromHex("#242A52"));
            canvas.DrawRect(new SKRect(x, top, x + towerWidth, ground), paint);
            paint.Color = Sk(Palette.Coin).WithAlpha(190);
            for (var wy = top + (h * 0.025f); wy < ground - (h * 0.03f); wy += h * 0.045f)
            {
                for (var wx = x + (towerWidth * 0.18f); wx < x + towerWidth - (towerWidth * 0.3f); wx += towerWidth * 0.32f)
                {
                    if (random.Range(0, 1) < 0.6f)
                    {
                        canvas.DrawRect(new SKRect(wx, wy, wx + (towerWidth * 0.16f), wy + (h * 0.02f)), paint);
                    }
                }
            }

            x += towerWidth + (w * 0.015f);
        }

        paint.Color = Sk(Color.FromHex("#0B0D1C"));
        canvas.DrawRect(new SKRect(w * 0.04f, ground, w * 0.96f, h * 0.8f), paint);

        // A big coin over the skyline, with a soft halo.
        var cx = w * 0.5f;
        var cy = h * 0.36f;
        var r = w * 0.17f;
        paint.Color = Sk(Palette.Coin).WithAlpha(40);
        canvas.DrawCircle(cx, cy, r * 1.6f, paint);
        paint.Color = Shade(Palette.Coin, 0.75f);
        canvas.DrawCircle(cx, cy + (r * 0.08f), r, paint);
        paint.Color = Sk(Palette.Coin);
        canvas.DrawCircle(cx, cy, r, paint);
        paint.Color = Shade(Palette.Coin, 0.85f);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = r * 0.1f;
        canvas.DrawCircle(cx, cy, r * 0.72f, paint);
        paint.Style = SKPaintStyle.Fill;

        // A thin light frame, so the card reads as one object on the dark backdrop.
        paint.Color = SKColors.White.WithAlpha(70);
        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = Math.Max(3, w / 200f);
        canvas.DrawRoundRect(new SKRect(paint.StrokeWidth, paint.StrokeWidth, w - paint.StrokeWidth, h - paint.StrokeWidth), radius, radius, paint);
    }
}
