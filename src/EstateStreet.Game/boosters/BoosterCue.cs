using System.Globalization;
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Boosters;

/// <summary>
/// What one booster button tells beyond its reload countdown: a gold ring that breathes while the booster is ready,
/// the seconds left of the effect it started (a small pill on the button's corner), and a "+N" that rises from the
/// button when it pays coins at once (the TV booster).
/// Lifecycle: added to each booster button by the row's builder; listens to the board's firings from start until
/// destroyed; follows readiness and the effect's time in late update.
/// </summary>
public sealed class BoosterCue : Component
{
    public const string ReadyName = "Ready";
    public const string EffectName = "EffectLeft";
    public const string PopName = "Pop";
    public const float PopRise = 90;
    public const float PopSeconds = 1.1f;
    public static readonly Vector2 EffectSize = new(96, 44);

    private BoosterBoard? _board;
    private double _effectEnds = double.NegativeInfinity;
    private int _shownSeconds = -1;
    private Tween? _popMove;
    private Tween? _popFade;

    /// <summary>The booster this button fires.</summary>
    public string Booster { get; set; } = "";

    public GameManager? Manager { get; set; }

    /// <summary>The reload cover; the booster is ready while it is hidden.</summary>
    public GameObject? Cover { get; set; }

    /// <summary>The breathing ring shown while ready.</summary>
    public GameObject? Ready { get; set; }

    /// <summary>The pill with the effect's seconds left, and its text.</summary>
    public GameObject? Effect { get; set; }

    public Text? EffectText { get; set; }

    /// <summary>The "+N" label that rises when the booster pays at once.</summary>
    public Text? Pop { get; set; }

    /// <summary>Seconds left of the effect this button started, 0 when none runs.</summary>
    public float EffectSecondsLeft => (float)Math.Max(0, _effectEnds - Time.Seconds);

    /// <summary>Adds the cue's ring, effect pill and pop label to the booster button <paramref name="button"/>.</summary>
    public static BoosterCue Attach(GameObject button, GameServices services, string booster, GameObject cover, GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(services);
        var size = button.GetComponent<RectTransform>()!.SizeDelta;

        var ready = UiKit.Box(button, ReadyName, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        UiKit.Picture(ready, services.Art.ReloadRing((int)size.X), Color.White.WithAlpha(0.9f));
        ready.GameObject.AddComponent(new Pulse { Scale = 1.08f, Seconds = 0.7f });
        ready.GameObject.SetActive(false);

        // On the button's upper right, inside the row: the top bar is right above it.
        var effect = UiKit.Box(button, EffectName, Vector2.One, new Vector2(10, 8), EffectSize);
        UiKit.Fill(effect, Palette.Accelerate, cornerRadius: EffectSize.Y / 2);
        var effectText = UiKit.Label(UiKit.Fill(effect.GameObject, "Text"), "", 30, Palette.TextLight, bold: true, outline: true);
        effect.GameObject.SetActive(false);

        var pop = UiKit.Box(button, PopName, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 60));
        var popText = UiKit.Label(pop, "", UiKit.RowSize, Palette.Coin, bold: true, outline: true);
        popText.OutlineWidth = 5;
        pop.GameObject.SetActive(false);

        return button.AddComponent(new BoosterCue
        {
            Booster = booster,
            Manager = manager,
            Cover = cover,
            Ready = ready.GameObject,
            Effect = effect.GameObject,
            EffectText = effectText,
            Pop = popText,
        });
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _board = Manager?.Boosters as BoosterBoard;
        _board?.Fired += OnFired;
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var ready = Cover is not { ActiveSelf: true };
        if (Ready is not null && Ready.ActiveSelf != ready)
        {
            Ready.SetActive(ready);
        }

        var left = EffectSecondsLeft;
        var running = left > 0;
        if (Effect is not null && Effect.ActiveSelf != running)
        {
            Effect.SetActive(running);
        }

        var seconds = (int)MathF.Ceiling(left);
        if (running && seconds != _shownSeconds && EffectText is not null)
        {
            _shownSeconds = seconds;
            EffectText.Content = seconds.ToString(CultureInfo.InvariantCulture) + "s";
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _board?.Fired -= OnFired;
        _popMove?.Kill();
        _popFade?.Kill();
    }

    private void OnFired(string booster)
    {
        if (booster != Booster || Manager is null)
        {
            return;
        }

        var data = Manager.GetData(booster);
        _effectEnds = Time.Seconds + data.InTime;
        _shownSeconds = -1;
        if (booster == BossterData.TVAdvertisement && Pop is not null)
        {
            ShowPop(Pop, "+" + GameManager.NumberToString(data.Special, false));
        }
    }

    private void ShowPop(Text pop, string text)
    {
        var obj = pop.GameObject;
        _popMove?.Kill();
        _popFade?.Kill();
        var rect = pop.RectTransform;
        rect.AnchoredPosition = Vector2.Zero;
        pop.Content = text;
        pop.Color = pop.Color.WithAlpha(1);
        obj.SetActive(true);

        // The row draws over the top bar, so the amount rises towards the coin counter it was added to.
        _popMove = rect.TweenMoveY(PopRise, PopSeconds).SetEase(Ease.OutQuad).SetTarget(obj).OnComplete(() => obj.SetActive(false));
        _popFade = pop.TweenFade(0, PopSeconds / 2).SetDelay(PopSeconds / 2).SetTarget(obj);
    }
}
