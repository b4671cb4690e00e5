/*
 * Checks a camera's conversion between pixels and canvas units in both directions: for the main
 * camera through the window's letterbox, then for one rendering a subtree into a texture. Pixel y
 * runs down and canvas y runs up, so the expected numbers flip vertically.
 */
using System.Numerics;
using static EstateStreet.Engine.Tests.UI.RectTransformTests;

namespace EstateStreet.Engine.Tests.UI;

public class CameraTests
{
    [Fact]
    public void The_main_camera_converts_window_pixels_through_the_letterboxed_canvas()
    {
        using var ui = new UiFixture();
        Assert.Null(Camera.Main(ui.Host.Loop));
        var camera = ui.Root.CreateChild("camera").GameObject.AddComponent(new Camera { IsMain = true });
        ui.Canvas.SetScreenSize(1280, 800);

        Assert.Same(camera, Camera.Main(ui.Host.Loop));
        // At scale 800 / 1920 the 1080-unit width takes 450 pixels, leaving 415 on each side, so x
        // is (640 - 415) / 0.41667 = 540. The depth of 5 comes back as 0.
        var world = camera.ScreenToWorldPoint(new Vector3(640, 400, 5));
        Assert.Equal(new Vector3(540, 960, 0), world);
        var back = camera.WorldToScreenPoint(world);
        AssertNear(new Vector2(640, 400), new Vector2(back.X, back.Y));
        Assert.Equal((1280, 800), (camera.PixelWidth, camera.PixelHeight));

        camera.Enabled = false;
        Assert.Null(Camera.Main(ui.Host.Loop));
    }

    [Fact]
    public void A_camera_with_a_target_maps_the_texture_pixels_onto_its_subtree()
    {
        using var ui = new UiFixture();
        var street = UiFixture.Box(ui.Root, "street", 100, 200, 400, 800);
        var target = new RenderTexture(200, 400);
        var camera = ui.Root.CreateChild("low-res").GameObject.AddComponent(new Camera { Root = street.GameObject, TargetTexture = target });
        var view = UiFixture.Box(ui.Root, "view", 0, 0, 200, 400).GameObject.AddComponent(new RawImage { RenderTexture = target });

        Assert.Equal((200, 400), (camera.PixelWidth, camera.PixelHeight));
        AssertRect(new Rect(100, 200, 400, 800), camera.ViewRect);
        // Pixel zero is the box's top left corner, hence y = 200 + 800. One texture pixel spans
        // two units, so (100, 200) below gives 100 + 200 and 1000 - 400.
        Assert.Equal(new Vector3(100, 1000, 0), camera.ScreenToWorldPoint(Vector3.Zero));
        Assert.Equal(new Vector3(300, 600, 0), camera.ScreenToWorldPoint(new Vector3(100, 200, 0)));
        Assert.Equal(new Vector3(200, 400, 0), camera.WorldToScreenPoint(new Vector3(500, 200, 0)));
        Assert.Same(target, view.RenderTexture);

        view.Texture = new Texture(1, 1);
        Assert.Null(view.RenderTexture);
        target.Release();
        Assert.True(target.IsReleased);
    }
}
