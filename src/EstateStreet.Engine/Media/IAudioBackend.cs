using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Where sound goes: the desktop layer plays it through the sound card, the headless one records it.
/// Called on the main thread. A backend without a sound device stays silent and never fails.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a source's main voice from the beginning, replacing one it was playing.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    /// <summary>Plays a clip once on a source, beside whatever it already plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// <summary>Plays a clip once at a point of the world, tied to no source.</summary>
    void PlayAtPoint(AudioClip clip, Vector2 position, float volume);

    /// <summary>Changes the volume of a source's main voice.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Stops every voice of a source.</summary>
    void Stop(AudioSource source);
}
