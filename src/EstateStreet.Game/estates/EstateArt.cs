using EstateStreet.Art;
using EstateStreet.Engine;
using SkiaSharp;

namespace EstateStreet.Estates;

/// <summary>
/// The street's own pictures around the estates: the three storey designs, the empty lot, the construct-mode
/// marker, the scaffolding of an estate under construction and the small glint of a built one.
/// </summary>
public static class EstateArt
{
    /// <summary>Wall and cornice colours of the storey designs, in design order.</summary>
    private static readonly (string Wall, string Cornice)[] Designs =
    [
        ("#F2E3C9", "#C96F53"),
        ("#DCE9F2", "#4F7CAC"),
        ("#F4DCD6", "#8E5A7A"),
    ];

    /// <summary>Number of storey designs the floors rotate through.</summary>
    public static int DesignCount => Designs.Length;

    /// <summary>Storey picture of design <paramref name="design"/>: a wall with a cornice and a ledge, each design its own colours and trim.</summary>
    public static Texture Storey(ArtKit art, int design, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/storey-{design}-{width}x{height}", width, height, (c, w, h) => DrawStorey(c, w, h, design));
    }

    /// <summary>The construct-mode marker: a translucent rounded lot with a clear plus, tinted by its image's colour.</summary>
    public static Texture LotMarker(ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/lot-marker-{size}", size, size, DrawLotMarker);
    }

    /// <summary>Scaffolding with planks and a hanging hook: what an estate under construction shows.</summary>
    public static Texture Scaffolding(ArtKit art, int size)
    {
        ArgumentNullException.ThrowIfNull(art);
        return art.Get($"estates/scaffolding-{size}", size, size, DrawScaffolding);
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

    private static void DrawStorey(SKCanvas canvas, int w, int h, int design)
    {
        var (wallHex, corniceHex) = Designs[((design % Designs.Length) + Designs.Length) % Designs.Length];
        var wall = Color.FromHex(wallHex);
        var cornice = Color.FromHex(corniceHex);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = Pictures.Sk(wall);
        canvas.DrawRect(0, 0, w, h, paint);

        // Each design its own trim, so neighbouring floors read apart at a glance.
        paint.Color = Pictures.Shade(wall, 0.9f);
        switch (design % Designs.Length)
        {
            case 0:
                for (var y = h / 8f; y < h; y += h / 8f)
                {
                    canvas.DrawRect(0, y, w, 2, paint);
                }

                break;
            case 1:
                for (var x = w / 16f; x < w; x += w / 8f)
                {
                    canvas.DrawRect(x, h * 0.08f, w / 60f, h * 0.87f, paint);
                }

                break;
            default:
                for (var y = h / 6f; y < h; y += h / 6f)
                {
                    var offset = (int)(y / (h / 6f)) % 2 == 0 ? 0 : w / 24f;
                    for (var x = offset; x < w; x += w / 12f)
                    {
                        canvas.DrawRect(x, y, 2, h / 6f, paint);
                    }

                    canvas.DrawRect(0, y, w, 2, paint);
                }

                break;
        }

        paint.Color = Pictures.Sk(cornice);
        canvas.DrawRect(0, 0, w, h * 0.06f, paint);
        paint.Color = Pictures.Shade(cornice, 0.8f);
        canvas.DrawRect(0, h * 0.06f, w, h * 0.02f, paint);
        paint.Color = Pictures.Sk(Palette.PanelEdge);
        canvas.DrawRect(0, h * 0.95f, w, h * 0.05f, paint);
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

    private static void DrawScaffolding(SKCanvas canvas, int w, int h)
    {
        using var paint = new SKPaint { IsAntialias = true, StrokeCap = SKStrokeCap.Round };
        var wood = Color.FromHex("#C98B4B");
        var steel = Color.FromHex("#8A94A6");

        // A half-built wall behind the poles.
        paint.Color = Pictures.Sk(Color.FromHex("#E9D3B4"));
        canvas.DrawRoundRect(new SKRect(w * 0.16f, h * 0.42f, w * 0.84f, h * 0.96f), w * 0.03f, w * 0.03f, paint);
        paint.Color = Pictures.Shade(Color.FromHex("#E9D3B4"), 0.85f);
        for (var y = h * 0.50f; y < h * 0.95f; y += h * 0.09f)
        {
            canvas.DrawRect(w * 0.16f, y, w * 0.68f, h * 0.012f, paint);
        }

        paint.Style = SKPaintStyle.Stroke;
        paint.StrokeWidth = Math.Max(3, w / 40f);
        paint.Color = Pictures.Sk(steel);
        foreach (var x in new[] { 0.12f, 0.5f, 0.88f })
        {
            canvas.DrawLine(w * x, h * 0.22f, w * x, h * 0.97f, paint);
        }

        canvas.DrawLine(w * 0.12f, h * 0.55f, w * 0.5f, h * 0.3f, paint);
        canvas.DrawLine(w * 0.5f, h * 0.55f, w * 0.88f, h * 0.3f, paint);

        paint.Style = SKPaintStyle.Fill;
        foreach (var y in new[] { 0.3f, 0.55f, 0.8f })
        {
            paint.Color = Pictures.Sk(wood);
            canvas.DrawRoundRect(new SKRect(w * 0.06f, h * y, w * 0.94f, h * (y + 0.05f)), w * 0.01f, w * 0.01f, paint);
            paint.Color = Pictures.Shade(wood, 0.75f);
            canvas.DrawRect(w * 0.06f, h * (y + 0.04f), w * 0.88f, h * 0.01f, paint);
        }

        // A hook on its rope, and warning stripes along the top plank.
        paint.Color = Pictures.Sk(Palette.TextDark);
        canvas.DrawRect(w * 0.69f, h * 0.04f, w * 0.012f, h * 0.16f, paint);
        paint.Style = SKPaintStyle.Stroke;
        canvas.DrawArc(new SKRect(w * 0.655f, h * 0.18f, w * 0.735f, h * 0.25f), 0, 200, false, paint);
        paint.Style = SKPaintStyle.Fill;
        paint.Color = Pictures.Sk(Palette.Coin);
        for (var x = w * 0.08f; x < w * 0.92f; x += w * 0.12f)
        {
            canvas.DrawRect(x, h * 0.305f, w * 0.05f, h * 0.035f, paint);
        }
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
