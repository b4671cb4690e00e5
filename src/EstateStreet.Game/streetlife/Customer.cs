using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Promo;

namespace EstateStreet.StreetLife;

/// <summary>
/// Sends walkers along the pavement that walk into the estate at the spawner's door or come out of it, and fade
/// away half a second before they arrive. Only while the spawner is on screen. Lifecycle: see <see cref="StreetSpawner"/>.
/// </summary>
public sealed class Customer : StreetSpawner
{
    public IReadOnlyList<WalkerLook> customers { get; set; } = [];

    public Vector2 WalkerSize { get; set; } = new(52, 90);

    /// <summary>Seconds each walk-cycle frame stays on screen.</summary>
    public float FrameSeconds { get; set; } = 0.12f;

    /// <summary>The walker's height above the lane's bottom.</summary>
    public float WalkY { get; set; }

    /// <inheritdoc/>
    protected override void Start() => Warm(4);

    /// <inheritdoc/>
    protected override float SpawnStep(double now)
    {
        if (IsOnScreen() && customers.Count > 0)
        {
            var mover = Acquire();
            var look = customers[Random.Next(customers.Count)];
            var leftSide = CoinFlip();
            var fromEdge = Random.Range(0, 1) >= 0.5f;
            var travel = Random.Range(2, 3);
            var door = Own.AnchoredPosition.X;
            var (from, to) = (leftSide, fromEdge) switch
            {
                (true, true) => (XOf(XLeft), door),
                (true, false) => (door, XOf(XRight)),
                (false, true) => (door, XOf(XLeft)),
                (false, false) => (XOf(XRight), door),
            };
            var frames = to > from ? look.Right : look.Left;
            mover.Gif!.lstSprite = frames;
            mover.Image.Texture = frames.Count > 0 ? frames[0] : null; // at once, not at the cycle's next turn
            mover.Launch(from, to, WalkY, now, travel, fadeFrom: travel - 0.5f);
        }

        return Random.Range(1, 2);
    }

    private protected override Mover Create(int kind)
    {
        var rect = NewTraveller("Walker", WalkerSize);
        var image = rect.GameObject.AddComponent(new Image { RaycastTarget = false });
        var first = customers.Count > 0 ? customers[0].Right : [];

        // The walk cycle keeps turning on an idle walker; it is invisible then, and restarting it would allocate.
        var gif = rect.GameObject.AddComponent(new GifImage { gifPath = "", lstSprite = first, timeWait = FrameSeconds });
        return new Mover(rect, image, gif);
    }
}
