/*
 * Plays clips through VideoPlayer with the ffmpeg backend and checks which frame is on screen by
 * its colour. MakeClip pipes raw frames into ffmpeg to get the clip. Two clocks are at work: the
 * player moves only when the test host steps, while decoding takes real time, so a test waits for
 * a frame to be decoded before it steps to it. Without that wait a slow decoder would look like a
 * wrong frame.
 */
using System.Diagnostics;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Raylib.Tests;

/// <summary>
/// Decoding with the system's ffmpeg: a 64 x 64 clip of 30 frames, each one flat known colour, made here by ffmpeg
/// itself, played on the virtual clock. Skipped (and reported so) where ffmpeg is not installed.
/// </summary>
public sealed class FfmpegVideoTests : IDisposable
{
    private const int Size = 64;
    private const int Frames = 30;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-video-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One step of the host lasts exactly one frame of the clip.
    /// </summary>
    private readonly TestHost _host = new(frameSeconds: 1.0 / Frames);

    public void Dispose()
    {
        _host.Dispose();
        // A skipped test returns before it makes the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [SkippableFact]
    public void The_player_shows_each_frame_when_it_is_due_drops_late_ones_and_reports_the_end()
    {
        var backend = FfmpegVideoBackend.TryCreate(out var reason);
        Skip.If(backend is null, reason);
        var clip = MakeClip(backend.FfmpegPath);
        FfmpegVideoStream? stream = null;
        // The stream is caught as it opens, because the decoded state and the drop count are read
        // from it. It must be set by the time the player is prepared.
        backend.Opened += s => stream = s;
        var player = _host.Spawn("Video", new VideoPlayer(backend) { Url = clip });
        var ends = 0;
        player.EndReached += _ => ends++;

        player.Play();
        Assert.True(_host.RunUntil(() => player.IsPrepared, TimeSpan.FromSeconds(20)), "the clip did not open");
        Assert.Equal((Size, Size), (player.Texture!.Width, player.Texture.Height));
        Assert.Equal(1.0, player.Length, 2);
        AssertShows(player, 0);

        StepTo(player, stream!, 15);
        AssertShows(player, 15);

        // Late by four frames at once: the newest one decoded is shown and the ones before it are dropped.
        var dropped = stream!.FramesDropped;
        // All frames up to 19 are ready before the jump, so only lateness can cause drops: from 15
        // to 19 the frames 16, 17 and 18 are passed over, hence 3 more.
        WaitDecoded(stream, 19);
        _host.Step(4.0 / Frames);
        AssertShows(player, 19);
        Assert.Equal(dropped + 3, stream.FramesDropped);

        StepTo(player, stream, 29);
        AssertShows(player, 29);
        Assert.Equal(0, ends);
        // Frame 29 is the last one and lasts until 1.0 s, so the end comes with this step and not
        // when the frame appears.
        _host.Step();
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
    }

    [SkippableFact]
    public void A_file_that_is_no_video_fails_to_open_with_a_reason()
    {
        var backend = FfmpegVideoBackend.TryCreate(out var reason);
        Skip.If(backend is null, reason);
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "broken.mp4");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        var player = _host.Spawn("Video", new VideoPlayer(backend) { Url = path });
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;

        player.Play();
        Assert.True(_host.RunUntil(() => error is not null, TimeSpan.FromSeconds(20)), "no error came");
        Assert.False(player.IsPrepared);
        Assert.Contains("broken.mp4", error);
    }

    /// <summary>Frame k: red 8k, green 255 − 8k, blue 37k mod 256.</summary>
    private static (byte R, byte G, byte B, byte A) ColourOf(int k) => ((byte)(8 * k), (byte)(255 - (8 * k)), (byte)(37 * k % 256), 255);

    /// <summary>
    /// Neighbouring frames differ by 8 in red and in green, so a tolerance of 2 allows for colour
    /// conversion without taking one frame for the next. Frame 15 is red 120, green 135, blue 43.
    /// </summary>
    private static void AssertShows(VideoPlayer player, int frame)
    {
        var expected = ColourOf(frame);
        var actual = player.Texture!.GetPixel(Size / 2, Size / 2);
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"frame {frame}: expected {expected}, shown {actual}");
    }

    /// <summary>
    /// Turns the frame number into its time, 15 into 0.5 s, and waits in real time, since stepping
    /// the host would move playback on.
    /// </summary>
    private static void WaitDecoded(FfmpegVideoStream stream, int frame) =>
        Assert.True(SpinWait.SpinUntil(() => stream.IsDecoded(frame / (double)Frames), TimeSpan.FromSeconds(20)), $"frame {frame} was not decoded");

    /// <summary>One frame at a time, each once the decoder has it, so every frame is due and shown in turn.</summary>
    private void StepTo(VideoPlayer player, FfmpegVideoStream stream, int frame)
    {
        // Starts at the frame after the one showing. Rounding absorbs floating-point error: a
        // position of 14.9999 frames counts as 15, so the loop begins at 16.
        for (var k = (int)Math.Round(player.PlaybackTime * Frames) + 1; k <= frame; k++)
        {
            WaitDecoded(stream, k);
            _host.Step();
        }
    }

    private string MakeClip(string ffmpeg)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "colours.mkv");
        var start = new ProcessStartInfo(ffmpeg) { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        // Reads bare RGBA pixels from standard input, so size and rate must be given here. FFV1 is
        // lossless and keeps the flat colours.
        foreach (var arg in new[] { "-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Size}x{Size}", "-r", $"{Frames}", "-i", "pipe:0", "-c:v", "ffv1", path })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Reading starts before the frames are written: if the error pipe filled up unread, ffmpeg
        // would stall and the writes below with it.
        var errors = process.StandardError.ReadToEndAsync();
        var frame = new byte[Size * Size * 4];
        for (var k = 0; k < Frames; k++)
        {
            var (r, g, b, a) = ColourOf(k);
            for (var i = 0; i < frame.Length; i += 4)
            {
                (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (r, g, b, a);
            }

            // Writes to the underlying stream, since the text writer on top would encode the bytes
            // as characters.
            process.StandardInput.BaseStream.Write(frame);
        }

        // Closing the input tells ffmpeg that the clip is complete; left open, it would wait for
        // more frames until the timeout.
        process.StandardInput.Close();
        Assert.True(process.WaitForExit(60_000), "ffmpeg did not finish");
        Assert.True(process.ExitCode == 0, errors.GetAwaiter().GetResult());
        return path;
    }
}
