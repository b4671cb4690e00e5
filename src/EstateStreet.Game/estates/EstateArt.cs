using EstateStreet.Art;
using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.Estates;

/// <summary>
/// The street's small pictures around the estates: the construct-mode marker over an empty slot, the glint of a
/// built estate and the video sign on its speed-up button.
/// </summary>
public static class EstateArt
{
    /// <summary>The construct-mode marker: a translucent rounded lot with a clear plus, tinted by its image's colour.</summary>
    public static Texture LotMarker(ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/lot-marker-{size}", size, size, DrawLotMarker);
    }

    /// <summary>A small four-point glint that twinkles over a built estate.</summary>
    public static Texture Glint(ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/glint-{size}", size, size, DrawGlint);
    }

    /// <summary>The little film-and-play sign on buttons that ask for a video.</summary>
    public static Texture VideoIcon(ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/video-icon-{size}", size, size, DrawVideoIcon);
    }

    private static void DrawLotMarker(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120) };
        var inset = w * 0.06f;
        var rect = new SKRect(inset, inset, w - inset, h - inset);
        canvas.DrawRoundRect(rect, w * 0.08f, w * 0.08f, paint);

        // The plus is cut out, so the lot's own plus shows through the darkened square.
        paint.BlendMode = SKBlendMode.Clear;
        var (cx, cy, arm) = (w / 2f, h / 2f, w * 0.16f);
        canvas.DrawRoundRect(new SKRect(cx - arm, cy - (arm / 3), cx + arm, cy + (arm / 3)), arm / 3, arm / 3, paint);
        canvas.DrawRoundRect(new SKRect(cx - (arm / 3), cy - arm, cx + (arm / 3), cy + arm), arm / 3, arm / 3, paint);
    }

    private static void DrawGlint(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
        var (cx, cy, r) = (w / 2f, h / 2f, Math.Min(w, h) / 2f);
        using var path = new SKPath();
        path.MoveTo(cx, cy - r);
        path.QuadTo(cx, cy, cx + r, cy);
        path.QuadTo(cx, cy, cx, cy + r);
        path.QuadTo(cx, cy, cx - r, cy);
        path.QuadTo(cx, cy, cx, cy - r);
        path.Close();
        canvas.DrawPath(path, paint);
        paint.Color = Pictures.Sk(Palette.Coin);
        canvas.DrawCircle(cx, cy, r * 0.16f, paint);
    }

    private static void DrawVideoIcon(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        var pad = w * 0.08f;
        canvas.DrawRoundRect(new SKRect(pad, h * 0.2f, w - pad, h * 0.8f), w * 0.12f, w * 0.12f, paint);
        paint.Color = Pictures.Sk(Palette.Accelerate);
        using var play = new SKPath();
        play.MoveTo(w * 0.40f, h * 0.34f);
        play.LineTo(w * 0.66f, h * 0.5f);
        play.LineTo(w * 0.40f, h * 0.66f);
        play.Close();
        canvas.DrawPath(play, paint);
    }
}
