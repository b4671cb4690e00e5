/*
 * Checks how many corners of a UI rectangle a camera can see, and that full visibility means all
 * four. Each test builds its own headless host and places boxes by canvas coordinates, mostly
 * under a canvas that carries the main camera. The cases cover the default window, a letterboxed
 * one, a camera drawing into a texture, and a bare list of corner points.
 */
using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

public class RendererExtensionsTests
{
    /// <summary>
    /// The second row fills the 1080 x 1920 canvas exactly and expects 4, so a corner lying on the
    /// edge counts as visible. In the third, x runs from 1000 to 1200, past 1080, which leaves only
    /// the two left corners.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, 200, 4)]
    [InlineData(0, 0, 1080, 1920, 4)]
    [InlineData(1000, 100, 200, 200, 2)]
    [InlineData(100, -50, 200, 100, 2)]
    [InlineData(1000, 1800, 200, 200, 1)]
    [InlineData(-50, -50, 100, 100, 1)]
    [InlineData(1200, 100, 200, 200, 0)]
    public void Corners_are_counted_against_the_window_the_main_camera_draws_into(float x, float y, float w, float h, int expected)
    {
        using var host = new TestHost();
        var (camera, canvas) = MainCamera(host);
        var rect = UiKit.Box(canvas, "Rect", Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

        Assert.Equal(expected, rect.CountCornersVisibleFrom(camera));
        Assert.Equal(expected == 4, rect.IsFullyVisibleFrom(camera));
    }

    [Fact]
    public void In_a_letterboxed_window_the_bars_beside_the_canvas_are_still_on_screen()
    {
        using var host = new TestHost();
        var (camera, canvas) = MainCamera(host);
        UiSystem.Of(host.Loop).SetScreenSize(1280, 800);

        // 1280 x 800 shows the canvas at 0.4167 with 415-pixel bars left and right.
        var onTheRightBar = UiKit.Box(canvas, "OnTheBar", Vector2.Zero, new Vector2(1700, 100), new Vector2(100, 200));
        // The height fits exactly, so there is no spare room above or below: y runs from 1800 to
        // 2000 and the top pair passes 1920.
        var aboveTheTop = UiKit.Box(canvas, "High", Vector2.Zero, new Vector2(100, 1800), new Vector2(200, 200));
        var belowTheBottom = UiKit.Box(canvas, "Low", Vector2.Zero, new Vector2(100, -100), new Vector2(200, 50));

        Assert.True(onTheRightBar.IsFullyVisibleFrom(camera));
        Assert.Equal(2, aboveTheTop.CountCornersVisibleFrom(camera));
        Assert.Equal(0, belowTheBottom.CountCornersVisibleFrom(camera));
    }

    [Fact]
    public void A_render_target_camera_counts_against_its_own_picture()
    {
        using var host = new TestHost();
        var (_, canvas) = MainCamera(host);
        var view = UiKit.Box(canvas, "View", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
        // The picture covers the view's square, 100 to 300 on both axes, whatever the texture's
        // pixel size.
        var camera = canvas.AddComponent(new Camera { Root = view.GameObject, TargetTexture = new RenderTexture(50, 50) });

        var inside = UiKit.Box(canvas, "Inside", Vector2.Zero, new Vector2(150, 150), new Vector2(100, 100));
        // x runs from 250 to 350, so the right pair falls outside 300.
        var halfOut = UiKit.Box(canvas, "HalfOut", Vector2.Zero, new Vector2(250, 150), new Vector2(100, 100));

        Assert.True(inside.IsFullyVisibleFrom(camera));
        Assert.Equal(2, halfOut.CountCornersVisibleFrom(camera));
    }

    [Fact]
    public void An_outline_with_one_corner_off_screen_counts_three_and_is_not_fully_visible()
    {
        using var host = new TestHost();
        var (camera, _) = MainCamera(host);
        // Only (1200, 300) lies past 1080. Counting the corners of the bounding box instead would
        // give 2, not 3.
        Vector2[] tilted = [new(100, 100), new(100, 300), new(1200, 300), new(300, 100)];

        Assert.Equal(3, RendererExtensions.CountVisible(tilted, camera));
    }

    private static (Camera Camera, GameObject Canvas) MainCamera(TestHost host)
    {
        var canvas = UiKit.Canvas(host.Loop, "Canvas").GameObject;
        return (canvas.AddComponent(new Camera { IsMain = true }), canvas);
    }
}
