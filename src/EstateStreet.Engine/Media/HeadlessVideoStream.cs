namespace EstateStreet.Engine;

/// <summary>A pretend video of a set length: every frame is one flat colour; it records what was read.</summary>
public sealed class HeadlessVideoStream : IVideoStream
{
    internal HeadlessVideoStream(string path, double openedAt, int width, int height, double duration, Color color)
    {
        Path = path;
        OpenedAt = openedAt;
        Width = width;
        Height = height;
        Duration = duration;
        Color = color;
    }

    /// <summary>The file it was opened for.</summary>
    public string Path { get; }

    /// <summary>Game time when it was opened.</summary>
    public double OpenedAt { get; }

    /// <inheritdoc/>
    public int Width { get; }

    /// <inheritdoc/>
    public int Height { get; }

    /// <inheritdoc/>
    public double Duration { get; }

    /// <summary>The colour its frames are filled with.</summary>
    public Color Color { get; }

    /// <summary>Number of frames written into a texture.</summary>
    public int FramesRead { get; private set; }

    /// <summary>The time of the last frame read; -1 before the first.</summary>
    public double LastFrameTime { get; private set; } = -1;

    /// <summary>True once the player let go of it.</summary>
    public bool IsDisposed { get; private set; }

    /// <inheritdoc/>
    public bool ReadFrame(double seconds, Texture target)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        ArgumentNullException.ThrowIfNull(target);
        if (seconds >= Duration)
        {
            return false;
        }

        var (r, g, b, a) = Color.ToBytes();
        for (var i = 0; i < target.Pixels.Length; i += 4)
        {
            target.Pixels[i] = r;
            target.Pixels[i + 1] = g;
            target.Pixels[i + 2] = b;
            target.Pixels[i + 3] = a;
        }

        FramesRead++;
        LastFrameTime = seconds;
        target.MarkChanged();
        return true;
    }

    /// <inheritdoc/>
    public void Dispose() => IsDisposed = true;
}
