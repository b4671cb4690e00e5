using EstateStreet.Engine;
using SkiaSharp;
using static EstateStreet.Art.Pictures;

namespace EstateStreet.Art;

/// <summary>The reload cover of a booster button: a dim disc over the button with a pill under it for the countdown, and the progress ring.</summary>
public static class ReloadCoverArt
{
    /// <summary>A dark translucent disc <paramref name="disc"/> across at the top, a dark pill <paramref name="pill"/> high at the bottom.</summary>
    public static Texture ReloadCover(this ArtKit art, int width, int disc, int pill) =>
        art.Get($"ui/reload-cover-{width}x{disc}+{pill}", width, disc + pill + (pill / 5), (c, w, h) => DrawCover(c, w, h, disc, pill));

    /// <summary>A white ring at the edge of a disc <paramref name="size"/> across, filled round as the booster reloads.</summary>
    public static Texture ReloadRing(this ArtKit art, int size) => art.Get($"ui/reload-ring-{size}", size, size, DrawRing);

    private static void DrawCover(SKCanvas canvas, int w, int h, int disc, int pill)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = Sk(Palette.TextDark.WithAlpha(0.55f)) };
        canvas.DrawCircle(w / 2f, disc / 2f, disc * 0.47f, paint);
        paint.Color = Sk(Palette.TextDark.WithAlpha(0.9f));
        canvas.DrawRoundRect(new SKRect(0, h - pill, w, h), pill / 2f, pill / 2f, paint);
    }

    private static void DrawRing(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w * 0.07f, Color = Sk(Palette.Coin) };
        canvas.DrawCircle(w / 2f, h / 2f, (w * 0.47f) - (paint.StrokeWidth / 2), paint);
    }
}
