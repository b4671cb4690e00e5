/*
 * Checks how an audio source turns play, stop, volume and activation into calls on the loop's
 * audio backend. Each test spawns a source in a test host, steps game time in frames of 0.1 s,
 * then reads what the headless backend recorded. No sound device is involved: a voice ends when
 * enough game time has passed for the clip's length. The host and the two silent clips are fields,
 * so xUnit builds them anew for each test case.
 */
using System.Numerics;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Media;

public sealed class AudioSourceTests : IDisposable
{
    private readonly TestHost _host = new(frameSeconds: 0.1);
    private readonly HeadlessAudioBackend _backend;
    private readonly AudioClip _music = AudioClip.Silence("music", 1.0);
    private readonly AudioClip _knock = AudioClip.Silence("knock", 0.25);

    public AudioSourceTests()
    {
        // The type check doubles as a test that a fresh loop starts with the headless backend.
        _backend = Assert.IsType<HeadlessAudioBackend>(_host.Loop.GetAudioBackend());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Play_is_recorded_and_stops_sounding_after_the_clips_length_of_game_time()
    {
        var source = _host.Spawn("music", new AudioSource { Clip = _music, Volume = 0.5f });
        _host.RunFor(0.3);
        source.Play();

        Assert.Equal(new AudioPlayRecord("music", 0.5f, 0.3, AudioPlayKind.Play), Assert.Single(_backend.Played), RecordComparer.Instance);
        // Played at 0.3 s, the 1 s clip ends at 1.3 s. Nine frames reach 1.2 s, still inside it,
        // and the next step lands on the end.
        _host.RunFor(0.9);
        Assert.True(source.IsPlaying);
        _host.Step();
        Assert.False(source.IsPlaying); // 1.3 s: the clip is over

        // Paused game time holds the clip where it is.
        source.Play();
        _host.Loop.Time.TimeScale = 0;
        _host.RunFor(5);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_until_stopped()
    {
        var source = _host.Spawn("music", new AudioSource { Clip = _music, IsLooping = true });
        source.Play();
        _host.RunFor(10);
        Assert.True(source.IsPlaying);
        Assert.True(_backend.Played[0].Loop);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(1, _backend.StopCount);
    }

    [Fact]
    public void One_shots_play_beside_the_main_voice_at_the_scaled_volume()
    {
        var source = _host.Spawn("fx", new AudioSource { Volume = 0.8f });
        source.PlayOneShot(_knock, 0.5f);
        source.PlayOneShot(_knock, 3f); // the product is clamped to 1 as well

        // 0.8 × 0.5 gives 0.4, while 0.8 × 3 = 2.4 comes out as 1. Clamping the scale before
        // multiplying would give 0.8 instead.
        Assert.Equal([0.4f, 1f], _backend.Played.Select(p => p.Volume));
        Assert.All(_backend.Played, p => Assert.Equal(AudioPlayKind.OneShot, p.Kind));
        Assert.True(source.IsPlaying);
        // Three frames pass the 0.25 s length of both knocks.
        _host.RunFor(0.3);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_clip_played_at_a_point_belongs_to_no_source()
    {
        AudioSource.PlayClipAtPoint(_host.Loop, _knock, new Vector2(3, 4), volume: 2f);

        var played = Assert.Single(_backend.Played);
        Assert.Equal((AudioPlayKind.AtPoint, 1f, new Vector2(3, 4)), (played.Kind, played.Volume, played.Position!.Value));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_and_reaches_a_playing_voice(float set, float expected)
    {
        var source = _host.Spawn("music", new AudioSource { Clip = _music, IsLooping = true });
        source.Play();
        // Set after Play, so the backend can learn the value only through the setter. NaN needs
        // its own handling, because Math.Clamp would return it unchanged.
        source.Volume = set;

        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, _backend.Volumes[source]);
    }

    [Fact]
    public void Disabling_stops_the_sound_and_play_on_awake_starts_it_again()
    {
        var source = _host.Spawn("music", new AudioSource { Clip = _music, IsLooping = true, PlayOnAwake = true });
        // Nothing has called Play yet; spawning an active source with PlayOnAwake set is enough.
        Assert.True(source.IsPlaying);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, _backend.StopCount);

        source.Play(); // an inactive source plays nothing, and says why
        Assert.False(source.IsPlaying);
        Assert.Contains(_host.Errors, e => e.Contains("cannot play 'music'", StringComparison.Ordinal));

        source.GameObject.SetActive(true);
        Assert.True(source.IsPlaying);
        // One play from spawning and one from reactivation; the refused call in between left no
        // record.
        Assert.Equal(2, _backend.Played.Count);
    }

    [Fact]
    public void An_installed_backend_replaces_the_headless_one()
    {
        using var host = new TestHost();
        var mine = new HeadlessAudioBackend(host.Loop);
        host.Loop.SetAudioBackend(mine);
        host.Spawn("fx", new AudioSource()).PlayOneShot(_knock);

        Assert.Single(mine.Played);
        Assert.Same(mine, host.Loop.GetAudioBackend());
        Assert.Empty(_backend.Played); // another loop's backend saw nothing
    }

    private sealed class RecordComparer : IEqualityComparer<AudioPlayRecord>
    {
        public static readonly RecordComparer Instance = new();

        /// <summary>
        /// Game time is a sum of frames, and 0.1 + 0.1 + 0.1 is not exactly 0.3 in a double, hence
        /// the tolerance on Time.
        /// </summary>
        public bool Equals(AudioPlayRecord x, AudioPlayRecord y) =>
            x.Clip == y.Clip && x.Volume == y.Volume && Math.Abs(x.Time - y.Time) < 1e-9 && x.Kind == y.Kind && x.Loop == y.Loop;

        /// <summary>
        /// Time must stay out of the hash, since two records that count as equal may differ
        /// slightly in it.
        /// </summary>
        public int GetHashCode(AudioPlayRecord obj) => obj.Clip.GetHashCode(StringComparison.Ordinal);
    }
}
