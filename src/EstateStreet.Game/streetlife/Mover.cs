using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.Promo;

namespace EstateStreet.StreetLife;

/// <summary>
/// One pooled traveller: a straight, linear move of its x across the lane, then (for walkers) a stepped fade, then
/// back to the pool. Idle movers stay in the tree, invisible and deaf to taps, so reusing one costs nothing.
/// </summary>
internal sealed class Mover
{
    /// <summary>Seconds between fade steps, each taking a tenth of the opacity away.</summary>
    public const float FadeStep = 0.1f;

    private Vector2 _size;
    private float _fromX;
    private float _toX;
    private float _y;
    private double _startAt;
    private float _travel;
    private float _fadeFrom;
    private float _lifetime;

    public Mover(RectTransform rect, Image image, GifImage? gif = null, SpecialBoat? boat = null, Graphic? badge = null)
    {
        Badge = badge;
        Rect = rect;
        Image = image;
        Gif = gif;
        Boat = boat;
        _size = rect.SizeDelta;
        Hide();
    }

    public RectTransform Rect { get; }

    public Image Image { get; }

    public GifImage? Gif { get; }

    public SpecialBoat? Boat { get; }

    /// <summary>A label that goes with the picture and pulses while it travels.</summary>
    public Graphic? Badge { get; }

    public bool Busy { get; private set; }

    /// <summary>
    /// Starts the move from <paramref name="fromX"/> to <paramref name="toX"/> over <paramref name="travel"/> seconds;
    /// with a <paramref name="fadeFrom"/> (seconds after the start) it then fades out over one second.
    /// </summary>
    public void Launch(float fromX, float toX, float y, double now, float travel, float fadeFrom = float.PositiveInfinity)
    {
        (_fromX, _toX, _y, _startAt, _travel, _fadeFrom) = (fromX, toX, y, now, travel, fadeFrom);
        _lifetime = float.IsPositiveInfinity(fadeFrom) ? travel : Math.Max(travel, fadeFrom + (10 * FadeStep));
        Busy = true;
        Rect.SizeDelta = _size;
        Image.Color = Image.Color.WithAlpha(1);
        Image.RaycastTarget = Boat is not null;
        Advance(now);
    }

    /// <summary>Moves to where it is at <paramref name="now"/>; false once its life is over (it is then idle again).</summary>
    public bool Advance(double now)
    {
        var elapsed = (float)(now - _startAt);
        if (elapsed + 1e-5f >= _lifetime)
        {
            Hide();
            return false;
        }

        var k = _travel <= 0 ? 1 : Math.Clamp(elapsed / _travel, 0, 1);
        Rect.AnchoredPosition = new Vector2(_fromX + ((_toX - _fromX) * k), _y);
        if (elapsed >= _fadeFrom)
        {
            // The first step lands at once, as a fade-out routine's would: 0.9, 0.8, ... 0.1, then gone.
            var steps = (int)MathF.Floor(((elapsed - _fadeFrom) / FadeStep) + 1e-4f) + 1;
            Image.Color = Image.Color.WithAlpha(Math.Max(0, 1 - (steps * FadeStep)));
        }

        if (Badge is not null)
        {
            Badge.Color = Badge.Color.WithAlpha(0.7f + (0.3f * MathF.Sin(elapsed * 5)));
        }

        return true;
    }

    public void Hide()
    {
        Busy = false;
        Image.Color = Image.Color.WithAlpha(0);
        Image.RaycastTarget = false;
        if (Badge is not null)
        {
            Badge.Color = Badge.Color.WithAlpha(0);
        }
    }
}
