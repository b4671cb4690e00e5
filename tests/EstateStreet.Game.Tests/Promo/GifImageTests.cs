/*
 * Plays GifImage on a test host with steps of 0.01 seconds and compares the pictures, alphas and
 * times with fixed lists. Spawn builds an object with distinguishable textures, and Record steps
 * the host and notes each change of picture. The blur test reads the alpha itself, because there
 * the fade matters and not the frames.
 */
using EstateStreet.Engine;
using EstateStreet.Promo;
using EstateStreet.TestSupport;

namespace EstateStreet.Game.Tests.Promo;

/// <summary>The frame animation on the virtual clock: what each frame shows, at what alpha, and when the object goes.</summary>
public sealed class GifImageTests
{
    /// <summary>
    /// While fading, the alpha is the number of frames left divided by ten, counting the current
    /// one: of 15 frames, index 6 has 9 left and shows at 0.9. With only 5 frames, index 1 drops
    /// straight to 0.4, but the first frame still shows at full alpha.
    /// </summary>
    [Theory]
    [InlineData(15, new[] { 1f, 1f, 1f, 1f, 1f, 1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f })]
    [InlineData(5, new[] { 1f, 0.4f, 0.3f, 0.2f, 0.1f })]
    public void Blur_hide_fades_over_the_last_ten_frames_then_deactivates_the_object(int count, float[] alphas)
    {
        using var host = new TestHost(frameSeconds: 0.01);
        var (gif, frames) = Spawn(host, count, blurHide: true);

        // Frames last 0.05 seconds each; the extra 0.2 leaves time for the object to switch itself
        // off, which also ends the recording.
        var shown = Record(host, gif, frames, seconds: (count * 0.05) + 0.2);

        Assert.Equal(Enumerable.Range(0, count), shown.Select(s => s.Frame));
        Assert.Equal(alphas, shown.Select(s => MathF.Round(s.Alpha, 3)));
        Assert.False(gif.GameObject.ActiveSelf);

        // Shown again, it starts over at full alpha.
        gif.GameObject.SetActive(true);
        Assert.Equal(1f, gif.sp!.Color.A);
        Assert.Same(frames[0], gif.sp.Texture);
    }

    [Fact]
    public void Twenty_looping_frames_take_a_second_a_round_and_without_loop_the_last_frame_stays()
    {
        using var host = new TestHost(frameSeconds: 0.01);
        var (looping, frames) = Spawn(host, 20, blurHide: false);
        // Two rounds take 40 changes in two seconds, and the extra 0.02 catches the first frame of
        // the third round.
        var shown = Record(host, looping, frames, seconds: 2.02);
        Assert.Equal(Enumerable.Range(0, 20).Concat(Enumerable.Range(0, 20)).Append(0), shown.Select(s => s.Frame));
        Assert.Equal(1.0, shown[20].At - shown[0].At, 3);

        var (once, onceFrames) = Spawn(host, 4, blurHide: false);
        once.loop = false;
        // Gif() starts the animation over, so the changed loop setting applies from its first
        // frame.
        once.Gif();
        Record(host, once, onceFrames, seconds: 1);
        Assert.Same(onceFrames[3], once.sp!.Texture);
        Assert.True(once.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_empty_frame_is_skipped_without_a_wait_and_a_loop_starts_again_at_from()
    {
        using var host = new TestHost(frameSeconds: 0.01);
        var (gif, frames) = Spawn(host, 4, blurHide: false);
        gif.lstSprite[1] = null;
        gif.from = 2;
        gif.Gif();

        // The first pass shows 0, 2 and 3, and later passes only 2 and 3. Nine pictures 0.05 apart
        // end at 0.40, just inside the recorded time.
        var shown = Record(host, gif, frames, seconds: 0.42);

        Assert.Equal([0, 2, 3, 2, 3, 2, 3, 2, 3], shown.Select(s => s.Frame));
        Assert.Equal(0.05, shown[1].At - shown[0].At, 3);
    }

    [Fact]
    public void Blur_fades_out_in_ten_steps_and_destroys_the_object_a_second_later()
    {
        using var host = new TestHost(frameSeconds: 0.01);
        var (gif, _) = Spawn(host, 3, blurHide: false);
        gif.Blur();
        var alphas = new List<float>();
        // The loop stops after 120 steps, or 1.2 seconds, so an object that is never destroyed
        // fails the check below instead of hanging the test.
        for (var i = 0; i < 120 && !gif.IsDestroyed; i++)
        {
            if (alphas.Count == 0 || alphas[^1] != gif.sp!.Color.A)
            {
                alphas.Add(gif.sp!.Color.A);
            }

            host.Step();
        }

        Assert.True(gif.IsDestroyed);
        Assert.Equal([0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f], alphas.Take(9).Select(a => MathF.Round(a, 3)));
        // Repeated subtraction of 0.1 in floating point need not end at exactly zero, so anything
        // at or below it is accepted.
        Assert.True(alphas[^1] <= 0);
        Assert.InRange(host.Loop.Time.Seconds, 0.99, 1.03);
    }

    private static (GifImage Gif, Texture[] Frames) Spawn(TestHost host, int count, bool blurHide)
    {
        // Each frame is its own texture object, since Record tells frames apart by reference.
        var frames = Enumerable.Range(0, count).Select(i => new Texture(1, 1, $"frame{i}")).ToArray();
        var obj = new GameObject("Gif", host.Loop);
        obj.AddComponent(new Image());
        var gif = obj.AddComponent(new GifImage { gifPath = "", lstSprite = [.. frames], blurHide = blurHide });
        return (gif, frames);
    }

    /// <summary>Steps frames and notes each change of picture with the alpha it was shown at and the game time.</summary>
    private static List<(int Frame, float Alpha, double At)> Record(TestHost host, GifImage gif, Texture[] frames, double seconds)
    {
        var shown = new List<(int Frame, float Alpha, double At)>();
        Texture? last = null;
        // Rounding keeps a division such as 0.42 / 0.01 from losing a step to floating-point
        // error.
        var steps = (int)Math.Round(seconds / host.FrameSeconds);
        for (var i = 0; i <= steps && gif.GameObject.ActiveSelf; i++)
        {
            // The first pass looks before stepping, so a picture already set by Spawn or Gif() is
            // recorded too.
            if (i > 0)
            {
                host.Step();
            }

            if (gif.GameObject.ActiveSelf && gif.sp?.Texture is { } texture && !ReferenceEquals(texture, last))
            {
                last = texture;
                shown.Add((Array.IndexOf(frames, texture), gif.sp.Color.A, host.Loop.Time.Seconds));
            }
        }

        return shown;
    }
}
