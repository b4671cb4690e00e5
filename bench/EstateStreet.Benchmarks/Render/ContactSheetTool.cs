using SkiaSharp;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// Lays every PNG of a folder out on one sheet, in name order, each scaled to a common height under its file name;
/// a new row starts where the window size in the name changes, so the two sizes sit side by side, each on its rows.
/// </summary>
internal static class ContactSheetTool
{
    private const int CellHeight = 480;
    private const int Gap = 16;
    private const int LabelHeight = 34;
    private const int RowWidth = 3600;

    public static int Run(string[] args)
    {
        if (args.Length != 2 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("contact-sheet takes DIR OUT.png: the folder of PNGs and the sheet to write");
            return 2;
        }

        var files = Directory.GetFiles(args[0], "*.png").Order(StringComparer.Ordinal).ToList();
        var sheetPath = Path.GetFullPath(args[1]);
        files.RemoveAll(f => Path.GetFullPath(f) == sheetPath);
        if (files.Count == 0)
        {
            Console.Error.WriteLine($"contact-sheet: no PNG in {args[0]}");
            return 2;
        }

        var images = files.Select(f => (Name: Path.GetFileNameWithoutExtension(f), Bitmap: SKBitmap.Decode(f))).ToList();
        try
        {
            // Place every cell first, then size the sheet to fit them.
            var cells = new List<(SKRect Rect, string Name, SKBitmap Bitmap)>();
            float x = Gap, y = Gap;
            string? group = null;
            foreach (var (name, bitmap) in images)
            {
                var w = bitmap.Width * (float)CellHeight / bitmap.Height;
                var size = name.Split('-')[0];
                if (cells.Count > 0 && (size != group || x + w > RowWidth))
                {
                    x = Gap;
                    y += CellHeight + LabelHeight + Gap;
                }

                group = size;
                cells.Add((new SKRect(x, y + LabelHeight, x + w, y + LabelHeight + CellHeight), name, bitmap));
                x += w + Gap;
            }

            var width = (int)cells.Max(c => c.Rect.Right) + Gap;
            var height = (int)cells.Max(c => c.Rect.Bottom) + Gap;
            using var surface = SKSurface.Create(new SKImageInfo(width, height));
            var canvas = surface.Canvas;
            canvas.Clear(new SKColor(0x30, 0x33, 0x40));
            using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 20);
            using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
            using var frame = new SKPaint { Color = new SKColor(0x90, 0x90, 0x90), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
            using var sampling = new SKPaint { IsAntialias = true };
            foreach (var (rect, name, bitmap) in cells)
            {
                using var image = SKImage.FromBitmap(bitmap);
                canvas.DrawImage(image, rect, new SKSamplingOptions(SKCubicResampler.Mitchell), sampling);
                canvas.DrawRect(rect, frame);
                var label = Fit(name[(name.IndexOf('-') + 1)..], font, rect.Width);
                canvas.DrawText(label, rect.Left, rect.Top - 10, SKTextAlign.Left, font, ink);
            }

            using var snapshot = surface.Snapshot();
            using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
            Directory.CreateDirectory(Path.GetDirectoryName(sheetPath)!);
            using (var stream = File.Create(sheetPath))
            {
                png.SaveTo(stream);
            }

            Console.WriteLine($"contact-sheet: {cells.Count} screens, {width} x {height}, written to {sheetPath}");
            return 0;
        }
        finally
        {
            foreach (var (_, bitmap) in images)
            {
                bitmap.Dispose();
            }
        }
    }

    /// <summary>The label, cut from the left (the size and order prefix go first) until it fits the cell.</summary>
    private static string Fit(string name, SKFont font, float width)
    {
        var text = name;
        while (text.Length > 4 && font.MeasureText(text) > width)
        {
            text = text[1..];
        }

        return text;
    }
}
