using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Rewards;

/// <summary>
/// The bursts of coins and gems that fly into their counters after a reward. Each icon pops up near the middle of
/// the window one after another, then flies to its counter and goes back into its pool for the next burst.
/// </summary>
public sealed class Fx : Component
{
    public const float PopSeconds = 0.1f;
    public const float PopStagger = 0.2f / 3;
    public const float FlyDelay = 0.1f;
    public const float FlySeconds = 0.5f;

    /// <summary>How far from the window's middle an icon may pop up, in canvas units, either way.</summary>
    public const float Scatter = 200;

    private readonly Queue<RectTransform> _coins = new();
    private readonly Queue<RectTransform> _gems = new();

    /// <summary>The live game scene's effects, or null outside it.</summary>
    public static Fx? Instance => LoopSingletons.Current?.Get<Fx>();

    /// <summary>Where coins fly to: the coin counter.</summary>
    public RectTransform? CoinTarget { get; set; }

    /// <summary>Where gems fly to: the gem counter.</summary>
    public RectTransform? GemTarget { get; set; }

    /// <summary>One flying coin.</summary>
    public Prefab? CoinItem { get; set; }

    /// <summary>One flying gem.</summary>
    public Prefab? GemItem { get; set; }

    /// <summary>Every icon made so far, flying or idle; a pool only grows to the largest burst in flight.</summary>
    public int Created { get; private set; }

    /// <summary>Idle coins waiting for the next burst.</summary>
    public int IdleCoins => _coins.Count;

    /// <summary>Idle gems waiting for the next burst.</summary>
    public int IdleGems => _gems.Count;

    /// <summary>Flies <paramref name="Count"/> coins into the coin counter.</summary>
    public void FxCoin(int Count) => Burst(Count, CoinItem, CoinTarget, _coins);

    /// <summary>Flies <paramref name="Count"/> gems into the gem counter.</summary>
    public void FxGem(int Count) => Burst(Count, GemItem, GemTarget, _gems);

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop).Set(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<Fx>() == this)
        {
            LoopSingletons.Of(Loop).Set<Fx>(null);
        }
    }

    private void Burst(int count, Prefab? template, RectTransform? target, Queue<RectTransform> pool)
    {
        if (template is null || target is null || GetComponent<RectTransform>() is not { } area || DisplayPrefs.Reduced(Loop))
        {
            return;
        }

        var middle = area.WorldRect.Center;
        for (var i = 0; i < count; i++)
        {
            var icon = pool.Count > 0 ? pool.Dequeue() : Create(template);
            icon.GameObject.SetActive(true);
            icon.WorldPosition = middle + new Vector2(Loop.Random.Range(-Scatter, Scatter), Loop.Random.Range(-Scatter, Scatter));
            icon.LocalScale = Vector2.Zero;
            icon.TweenScale(1f, PopSeconds).SetDelay(i * PopStagger).SetEase(Ease.InBack).OnComplete(() =>
                icon.TweenWorldMove(target.WorldPosition, FlySeconds).SetDelay(FlyDelay).SetEase(Ease.InBack).OnComplete(() =>
                {
                    icon.GameObject.SetActive(false);
                    pool.Enqueue(icon);
                }));
        }
    }

    private RectTransform Create(Prefab template)
    {
        Created++;
        var obj = template.Instantiate(GameObject);
        return obj.GetComponent<RectTransform>() ?? throw new InvalidOperationException("A flying icon needs a RectTransform.");
    }
}
