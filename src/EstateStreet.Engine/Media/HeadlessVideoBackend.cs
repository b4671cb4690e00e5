namespace EstateStreet.Engine;

/// <summary>
/// Opens any existing file as a video of <see cref="Duration"/> seconds without reading it, and records every
/// stream it opened, so tests can see what played and for how long.
/// </summary>
public sealed class HeadlessVideoBackend : IVideoBackend
{
    private readonly Time _time;
    private readonly List<HeadlessVideoStream> _opened = [];

    /// <summary>Creates a backend that stamps its streams with the loop's game time.</summary>
    public HeadlessVideoBackend(EngineLoop loop) => _time = loop.Time;

    /// <summary>Length of every video it opens, in seconds.</summary>
    public double Duration { get; set; } = 1.0;

    /// <summary>Frame width of the videos it opens.</summary>
    public int Width { get; set; } = 16;

    /// <summary>Frame height of the videos it opens.</summary>
    public int Height { get; set; } = 16;

    /// <summary>The colour frames are filled with.</summary>
    public Color FrameColor { get; set; } = Color.White;

    /// <summary>Whether a missing file fails to open, as it would for a real decoder (on by default).</summary>
    public bool RequireFile { get; set; } = true;

    /// <summary>Every stream opened, in order.</summary>
    public IReadOnlyList<HeadlessVideoStream> Opened
    {
        get
        {
            lock (_opened)
            {
                return [.. _opened];
            }
        }
    }

    /// <inheritdoc/>
    public Task<IVideoStream> OpenAsync(string path, CancellationToken cancellation)
    {
        if (cancellation.IsCancellationRequested)
        {
            return Task.FromCanceled<IVideoStream>(cancellation);
        }

        if (RequireFile && !File.Exists(path))
        {
            return Task.FromException<IVideoStream>(new FileNotFoundException($"No video file at '{path}'.", path));
        }

        var stream = new HeadlessVideoStream(path, _time.Seconds, Width, Height, Duration, FrameColor);
        lock (_opened)
        {
            _opened.Add(stream);
        }

        return Task.FromResult<IVideoStream>(stream);
    }
}
