using System.Diagnostics;
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;

namespace EstateStreet.Benchmarks.Street;

/// <summary>
/// Plays a promotion-sized clip (480 x 240, 30 frames a second, looping) on the street's promotion card, decoded by
/// the system's ffmpeg, and times what the frame loop spends on it: taking the due frame and copying it into the
/// texture. Decoding itself runs on the decoder's thread and its ffmpeg process.
/// </summary>
internal sealed class VideoStreet : IVideoBackend
{
    private readonly FfmpegVideoBackend _inner;
    private readonly List<Timed> _streams = [];

    private VideoStreet(FfmpegVideoBackend inner) => _inner = inner;

    public long ReadTicks => _streams.Sum(s => s.Ticks);

    public int Reads => _streams.Sum(s => s.Reads);

    public int Shown => _streams.Sum(s => s.Inner.FramesShown);

    public int Dropped => _streams.Sum(s => s.Inner.FramesDropped);

    public int Held => _streams.Sum(s => s.Inner.FramesHeld);

    /// <summary>Starts the clip on the street's card; null (with the reason printed) when ffmpeg is missing or the card is not found.</summary>
    public static VideoStreet? Start(EngineLoop loop, string folder)
    {
        if (FfmpegVideoBackend.TryCreate(out var reason) is not { } ffmpeg)
        {
            Console.Error.WriteLine($"--video: {reason}");
            return null;
        }

        var clip = Path.Combine(folder, "promo.mp4");
        var make = Process.Start(ffmpeg.FfmpegPath, ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=size=480x240:rate=30:duration=10", "-c:v", "mpeg4", "-q:v", "3", "-pix_fmt", "yuv420p", clip]);
        make.WaitForExit();
        if (make.ExitCode != 0 || loop.FindRoot("Game")?.GetComponentsInChildren<VideoPlayer>(includeInactive: true).FirstOrDefault() is not { } player)
        {
            Console.Error.WriteLine("--video: the clip could not be made or the street has no promotion card");
            return null;
        }

        var timed = new VideoStreet(ffmpeg);
        loop.SetVideoBackend(timed);

        // What the card does when its video promotion is ready: the card and its video surface shown, playing.
        for (var obj = player.GameObject; obj is not null; obj = obj.Parent)
        {
            obj.SetActive(true);
        }

        player.Url = clip;
        player.IsLooping = true;
        player.Play();
        return timed;
    }

    public async Task<IVideoStream> OpenAsync(string path, CancellationToken cancellation)
    {
        var stream = (FfmpegVideoStream)await _inner.OpenAsync(path, cancellation).ConfigureAwait(false);
        var timed = new Timed(stream);
        lock (_streams)
        {
            _streams.Add(timed);
        }

        return timed;
    }

    private sealed class Timed(FfmpegVideoStream inner) : IVideoStream
    {
        public FfmpegVideoStream Inner { get; } = inner;

        public long Ticks { get; private set; }

        public int Reads { get; private set; }

        public int Width => Inner.Width;

        public int Height => Inner.Height;

        public double Duration => Inner.Duration;

        public bool ReadFrame(double seconds, Texture target)
        {
            var start = Stopwatch.GetTimestamp();
            var more = Inner.ReadFrame(seconds, target);
            Ticks += Stopwatch.GetTimestamp() - start;
            Reads++;
            return more;
        }

        public void Dispose() => Inner.Dispose();
    }
}
