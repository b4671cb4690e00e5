using System.Diagnostics;
using SkiaSharp;

namespace EstateStreet.Backend.Media;

/// <summary>
/// The first catalog's video promotion: a three-second harbour clip drawn in code and encoded by the system's ffmpeg
/// when one is installed. Made once, in the background, so a start never waits for it; until it exists (and for
/// good where there is no ffmpeg) the promotion answers leave it out.
/// </summary>
internal static class PromoClip
{
    public const string MediaPath = "promo/harbour-tour.mp4";
    public const int Width = 480;
    public const int Height = 240;
    public const int FramesPerSecond = 30;
    public const int Frames = 90;

    /// <summary>Starts making the clip at <paramref name="file"/> unless it exists or there is no ffmpeg; failures are only logged.</summary>
    public static void MakeInBackground(string file, Action<string> log)
    {
        if (File.Exists(file) || FindFfmpeg() is not { } ffmpeg)
        {
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                Make(ffmpeg, file);
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
            {
                log($"the promotion clip could not be made: {ex.Message}");
            }
        });
    }

    private static void Make(string ffmpeg, string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        // Written aside and moved, like the pictures, so no instance serves half a clip.
        string partial = file + "." + Guid.NewGuid().ToString("N") + ".tmp.mp4";
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[]
        {
            "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", $"{FramesPerSecond}", "-i", "pipe:0",
            "-c:v", "mpeg4", "-q:v", "3", "-pix_fmt", "yuv420p", "-movflags", "+faststart", partial,
        })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEndAsync();
        try
        {
            var input = process.StandardInput.BaseStream;
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using var canvas = new SKCanvas(bitmap);
            for (int f = 0; f < Frames; f++)
            {
                Draw(canvas, f / (float)(Frames - 1));
                canvas.Flush();
                input.Write(bitmap.GetPixelSpan());
            }
            input.Close();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg ended with status {process.ExitCode}: {errors.GetAwaiter().GetResult().Trim()}");
            }
            File.Move(partial, file, overwrite: true);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
            if (Directory.Exists(Path.GetDirectoryName(partial)))
            {
                File.Delete(partial);
            }
        }
    }

    /// <summary>One frame at <paramref name="t"/> from 0 to 1: the sun sets while a sailing boat crosses the harbour.</summary>
    private static void Draw(SKCanvas c, float t)
    {
        var top = Mix(0xFF7EC8F0, 0xFF3B3F8F, t);
        var bottom = Mix(0xFFFDE6B8, 0xFFF28C5A, t);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 160), [top, bottom], SKShaderTileMode.Clamp))
        using (var sky = new SKPaint { Shader = shader })
        {
            c.DrawRect(0, 0, Width, Height, sky);
        }

        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = new SKColor(0xFFFFD34D);
        c.DrawCircle(400, 40 + (110 * t), 30, paint);
        paint.Color = new SKColor(0xFF2B7BB9);
        c.DrawRect(0, 160, Width, 80, paint);
        paint.Color = new SKColor(0x66FFFFFF);
        for (int i = 0; i < 8; i++)
        {
            float x = ((i * 70) + (t * 140)) % (Width + 60) - 30;
            c.DrawRect(x, 190 + ((i % 3) * 14), 36, 4, paint);
        }

        float boat = -120 + ((Width + 140) * t);
        using var hull = new SKPath();
        hull.AddPoly([new(boat, 150), new(boat + 110, 150), new(boat + 92, 178), new(boat + 18, 178)], close: true);
        paint.Color = new SKColor(0xFF8B4A2B);
        c.DrawPath(hull, paint);
        paint.Color = new SKColor(0xFF5A3A22);
        c.DrawRect(boat + 53, 62, 4, 90, paint);
        using var sail = new SKPath();
        sail.AddPoly([new(boat + 57, 66), new(boat + 57, 146), new(boat + 106, 146)], close: true);
        paint.Color = SKColors.White;
        c.DrawPath(sail, paint);
    }

    private static SKColor Mix(uint from, uint to, float t)
    {
        var a = new SKColor(from);
        var b = new SKColor(to);
        return new SKColor((byte)(a.Red + ((b.Red - a.Red) * t)), (byte)(a.Green + ((b.Green - a.Green) * t)), (byte)(a.Blue + ((b.Blue - a.Blue) * t)));
    }

    private static string? FindFfmpeg() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg"))
            .FirstOrDefault(File.Exists);
}
