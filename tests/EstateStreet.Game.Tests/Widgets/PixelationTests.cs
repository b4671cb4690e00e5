/*
 * Checks the render target behind a pixelated view: its size, its sharing between camera and
 * image, and its release. Make builds a view on a fresh canvas, and the tests then change its size
 * or scale and step the host, because the target is brought up to date during a step. The old
 * target is held in a local, since the view's own reference moves on.
 */
using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

public class PixelationTests
{
    /// <summary>
    /// Halves round to the even number: 301 x 0.5 = 150.5 gives 150 and 201 x 0.5 = 100.5 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 1, 300, 200)]
    [InlineData(300, 200, 0.25f, 75, 50)]
    [InlineData(301, 201, 0.5f, 150, 100)]
    [InlineData(250.6f, 99.4f, 1, 251, 99)]
    public void The_target_is_the_widgets_size_times_the_scale_rounded_and_shown_in_the_widget(float w, float h, float scale, int pixelsX, int pixelsY)
    {
        using var host = new TestHost();
        var view = Make(host, new Vector2(w, h), scale);

        var target = view.Target!;
        Assert.Equal((pixelsX, pixelsY, 24), (target.Width, target.Height, target.DepthBits));
        Assert.Same(target, view.cam!.TargetTexture);
        Assert.Same(target, view.GetComponent<RawImage>()!.RenderTexture);
    }

    [Fact]
    public void A_new_size_releases_the_old_target_and_makes_a_matching_one_while_an_unchanged_size_keeps_it()
    {
        using var host = new TestHost();
        var view = Make(host, new Vector2(300, 200), 0.5f);
        var rect = view.GetComponent<RectTransform>()!;
        var first = view.Target!;

        // Steps with nothing changed must not make a new target.
        host.Step();
        host.Step();
        Assert.Same(first, view.cam!.TargetTexture);
        Assert.False(first.IsReleased);

        // At scale 0.5 the new size gives 200 by 50 pixels.
        rect.SizeDelta = new Vector2(400, 100);
        host.Step();
        Assert.True(first.IsReleased);
        Assert.Equal((200, 50), (view.Target!.Width, view.Target.Height));
        Assert.Same(view.Target, view.cam.TargetTexture);

        var second = view.Target;
        // Destroying the view must free its target too, or it would outlive its owner.
        view.GameObject.Destroy();
        host.Step();
        Assert.True(second.IsReleased);
    }

    /// <summary>
    /// After scaling and rounding, one side is zero or less in each row: -0.6 gives -1, 0.4 gives 0
    /// and 300 x 0.001 = 0.3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(-10, 50, 1)]
    [InlineData(50, -0.6f, 1)]
    [InlineData(0.4f, 50, 1)]
    [InlineData(300, 200, 0.001f)]
    public void A_negative_or_pixel_less_size_releases_the_old_target_and_makes_none(float w, float h, float scale)
    {
        using var host = new TestHost();
        var view = Make(host, new Vector2(300, 200), 1);
        var old = view.Target!;

        view.scale = scale;
        view.GetComponent<RectTransform>()!.SizeDelta = new Vector2(w, h);
        host.Step();

        Assert.True(old.IsReleased);
        Assert.Null(view.Target);
        // The camera may keep pointing at the old target, as long as that one is released.
        Assert.True(view.cam!.TargetTexture is null or { IsReleased: true });
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Canvas and source are the same for each test, so only size and scale decide the target.
    /// </summary>
    private static Pixelation Make(TestHost host, Vector2 size, float scale)
    {
        var canvas = UiKit.Canvas(host.Loop, "Canvas").GameObject;
        var source = UiKit.Box(canvas, "Source", Vector2.Zero, Vector2.Zero, new Vector2(500, 500));
        return PixelationBuilder.Build(canvas, "View", source.GameObject, Vector2.Zero, new Vector2(600, 600), size, scale);
    }
}
