using System.Numerics;
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.UI;

/// <summary>A host with one portrait canvas at scale 1, so a canvas point (x, y) is the window pixel (x, 1920 - y).</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Canvas = Host.Spawn("Canvas", new Canvas());
    }

    public TestHost Host { get; } = new();

    public Canvas Canvas { get; }

    public RectTransform Root => Canvas.RectTransform;

    public EventSystem Events => EventSystem.Of(Host.Loop);

    /// <summary>A child with point anchors at the bottom-left of its parent, placed by its bottom-left corner.</summary>
    public static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rect = parent.CreateChild(name);
        rect.SetAnchors(Vector2.Zero, Vector2.Zero);
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return rect;
    }

    /// <summary>A box with an image that receives pointer events.</summary>
    public static T Panel<T>(RectTransform parent, string name, float x, float y, float w, float h, T component)
        where T : Component
    {
        var rect = Box(parent, name, x, y, w, h);
        rect.GameObject.AddComponent(new Image());
        return rect.GameObject.AddComponent(component);
    }

    public static Vector2 Screen(float canvasX, float canvasY) => new(canvasX, 1920 - canvasY);

    public void Click(float x, float y)
    {
        Events.PointerDown(Screen(x, y));
        Events.PointerUp(Screen(x, y));
        Host.Step();
    }

    /// <summary>Presses at the first point, moves through the others (one frame each) and releases at the last.</summary>
    public void Drag(params Vector2[] canvasPoints)
    {
        Events.PointerDown(Screen(canvasPoints[0].X, canvasPoints[0].Y));
        Host.Step();
        foreach (var p in canvasPoints.Skip(1))
        {
            Events.PointerMove(Screen(p.X, p.Y));
            Host.Step();
        }

        var last = canvasPoints[^1];
        Events.PointerUp(Screen(last.X, last.Y));
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
