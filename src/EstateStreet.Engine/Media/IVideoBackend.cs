namespace EstateStreet.Engine;

/// <summary>Opens local video files for a <see cref="VideoPlayer"/>; the desktop layer decodes them, the headless one pretends.</summary>
public interface IVideoBackend
{
    /// <summary>Opens a file for playback, off the main thread if it likes; a fault or cancellation means it cannot be played.</summary>
    Task<IVideoStream> OpenAsync(string path, CancellationToken cancellation);
}
