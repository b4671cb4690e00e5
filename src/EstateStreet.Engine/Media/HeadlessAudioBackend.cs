using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>Plays nothing and records everything it is asked to play, with the game time, so tests can assert on sound.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly Time _time;
    private readonly List<AudioPlayRecord> _played = [];
    private readonly Dictionary<AudioSource, float> _volumes = [];

    /// <summary>Creates a backend that stamps records with the loop's game time.</summary>
    public HeadlessAudioBackend(EngineLoop loop) => _time = loop.Time;

    /// <summary>Every sound asked for, in order.</summary>
    public IReadOnlyList<AudioPlayRecord> Played => _played;

    /// <summary>Number of <see cref="Stop"/> calls.</summary>
    public int StopCount { get; private set; }

    /// <summary>The volume last set on each source's main voice.</summary>
    public IReadOnlyDictionary<AudioSource, float> Volumes => _volumes;

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _volumes[source] = volume;
        _played.Add(new AudioPlayRecord(clip.Name, volume, _time.Seconds, AudioPlayKind.Play, loop));
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) =>
        _played.Add(new AudioPlayRecord(clip.Name, volume, _time.Seconds, AudioPlayKind.OneShot));

    /// <inheritdoc/>
    public void PlayAtPoint(AudioClip clip, Vector2 position, float volume) =>
        _played.Add(new AudioPlayRecord(clip.Name, volume, _time.Seconds, AudioPlayKind.AtPoint, Position: position));

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume) => _volumes[source] = volume;

    /// <inheritdoc/>
    public void Stop(AudioSource source) => StopCount++;

    /// <summary>Forgets what was recorded.</summary>
    public void Clear()
    {
        _played.Clear();
        StopCount = 0;
    }
}
