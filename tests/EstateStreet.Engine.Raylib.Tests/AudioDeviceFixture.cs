namespace EstateStreet.Engine.Raylib.Tests;

/// <summary>
/// One window for the tests that need a started audio device (raylib starts sound alongside its window). On a
/// machine without a sound card it plays into the null device, as the game does.
/// </summary>
public sealed class AudioDeviceFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "es-audio-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibWindow? _window;

    public AudioDeviceFixture()
    {
        SoundDevice.UseNullDeviceIfNoCard(_folder);
        _window = RaylibWindow.TryOpen(64, 64, "audio tests", 60, DebugLog.Silent, out var problem);
        Problem = _window is null ? $"no window to start sound with: {problem}" : "the audio device did not start";
    }

    public bool AudioReady => _window?.AudioReady == true;

    /// <summary>Why the device tests cannot run here.</summary>
    public string Problem { get; }

    public void Dispose()
    {
        _window?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // nothing of worth in it; the OS cleans temp
        }
    }
}
