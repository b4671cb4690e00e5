using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.StreetLife;

/// <summary>
/// What the street's spawners share: the spawn step on the game clock (first one 1 to 3 s after being enabled, each
/// step choosing the delay to the next), the on-screen test, and the pool of travellers moved every frame.
/// Steps and moves run in <see cref="Update"/> rather than as routines and tweens, so that nothing is allocated
/// once the pool has grown to what the lane needs.
/// Lifecycle: enabled → first step scheduled; each frame the due step and the moves; disabled → the step is
/// cancelled and every traveller goes back to the pool at once.
/// </summary>
public abstract class StreetSpawner : Component
{
    private readonly List<Mover> _pool = [];
    private readonly Vector2[] _corners = new Vector2[4];
    private RectTransform? _own;
    private double _nextStepAt;

    /// <summary>The left edge marker; travellers start or end at its x.</summary>
    public RectTransform? XLeft { get; set; }

    /// <summary>The right edge marker.</summary>
    public RectTransform? XRight { get; set; }

    /// <summary>The camera whose screen the spawner must be fully on to send anything; none sends nothing.</summary>
    public Camera? View { get; set; }

    /// <summary>Where the travellers live; the markers and the spawner sit in it too, so their x values compare.</summary>
    public RectTransform? Lane { get; set; }

    /// <summary>True while a spawn step is scheduled.</summary>
    public bool IsStepScheduled { get; private set; }

    /// <summary>Game time of the next spawn step.</summary>
    public double NextStepAt => _nextStepAt;

    /// <summary>Travellers on their way now.</summary>
    public int Travelling
    {
        get
        {
            var count = 0;
            foreach (var mover in _pool)
            {
                count += mover.Busy ? 1 : 0;
            }

            return count;
        }
    }

    /// <summary>Pooled objects, busy or idle.</summary>
    public int Pooled => _pool.Count;

    protected IRandom Random => Loop.Random;

    protected RectTransform Own => _own ??= GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{GetType().Name} needs a rect transform");

    /// <summary>True when all four corners of the spawner's own rectangle are on the camera's screen.</summary>
    public bool IsOnScreen()
    {
        if (View is not { IsActiveAndEnabled: true } camera)
        {
            return false;
        }

        var r = Own.WorldRect;
        _corners[0] = r.Min;
        _corners[1] = new Vector2(r.X, r.YMax);
        _corners[2] = r.Max;
        _corners[3] = new Vector2(r.XMax, r.Y);
        return RendererExtensions.CountVisible(_corners, camera) == 4;
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _nextStepAt = Time.Seconds + Random.Range(1, 3);
        IsStepScheduled = true;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        IsStepScheduled = false;
        foreach (var mover in _pool)
        {
            mover.Hide();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        var now = Time.Seconds;
        if (IsStepScheduled && now + 1e-6 >= _nextStepAt)
        {
            _nextStepAt = now + SpawnStep(now);
        }

        foreach (var mover in _pool)
        {
            if (mover.Busy)
            {
                mover.Advance(now);
            }
        }
    }

    /// <summary>One spawn step at <paramref name="now"/>; returns the seconds until the next one.</summary>
    protected abstract float SpawnStep(double now);

    /// <summary>Makes a new pooled object for <paramref name="kind"/>; called only when every pooled one is busy.</summary>
    private protected abstract Mover Create(int kind);

    /// <summary>An idle pooled traveller of <paramref name="kind"/>, made when none is free (only while warming up).</summary>
    private protected Mover Acquire(int kind = 0)
    {
        foreach (var mover in _pool)
        {
            if (!mover.Busy && KindOf(mover) == kind)
            {
                return mover;
            }
        }

        var made = Create(kind);
        _pool.Add(made);
        return made;
    }

    /// <summary>Grows the pool to <paramref name="count"/> objects of <paramref name="kind"/> up front.</summary>
    private protected void Warm(int count, int kind = 0)
    {
        var have = 0;
        foreach (var mover in _pool)
        {
            have += KindOf(mover) == kind ? 1 : 0;
        }

        for (; have < count; have++)
        {
            _pool.Add(Create(kind));
        }
    }

    private protected virtual int KindOf(Mover mover) => 0;

    private protected RectTransform LaneOrParent =>
        Lane ?? GameObject.Parent?.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{GetType().Name} needs a lane");

    /// <summary>A traveller's rect in the lane: anchored at the lane's lower left, x measured at its centre.</summary>
    private protected RectTransform NewTraveller(string name, Vector2 size)
    {
        var rect = RectTransform.Create(name, LaneOrParent.GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = size;
        return rect;
    }

    private protected static float XOf(RectTransform? marker) => marker?.AnchoredPosition.X ?? 0;

    private protected bool CoinFlip() => Random.Range(0, 1) <= 0.5f;
}
