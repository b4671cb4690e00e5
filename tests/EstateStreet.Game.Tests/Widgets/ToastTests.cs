/*
 * Checks a toast's timing frame by frame on a bare TestHost, then its size and wrapping in the
 * real game scene. The timing tests call Show and step exact frame counts, so they rely on the
 * host's default 60 frames a second. Each Show runs to its own end: a later one replaces the text
 * and restarts the pop but does not cancel the earlier one's hiding or callback.
 */
using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

public class ToastTests
{
    // At 60 frames a second: the pop ends on frame 12, the toast goes on frame 102 (1.7 s).
    private const int PopFrames = 12;
    private const int GoneFrames = 102;

    [Fact]
    public void A_toast_pops_in_with_an_in_back_scale_holds_and_hides_after_1_7_s_then_runs_its_callback()
    {
        using var host = new TestHost();
        var toast = ToastBuilder.Build(host.Loop).toast!;
        var rect = toast.GetComponent<RectTransform>()!;
        var calls = 0;

        toast.Show("Server Error!", () => calls++);

        Assert.True(toast.GameObject.ActiveInHierarchy);
        Assert.Equal("Server Error!", toast.text!.Content);
        // Show itself sets the scale to zero, before any frame has run.
        Assert.Equal(Vector2.Zero, rect.LocalScale);

        Frames(host, 2);
        Assert.True(rect.LocalScale.X < 0, $"an in-back curve first pulls below zero, got {rect.LocalScale}");
        // Two frames have run, so these nine reach frame 11, the last before the pop ends.
        Frames(host, PopFrames - 3);
        Assert.InRange(rect.LocalScale.X, 0f, 0.999f);
        Frames(host, 1);
        Assert.Equal(Vector2.One, rect.LocalScale);

        // 102 - 12 - 1 = 89 more frames reach frame 101, the last on which the toast is still up.
        Frames(host, GoneFrames - PopFrames - 1);
        Assert.True(toast.GameObject.ActiveSelf);
        Assert.Equal(0, calls);
        Frames(host, 1);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal(1, calls);

        // Two further seconds show that the callback does not run again.
        Frames(host, 120);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_second_toast_takes_over_the_text_and_restarts_the_pop_but_the_first_still_hides_it_when_it_ends()
    {
        using var host = new TestHost();
        var toast = ToastBuilder.Build(host.Loop).toast!;
        var rect = toast.GetComponent<RectTransform>()!;
        var first = 0;
        var second = 0;

        toast.Show("Your Gem are not enough", () => first++);
        Frames(host, 60);
        // The first toast is at frame 60 of 102, so it ends 42 frames from here and the second one
        // ends 102 frames from here, at frame 162.
        toast.Show("Server Error!", () => second++);

        Assert.Equal("Server Error!", toast.text!.Content);
        Assert.Equal(Vector2.Zero, rect.LocalScale);
        Frames(host, PopFrames);
        Assert.Equal(Vector2.One, rect.LocalScale);

        // 102 - 60 - 12 = 30 frames reach frame 102, the first toast's end. It hides the shared
        // object although the second has had only 42 frames, and only the first callback runs.
        Frames(host, GoneFrames - 60 - PopFrames);
        Assert.False(toast.GameObject.ActiveSelf);
        Assert.Equal("Server Error!", toast.text.Content);
        Assert.Equal((1, 0), (first, second));

        // Frame 161, one short of the second toast's end; its callback still comes on time at 162
        // although the toast is already hidden.
        Frames(host, 59);
        Assert.Equal(0, second);
        Frames(host, 1);
        Assert.Equal((1, 1), (first, second));
        Assert.False(toast.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Server Error!")]
    [InlineData("Ads are not ready! Please wait a moment")]
    [InlineData("Redeem completed\n we will review in 7-15 working days.")]
    [InlineData("Successful invitation, get 100 Gem.")]
    [InlineData("A message far longer than any the game shows, so that it has to wrap onto a few lines inside the widest pill there is")]
    public void The_game_scene_toast_hugs_its_text_and_keeps_it_inside_the_pill_and_the_window(string message)
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();

        ToastManager.Instance!.Show(message);
        game.Host.RunFor(Toast.PopSeconds);

        var pill = game.Find($"{ToastBuilder.CanvasName}/Toast");
        var label = pill.Find("Text")!.GetComponent<Text>()!;
        var box = pill.GetComponent<RectTransform>()!.WorldRect;
        var lines = label.GetLines();
        Assert.True(pill.ActiveInHierarchy);
        Assert.Equal(message, label.Content);
        Assert.True(box.X >= 0 && box.XMax <= 1080, $"pill {box} leaves the canvas");
        // The 0.01 allows for float rounding in the measured text.
        Assert.True(lines.Max(l => l.Width) <= label.RectTransform.Size.X + 0.01f, "a line is wider than the label");
        Assert.True(lines.Sum(l => l.Height) <= label.RectTransform.Size.Y + 0.01f, "the lines are taller than the label");
        // A single line in a pill of the maximum width would mean that the pill no longer follows
        // its text.
        Assert.True(box.Width < Toast.MaxWidth || lines.Count > 1, "only a wrapped message may take the widest pill");

        // Two extra frames keep rounding of the pop and hold times from failing the check.
        game.Host.RunFor(Toast.HoldSeconds + (2 * game.Host.FrameSeconds));
        Assert.False(pill.ActiveSelf);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Counts frames instead of seconds, so that a test can stop exactly one frame before an event.
    /// </summary>
    private static void Frames(TestHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.Step();
        }
    }
}
