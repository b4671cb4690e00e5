using System.Globalization;

namespace EstateStreet.App;

/// <summary>Names one screenshot per scene, taken once the scene has shown for a few frames.</summary>
public sealed class SceneShots(string folder, int afterFrames = 20)
{
    private string? _scene;
    private int _frames;
    private int _taken;

    /// <summary>The file to write this frame, or null.</summary>
    public string? AfterFrame(string? activeScene)
    {
        if (activeScene != _scene)
        {
            _scene = activeScene;
            _frames = 0;
        }

        if (_scene is null || ++_frames != afterFrames)
        {
            return null;
        }

        _taken++;
        return Path.Combine(folder, $"{_taken.ToString("00", CultureInfo.InvariantCulture)}-{_scene}.png");
    }
}
