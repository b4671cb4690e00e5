using System.Numerics;

namespace EstateStreet.Engine;

/// <summary>
/// Plays clips on an object: one main voice (<see cref="Play"/>) plus any number of one-shots.
/// Lifecycle: plays on enable when <see cref="PlayOnAwake"/> is set; stops when disabled or destroyed.
/// <see cref="IsPlaying"/> follows game time: it turns false once the clip's length has passed, unless looping.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioBackend? _backend;
    private bool _playing;
    private bool _playingLoops;
    private double _mainEndsAt;
    private double _oneShotsEndAt = double.NegativeInfinity;

    /// <summary>Creates a source that plays through its loop's backend.</summary>
    public AudioSource()
    {
    }

    /// <summary>Creates a source that plays through the given backend.</summary>
    public AudioSource(IAudioBackend backend) => _backend = backend ?? throw new ArgumentNullException(nameof(backend));

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get;
        set
        {
            if (ReferenceEquals(field, value))
            {
                return;
            }

            if (_playing)
            {
                StopMain();
            }

            field = value;
        }
    }

    /// <summary>Volume of the main voice and scale of one-shots, clamped to 0..1; applies at once to a playing voice.</summary>
    public float Volume
    {
        get;
        set
        {
            var clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (clamped == field)
            {
                return;
            }

            field = clamped;
            if (IsMainPlaying)
            {
                Backend.SetVolume(this, clamped);
            }
        }
    } = 1f;

    /// <summary>Whether <see cref="Play"/> repeats the clip until stopped; read when play starts.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether the clip starts by itself each time the source is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while the main voice or a one-shot is still sounding, in game time.</summary>
    public bool IsPlaying => IsMainPlaying || (GameObject is not null && Time.Seconds + Wait.Epsilon < _oneShotsEndAt);

    private bool IsMainPlaying => _playing && (_playingLoops || Time.Seconds + Wait.Epsilon < _mainEndsAt);

    private IAudioBackend Backend => _backend ??= Loop.GetAudioBackend();

    /// <summary>Plays a clip once at a world point, on no source; the "fire and forget" sound of effects.</summary>
    public static void PlayClipAtPoint(EngineLoop loop, AudioClip clip, Vector2 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(clip);
        loop.GetAudioBackend().PlayAtPoint(clip, position, Clamp01(volume));
    }

    /// <summary>Starts <see cref="Clip"/> from its beginning; a source without a clip, or not active, plays nothing.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
        {
            if (GameObject is not null && Clip is not null)
            {
                Loop.Log.Error($"AudioSource on '{GameObject}' cannot play '{Clip.Name}': it is disabled or inactive");
            }

            return;
        }

        _playing = true;
        _playingLoops = IsLooping;
        _mainEndsAt = Time.Seconds + Clip.Length;
        Backend.Play(this, Clip, Volume, IsLooping);
    }

    /// <summary>Plays a clip once beside the main voice, at <see cref="Volume"/> times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled)
        {
            return;
        }

        _oneShotsEndAt = Math.Max(_oneShotsEndAt, Time.Seconds + clip.Length);
        Backend.PlayOneShot(this, clip, Clamp01(Volume * volumeScale));
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var sounding = GameObject is not null && IsPlaying;
        _playing = false;
        _oneShotsEndAt = double.NegativeInfinity;
        if (sounding)
        {
            Backend.Stop(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Stop();

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private void StopMain()
    {
        _playing = false;
        Backend.Stop(this);
    }
}
