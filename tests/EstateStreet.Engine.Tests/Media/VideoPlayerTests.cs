/*
 * Drives a video player through preparing, playing, looping, stopping and failing, using a
 * headless backend instead of a real decoder. The constructor gives that backend a one-second, 4 x
 * 2 video of a single colour. Play and Prepare only ask for the file; the answer arrives in a
 * later frame, so tests step the host before looking at the result. The backend's list of opened
 * streams then shows how often a file was opened and whether it was released.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly TestHost _host = new(frameSeconds: 0.1);
    private readonly HeadlessVideoBackend _backend;
    private readonly string _file = Path.Combine(Path.GetTempPath(), "es-video-" + Guid.NewGuid().ToString("N") + ".mp4");

    public VideoPlayerTests()
    {
        // The file has to exist for opening to succeed, but its four bytes hold no video: length,
        // size and colour come from the backend settings below.
        File.WriteAllBytes(_file, [0, 0, 0, 24]);
        _backend = Assert.IsType<HeadlessVideoBackend>(_host.Loop.GetVideoBackend());
        _backend.Duration = 1.0;
        _backend.Width = 4;
        _backend.Height = 2;
        _backend.FrameColor = Color.FromHex("#FF8000");
    }

    public void Dispose()
    {
        _host.Dispose();
        File.Delete(_file);
    }

    [Fact]
    public void Play_prepares_in_a_later_frame_shows_frames_and_reports_the_end_once()
    {
        var player = _host.Spawn("video", new VideoPlayer { Url = _file });
        var events = new List<string>();
        player.Prepared += _ => events.Add($"prepared@{_host.Loop.Time.FrameCount}");
        player.EndReached += _ => events.Add($"end@{Math.Round(_host.Loop.Time.Seconds, 6)}");

        // Taken before Play, so the event text can prove that preparation finished exactly one
        // frame later.
        var sentFrame = _host.Loop.Time.FrameCount;
        player.Play();
        Assert.False(player.IsPrepared);
        // IsPlaying already reports the request, although no picture is ready yet.
        Assert.True(player.IsPlaying);

        _host.Step();
        Assert.True(player.IsPrepared);
        Assert.Equal($"prepared@{sentFrame + 1}", events[0]);
        var texture = Assert.IsType<Texture>(player.Texture);
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        Assert.Equal(((byte)255, (byte)128, (byte)0, (byte)255), texture.GetPixel(3, 1));

        // Runs well past the end so that a second end event would show up in the count below.
        _host.RunFor(3);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, events.Count);
        Assert.StartsWith("end@1.1", events[1], StringComparison.Ordinal); // prepared at 0.1, one second of play
        var stream = Assert.Single(_backend.Opened);
        Assert.Equal(_file, stream.Path);
        // One second at 0.1 s per frame is about ten pictures; one either way allows for rounding
        // at the ends.
        Assert.InRange(stream.FramesRead, 9, 11);
    }

    [Fact]
    public void A_looping_video_reports_every_end_and_keeps_playing()
    {
        var player = _host.Spawn("video", new VideoPlayer { Url = _file, IsLooping = true });
        var ends = 0;
        player.EndReached += _ => ends++;
        player.Play();

        // Prepared at 0.1 s, the video ends at 1.1, 2.1 and 3.1 s. The next end, at 4.1 s, is out
        // of reach.
        _host.RunFor(3.15);

        Assert.Equal(3, ends);
        Assert.True(player.IsPlaying);
        Assert.Single(_backend.Opened);
    }

    [Fact]
    public void A_missing_file_is_reported_and_never_plays()
    {
        var player = _host.Spawn("video", new VideoPlayer { Url = _file + ".gone" });
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        var ended = false;
        player.EndReached += _ => ended = true;
        player.Play();

        _host.RunFor(2);

        Assert.Contains("No video file", error, StringComparison.Ordinal);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.False(ended);
        Assert.Contains(_host.Errors, e => e.Contains("VideoPlayer cannot play", StringComparison.Ordinal));
    }

    [Fact]
    public void Changing_the_file_while_it_opens_drops_the_stale_answer_and_releases_it()
    {
        var other = _file + ".other.mp4";
        File.WriteAllBytes(other, [1]);
        try
        {
            var player = _host.Spawn("video", new VideoPlayer { Url = _file });
            var prepared = 0;
            player.Prepared += _ => prepared++;
            player.Prepare();
            player.Url = other;
            // Both requests are pending before any frame runs, so the step below has to deal with
            // the answers to both.
            player.Prepare();

            _host.Step();

            Assert.Equal(1, prepared);
            // The first stream, opened for the old file, is disposed; the second stays open for
            // the player.
            Assert.Equal([true, false], _backend.Opened.Select(s => s.IsDisposed));
            Assert.Equal(other, _backend.Opened[1].Path);
            Assert.False(player.IsPlaying);
        }
        finally
        {
            File.Delete(other);
        }
    }

    [Fact]
    public void Stop_and_disable_release_the_file_and_play_starts_over()
    {
        var player = _host.Spawn("video", new VideoPlayer { Url = _file });
        player.Play();
        _host.RunFor(0.5);
        // About 0.1 s of the half second goes into preparing, which leaves roughly 0.4 s of
        // playback.
        Assert.True(player.PlaybackTime > 0.3);

        player.Stop();
        Assert.Equal((false, false, 0.0), (player.IsPrepared, player.IsPlaying, player.PlaybackTime));
        Assert.True(_backend.Opened[0].IsDisposed);

        player.Play();
        _host.RunFor(0.3);
        player.GameObject.SetActive(false);
        // A second entry in the list shows that playing after Stop opened the file anew instead of
        // reusing the released stream.
        Assert.True(_backend.Opened[1].IsDisposed);
        Assert.False(player.IsPlaying);
    }
}
