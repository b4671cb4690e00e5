using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace EstateStreet.Engine.Raylib;

/// <summary>
/// Plays the game's clips through raylib. Each clip is loaded once as a Sound; every voice that plays it is an alias
/// of that Sound, so one clip can sound many times over itself. A looping main voice is a music stream over the
/// clip's WAV bytes instead, because a Sound restarted after it stops leaves a gap at every turn.
/// Without an audio device every call does nothing and nothing is loaded.
/// Lifecycle: created once the window has started the audio device; frees everything on dispose, which must come
/// before the device is closed. Finished voices are released at the end of each frame.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly bool _ready;
    private readonly DebugLog _log;
    private readonly IDisposable? _frameHook;
    private readonly Dictionary<AudioClip, ClipData> _clips = [];
    private readonly Dictionary<AudioSource, SourceVoices> _sources = [];
    private readonly List<Sound> _atPoint = [];
    private readonly List<AudioSource> _silent = [];
    private bool _disposed;

    /// <summary>Creates the backend for a loop; <paramref name="deviceReady"/> says whether sound output started.</summary>
    public RaylibAudio(EngineLoop loop, bool deviceReady)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _log = loop.Log;
        _ready = deviceReady && Raylib_cs.Raylib.IsAudioDeviceReady();
        if (_ready)
        {
            _frameHook = loop.AddSystem(FramePhase.EndOfFrame, Update);
        }
    }

    /// <summary>True when sounds actually reach an audio device.</summary>
    public bool IsAudible => _ready && !_disposed;

    /// <summary>Voices held right now (main voices and one-shots that have not finished).</summary>
    public int VoiceCount
    {
        get
        {
            var count = _atPoint.Count;
            foreach (var voices in _sources.Values)
            {
                count += voices.Count;
            }

            return count;
        }
    }

    /// <inheritdoc/>
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!IsAudible)
        {
            return;
        }

        if (_sources.TryGetValue(source, out var existing))
        {
            StopMain(existing);
        }

        if (Load(clip) is not { } data)
        {
            return;
        }

        var level = Level(volume);
        if (loop)
        {
            if (data.OpenMusic(_log) is not { } music)
            {
                return;
            }

            Raylib_cs.Raylib.SetMusicVolume(music, level);
            Raylib_cs.Raylib.PlayMusicStream(music);
            Raylib_cs.Raylib.UpdateMusicStream(music); // fill the stream now rather than at the end of the frame
            VoicesOf(source).Music = music;
        }
        else if (StartAlias(data, level) is { } sound)
        {
            VoicesOf(source).Main = sound;
        }
    }

    /// <inheritdoc/>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (IsAudible && Load(clip) is { } data && StartAlias(data, Level(volume)) is { } sound)
        {
            VoicesOf(source).OneShots.Add(sound);
        }
    }

    /// <inheritdoc/>
    public void PlayAtPoint(AudioClip clip, Vector2 position, float volume)
    {
        // The street fits one screen: the point does not pan or soften the sound, intentionally.
        if (IsAudible && Load(clip) is { } data && StartAlias(data, Level(volume)) is { } sound)
        {
            _atPoint.Add(sound);
        }
    }

    /// <inheritdoc/>
    public void SetVolume(AudioSource source, float volume)
    {
        if (!IsAudible || !_sources.TryGetValue(source, out var voices))
        {
            return;
        }

        if (voices.Main is { } main)
        {
            Raylib_cs.Raylib.SetSoundVolume(main, Level(volume));
        }

        if (voices.Music is { } music)
        {
            Raylib_cs.Raylib.SetMusicVolume(music, Level(volume));
        }
    }

    /// <inheritdoc/>
    public void Stop(AudioSource source)
    {
        if (!IsAudible || !_sources.Remove(source, out var voices))
        {
            return;
        }

        Release(voices);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!_ready)
        {
            return;
        }

        _frameHook?.Dispose();
        foreach (var voices in _sources.Values)
        {
            Release(voices);
        }

        _sources.Clear();
        foreach (var sound in _atPoint)
        {
            UnloadAlias(sound);
        }

        _atPoint.Clear();

        // Aliases and streams read the clips' memory, so the clips go last.
        foreach (var data in _clips.Values)
        {
            data.Free();
        }

        _clips.Clear();
    }

    private static float Level(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static Sound? StartAlias(ClipData data, float level)
    {
        var sound = Raylib_cs.Raylib.LoadSoundAlias(data.Sound);
        if (!Raylib_cs.Raylib.IsSoundValid(sound))
        {
            return null;
        }

        Raylib_cs.Raylib.SetSoundVolume(sound, level);
        Raylib_cs.Raylib.PlaySound(sound);
        return sound;
    }

    private static void UnloadAlias(Sound sound)
    {
        Raylib_cs.Raylib.StopSound(sound);
        Raylib_cs.Raylib.UnloadSoundAlias(sound);
    }

    private static void StopMain(SourceVoices voices)
    {
        if (voices.Main is { } main)
        {
            UnloadAlias(main);
            voices.Main = null;
        }

        if (voices.Music is { } music)
        {
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
            voices.Music = null;
        }
    }

    private static void Release(SourceVoices voices)
    {
        StopMain(voices);
        foreach (var sound in voices.OneShots)
        {
            UnloadAlias(sound);
        }

        voices.OneShots.Clear();
    }

    private static void ReleaseFinished(List<Sound> sounds)
    {
        for (var i = sounds.Count - 1; i >= 0; i--)
        {
            if (!Raylib_cs.Raylib.IsSoundPlaying(sounds[i]))
            {
                Raylib_cs.Raylib.UnloadSoundAlias(sounds[i]);
                sounds.RemoveAt(i);
            }
        }
    }

    private SourceVoices VoicesOf(AudioSource source)
    {
        if (!_sources.TryGetValue(source, out var voices))
        {
            voices = new SourceVoices();
            _sources.Add(source, voices);
        }

        return voices;
    }

    /// <summary>The clip's loaded sound, loading it on first use; null when it is empty or raylib refused it (said once).</summary>
    private ClipData? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data))
        {
            return data.IsValid ? data : null;
        }

        data = ClipData.Load(clip);
        _clips.Add(clip, data);
        if (!data.IsValid && clip.FrameCount > 0)
        {
            _log.Error($"sound: '{clip.Name}' could not be loaded ({clip.Channels} channels at {clip.Frequency} Hz); it stays silent");
        }

        return data.IsValid ? data : null;
    }

    // Streams need feeding every frame; voices that ran out are given back.
    private void Update()
    {
        if (!IsAudible)
        {
            return;
        }

        foreach (var (source, voices) in _sources)
        {
            if (voices.Music is { } music)
            {
                Raylib_cs.Raylib.UpdateMusicStream(music);
            }

            if (voices.Main is { } main && !Raylib_cs.Raylib.IsSoundPlaying(main))
            {
                Raylib_cs.Raylib.UnloadSoundAlias(main);
                voices.Main = null;
            }

            ReleaseFinished(voices.OneShots);
            if (voices.Count == 0)
            {
                _silent.Add(source);
            }
        }

        foreach (var source in _silent)
        {
            _sources.Remove(source);
        }

        _silent.Clear();
        ReleaseFinished(_atPoint);
    }

    private sealed class SourceVoices
    {
        public Sound? Main { get; set; }

        public Music? Music { get; set; }

        public List<Sound> OneShots { get; } = [];

        public int Count => (Main is null ? 0 : 1) + (Music is null ? 0 : 1) + OneShots.Count;
    }

    /// <summary>A clip as raylib holds it: one Sound to alias, and its WAV bytes in native memory once a stream needs them.</summary>
    private sealed class ClipData
    {
        private readonly AudioClip _clip;
        private byte* _wav;
        private int _wavLength;

        private ClipData(AudioClip clip, Sound sound)
        {
            _clip = clip;
            Sound = sound;
            IsValid = Raylib_cs.Raylib.IsSoundValid(sound);
        }

        public Sound Sound { get; }

        public bool IsValid { get; }

        public static ClipData Load(AudioClip clip)
        {
            if (clip.FrameCount == 0)
            {
                return new ClipData(clip, default);
            }

            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(clip));
            if (!Raylib_cs.Raylib.IsWaveValid(wave))
            {
                return new ClipData(clip, default);
            }

            var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
            return new ClipData(clip, sound);
        }

        /// <summary>A new looping stream of the clip, or null when raylib refused it.</summary>
        public Music? OpenMusic(DebugLog log)
        {
            if (_wav is null)
            {
                // The stream decodes from this memory as it plays, so it must stay put until the clip is freed.
                _wavLength = WaveFile.SizeOf(_clip);
                _wav = (byte*)NativeMemory.Alloc((nuint)_wavLength);
                WaveFile.Write(_clip, new Span<byte>(_wav, _wavLength));
            }

            Music music;
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavLength);
            }

            if (!Raylib_cs.Raylib.IsMusicValid(music))
            {
                log.Error($"sound: '{_clip.Name}' could not be opened as a loop; it plays nothing");
                return null;
            }

            music.Looping = true;
            return music;
        }

        public void Free()
        {
            if (IsValid)
            {
                Raylib_cs.Raylib.UnloadSound(Sound);
            }

            if (_wav is not null)
            {
                NativeMemory.Free(_wav);
                _wav = null;
            }
        }
    }
}
