namespace EstateStreet.Engine;

/// <summary>An opened video. Used on the main thread; disposed by the player when it stops or changes file.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Frame width in pixels.</summary>
    int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    int Height { get; }

    /// <summary>Length in seconds; 0 or less when unknown (the end is then where frames run out).</summary>
    double Duration { get; }

    /// <summary>
    /// Writes the frame shown <paramref name="seconds"/> after the start into <paramref name="target"/> (sized
    /// <see cref="Width"/> × <see cref="Height"/>) and marks it changed; false past the end. Times only grow, except
    /// that they go back to 0 when the player loops or restarts.
    /// </summary>
    bool ReadFrame(double seconds, Texture target);
}
