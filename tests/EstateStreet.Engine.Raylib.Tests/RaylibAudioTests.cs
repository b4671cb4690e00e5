/*
 * Checks how many voices RaylibAudio holds as AudioSource calls start, replace, stop and outlive
 * sounds. Each test connects a RaylibAudio to its host's loop with SetAudioBackend before any
 * source plays, then drives the sources and reads VoiceCount. Tests that need real voices ask the
 * shared device fixture first and are skipped when it is not ready; the silent case passes
 * deviceReady as false and runs anywhere.
 */
using System.Numerics;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Raylib.Tests;

public sealed class RaylibAudioTests(AudioDeviceFixture device) : IClassFixture<AudioDeviceFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the loop and its error list are fresh, while
    /// the device fixture is shared by the whole class.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_an_audio_device_every_call_is_silent_and_holds_nothing()
    {
        var audio = new RaylibAudio(_host.Loop, deviceReady: false);
        _host.Loop.SetAudioBackend(audio);
        var clip = AudioClip.Silence("knock", 0.1);
        var source = _host.Spawn("speaker", new AudioSource { Clip = clip, IsLooping = true });

        source.Play();
        source.Volume = 0.3f;
        source.PlayOneShot(clip);
        AudioSource.PlayClipAtPoint(_host.Loop, clip, Vector2.One);
        _host.RunFor(0.5);
        source.Stop();
        // Disposed twice, then played on again: neither may throw or log an error.
        audio.Dispose();
        audio.Dispose();
        source.Play();
        _host.Step();

        Assert.False(audio.IsAudible);
        Assert.Equal(0, audio.VoiceCount);
        Assert.Empty(_host.Errors);
    }

    [SkippableFact]
    public void Voices_are_held_while_they_sound_replaced_by_a_new_play_and_given_back_on_stop()
    {
        Skip.IfNot(device.AudioReady, device.Problem);
        using var audio = Install();
        var clip = AudioClip.Silence("hum", 2.0);
        var music = _host.Spawn("music", new AudioSource { Clip = clip, IsLooping = true });
        var speaker = _host.Spawn("speaker", new AudioSource { Clip = clip });

        music.Play();
        speaker.Play();
        // Takes the place of the voice from the call before, so two plays count as one; one-shots
        // add up instead.
        speaker.Play();
        speaker.PlayOneShot(clip);
        speaker.PlayOneShot(clip, 0.5f);
        AudioSource.PlayClipAtPoint(_host.Loop, clip, Vector2.Zero);

        // Counted before the frame ends: the null device runs through a clip at once, and finished voices go then.
        Assert.True(audio.IsAudible);
        Assert.Equal(5, audio.VoiceCount); // the loop, the speaker's main voice, two one-shots, the one at a point

        music.Volume = 0.5f;
        speaker.Volume = 0.2f;
        // Ends the main voice and both one-shots, 5 - 3 = 2, leaving the loop and the sound at a
        // point. Stopping the music then leaves just the latter, which no source here can stop.
        speaker.Stop();
        Assert.Equal(2, audio.VoiceCount);
        music.Stop();
        Assert.Equal(1, audio.VoiceCount);
        Assert.Empty(_host.Errors);
    }

    [SkippableFact]
    public void Finished_sounds_are_given_back_at_the_end_of_a_frame_while_a_loop_runs_on()
    {
        Skip.IfNot(device.AudioReady, device.Problem);
        using var audio = Install();
        // 441 mono samples at 44100 Hz last 0.01 s, so the sounds that do not loop end quickly.
        var blip = new AudioClip("blip", new float[441], 1, 44100);
        var music = _host.Spawn("music", new AudioSource { Clip = blip, IsLooping = true });
        var speaker = _host.Spawn("speaker", new AudioSource { Clip = blip });

        music.Play();
        speaker.Play();
        speaker.PlayOneShot(blip);
        AudioSource.PlayClipAtPoint(_host.Loop, blip, Vector2.Zero);

        // Four voices start here; the main voice, the one-shot and the sound at a point must go
        // without a Stop, leaving the loop.
        Assert.True(_host.RunUntil(() => audio.VoiceCount == 1, TimeSpan.FromSeconds(10)), $"{audio.VoiceCount} voices still held");
        music.Stop();
        Assert.Equal(0, audio.VoiceCount);
    }

    [SkippableFact]
    public void An_empty_clip_and_any_call_after_dispose_play_nothing()
    {
        Skip.IfNot(device.AudioReady, device.Problem);
        var audio = Install();
        var empty = _host.Spawn("empty", new AudioSource { Clip = AudioClip.Silence("nothing", 0) });
        var speaker = _host.Spawn("speaker", new AudioSource { Clip = AudioClip.Silence("hum", 1.0), IsLooping = true });

        // A clip without frames takes no voice, either as main sound or as one-shot.
        empty.Play();
        empty.PlayOneShot(empty.Clip!);
        Assert.Equal(0, audio.VoiceCount);

        speaker.Play();
        // Must give back the looping voice too, which would not end by itself.
        audio.Dispose();
        Assert.Equal(0, audio.VoiceCount);
        speaker.Play();
        speaker.PlayOneShot(speaker.Clip!);
        speaker.Stop();
        _host.Step();

        Assert.False(audio.IsAudible);
        Assert.Equal(0, audio.VoiceCount);
        Assert.Empty(_host.Errors);
    }

    private RaylibAudio Install()
    {
        var audio = new RaylibAudio(_host.Loop, deviceReady: true);
        _host.Loop.SetAudioBackend(audio);
        return audio;
    }
}
