using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.StreetLife;

/// <summary>
/// Drifts clouds across the sky, one every 5 to 10 s, each taking 15 to 25 s. Like the other lanes it sends
/// nothing while its band of sky is off screen (the street scrolled down to the ground on a tall street).
/// Lifecycle: see <see cref="StreetSpawner"/>.
/// </summary>
public sealed class Clouds : StreetSpawner
{
    public IReadOnlyList<Texture> sprites { get; set; } = [];

    public Vector2 CloudSize { get; set; } = new(240, 120);

    /// <summary>Lowest and highest bottom edge of a cloud in the lane.</summary>
    public (float Min, float Max) Heights { get; set; } = (0, 200);

    /// <inheritdoc/>
    protected override void Start() => Warm(5);

    /// <inheritdoc/>
    protected override float SpawnStep(double now)
    {
        if (IsOnScreen() && sprites.Count > 0)
        {
            var mover = Acquire();
            mover.Image.Texture = sprites[Random.Next(sprites.Count)];
            var y = Random.Range(Heights.Min, Heights.Max);
            var (from, to) = CoinFlip() ? (XOf(XLeft), XOf(XRight)) : (XOf(XRight), XOf(XLeft));
            mover.Launch(from, to, y, now, Random.Range(15, 25));
        }

        return Random.Range(5, 10);
    }

    private protected override Mover Create(int kind)
    {
        var rect = NewTraveller("Cloud", CloudSize);
        return new Mover(rect, rect.GameObject.AddComponent(new Image { RaycastTarget = false, Color = Color.White.WithAlpha(0.95f) }));
    }
}
