using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Plays video files with the system's ffmpeg: ffprobe reads the size, rate and length, and an ffmpeg process per
/// stream writes raw RGBA frames to a pipe that a worker thread reads a few frames ahead. The frame loop only copies
/// the frame that is due into the texture, and never waits: a frame not decoded yet keeps the last one on screen,
/// and frames that are late are dropped.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    private FfmpegVideoBackend(string ffmpeg, string ffprobe)
    {
        FfmpegPath = ffmpeg;
        FfprobePath = ffprobe;
    }

    /// <summary>The ffmpeg program used.</summary>
    public string FfmpegPath { get; }

    /// <summary>The ffprobe program used.</summary>
    public string FfprobePath { get; }

    /// <summary>How many frames the worker decodes ahead of the one shown.</summary>
    public int FramesAhead { get; init; } = 4;

    /// <summary>Raised on a worker thread with every stream opened (tests wait on its decoding).</summary>
    public event Action<FfmpegVideoStream>? Opened;

    /// <summary>The ffmpeg backend when ffmpeg and ffprobe are on the path; otherwise a backend that plays nothing, logged once.</summary>
    public static IVideoBackend ForDesktop(DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (TryCreate(out var reason) is { } backend)
        {
            return backend;
        }

        log.Info($"video: {reason}; video promotions are skipped");
        return new NoVideoBackend(reason);
    }

    /// <summary>The backend, or null with the reason when ffmpeg or ffprobe is not installed.</summary>
    public static FfmpegVideoBackend? TryCreate(out string reason)
    {
        var ffmpeg = FindProgram("ffmpeg");
        var ffprobe = FindProgram("ffprobe");
        if (ffmpeg is null || ffprobe is null)
        {
            reason = $"{(ffmpeg is null ? "ffmpeg" : "ffprobe")} is not installed";
            return null;
        }

        reason = "";
        return new FfmpegVideoBackend(ffmpeg, ffprobe);
    }

    /// <inheritdoc/>
    public Task<IVideoStream> OpenAsync(string path, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Task.Run<IVideoStream>(
            async () =>
            {
                if (!File.Exists(path))
                {
                    throw new FileNotFoundException($"No video file at '{path}'.", path);
                }

                var info = await ProbeAsync(path, cancellation).ConfigureAwait(false);
                var stream = new FfmpegVideoStream(FfmpegPath, path, info, FramesAhead);
                try
                {
                    Opened?.Invoke(stream);

                    // Open means the first frame can be shown: the player puts it up as soon as it is prepared.
                    await stream.FirstFrame.WaitAsync(cancellation).ConfigureAwait(false);
                    return stream;
                }
                catch
                {
                    stream.Dispose();
                    throw;
                }
            },
            cancellation);
    }

    private async Task<VideoInfo> ProbeAsync(string path, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", path })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffprobe did not start");
        var output = process.StandardOutput.ReadToEndAsync(cancellation);
        var errors = process.StandardError.ReadToEndAsync(cancellation);
        await process.WaitForExitAsync(cancellation).ConfigureAwait(false);
        var text = await output.ConfigureAwait(false);
        if (process.ExitCode != 0)
        {
            throw new InvalidDataException($"ffprobe cannot read '{path}': {(await errors.ConfigureAwait(false)).Trim()}");
        }

        using var json = JsonDocument.Parse(text);
        if (!json.RootElement.TryGetProperty("streams", out var streams) || streams.GetArrayLength() == 0)
        {
            throw new InvalidDataException($"'{path}' holds no video");
        }

        var video = streams[0];
        var width = video.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        var height = video.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        var rate = Rate(video, "avg_frame_rate") is > 0 and var avg ? avg : Rate(video, "r_frame_rate");
        var duration = Seconds(video, "duration");
        if (duration <= 0 && json.RootElement.TryGetProperty("format", out var format))
        {
            duration = Seconds(format, "duration");
        }

        if (rate <= 0)
        {
            throw new InvalidDataException($"'{path}' reports no frame rate");
        }

        return new VideoInfo(width, height, rate, duration);
    }

    private static double Rate(JsonElement element, string name)
    {
        if (!element.TryGetProperty(name, out var value) || value.GetString() is not { } text)
        {
            return 0;
        }

        var parts = text.Split('/');
        return parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0
            ? n / d
            : 0;
    }

    private static double Seconds(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.GetString() is { } text
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;

    private static string? FindProgram(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name + ".exe" } : [name])
            {
                var full = Path.Combine(folder, candidate);
                if (File.Exists(full))
                {
                    return full;
                }
            }
        }

        return null;
    }
}

/// <summary>What ffprobe tells of a video: frame size, frames a second and length in seconds (0 when unknown).</summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, double Duration);
