using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Sound;

/// <summary>The real game scene, opened on a given store, with what it played and vibrated.</summary>
internal static class StreetSound
{
    public static SceneFixture Open(MemorySettings? settings = null)
    {
        var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        return game;
    }

    public static MemorySettings Stored(float music = 1, float effects = 1, string vibration = "True")
    {
        var settings = new MemorySettings();
        settings.SetFloat("volumeMusic", music);
        settings.SetFloat("volumeFX", effects);
        settings.SetString("usingVibarte", vibration);
        settings.Save();
        return settings;
    }

    public static HeadlessAudioBackend Audio(this SceneFixture game) => (HeadlessAudioBackend)game.Host.Loop.GetAudioBackend();

    /// <summary>The names of the effects played at a point, in order.</summary>
    public static List<string> Effects(this SceneFixture game) =>
        [.. game.Audio().Played.Where(p => p.Kind == AudioPlayKind.AtPoint).Select(p => p.Clip)];

    public static List<AudioPlayRecord> MusicStarts(this SceneFixture game) =>
        [.. game.Audio().Played.Where(p => p.Kind == AudioPlayKind.Play)];

    /// <summary>The haptic patterns asked for, as the stand-in logs them ("light impact").</summary>
    public static List<string> Haptics(this SceneFixture game) =>
        [.. game.Host.LogLines.Select(l => l.Text).Where(t => t.StartsWith("haptics: ", StringComparison.Ordinal)).Select(t => t["haptics: ".Length..])];
}
