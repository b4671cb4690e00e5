using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.StreetLife;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.StreetLife;

/// <summary>One lane of street life on a bare canvas: markers at x 0 and 1000, a camera, a spawner over the lane.</summary>
internal sealed class LaneRig : IDisposable
{
    public const float Left = 0;
    public const float Right = 1000;

    public LaneRig(int seed = 1234, double frameSeconds = 1.0 / 60)
    {
        Host = new TestHost(frameSeconds, seed);
        var canvas = UiKit.Canvas(Host.Loop, "Street");
        View = canvas.GameObject.AddComponent(new Camera());
        Holder = UiKit.Box(canvas.GameObject, "Holder", Vector2.Zero, new Vector2(0, 400), new Vector2(1080, 200));
        Lane = UiKit.Fill(Holder.GameObject, "Lane");
    }

    public TestHost Host { get; }

    public Camera View { get; }

    /// <summary>Moving it moves the lane, as scrolling the street does.</summary>
    public RectTransform Holder { get; }

    public RectTransform Lane { get; }

    public static Texture Picture(string name) => new(4, 4, name);

    public static StreetSprite Sprite(string name) => new(Picture(name + "-r"), Picture(name + "-l"));

    /// <summary>Adds <paramref name="spawner"/> over the lane, or at <paramref name="at"/> with <paramref name="size"/>, with both markers.</summary>
    public T Add<T>(T spawner, Vector2? at = null, Vector2? size = null)
        where T : StreetSpawner
    {
        var rect = RectTransform.Create(typeof(T).Name, Lane.GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = at ?? new Vector2(540, 0);
        rect.SizeDelta = size ?? new Vector2(1000, 200);
        spawner.XLeft = Marker("XLeft", Left);
        spawner.XRight = Marker("XRight", Right);
        spawner.View = View;
        spawner.Lane = Lane;
        return rect.GameObject.AddComponent(spawner);
    }

    /// <summary>The travellers named <paramref name="name"/> that can be seen now.</summary>
    public List<GameObject> Shown(string name) =>
        [.. Lane.GameObject.Children.Where(c => c.Name == name && c.GetComponent<Image>() is { Color.A: > 0 })];

    public static float X(GameObject traveller) => traveller.GetComponent<RectTransform>()!.AnchoredPosition.X;

    public void Tap(GameObject target)
    {
        var screen = Canvas.FindCanvas(target)!.CanvasToScreen(target.GetComponent<RectTransform>()!.WorldRect.Center);
        var events = UiSystem.Of(Host.Loop).Events;
        events.PointerMove(screen);
        events.PointerDown(screen);
        Host.Step();
        events.PointerUp(screen);
        Host.Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="seconds"/> of game time; the game time then.</summary>
    public double RunUntil(Func<bool> condition, double seconds)
    {
        var end = Host.Loop.Time.Seconds + seconds;
        while (!condition())
        {
            Assert.True(Host.Loop.Time.Seconds < end, $"not within {seconds} s");
            Host.Step();
        }

        return Host.Loop.Time.Seconds;
    }

    public void Dispose() => Host.Dispose();

    private RectTransform Marker(string name, float x)
    {
        var rect = RectTransform.Create(name, Lane.GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(x, 0);
        return rect;
    }
}
