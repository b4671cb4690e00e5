using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Rewards;

namespace EstateStreet.Lottery;

/// <summary>
/// The lucky wheel: a strip of prize cards scrolling under a selection frame, ten spins a day (two free, then one
/// per video), each prize paid through the reward dialog at the player's level. The prize is stored while its
/// dialog is open, so a scene change or a stop before Collect pays it at the next start, once.
/// Lifecycle: built closed with the game scene; Start settles a prize an earlier run left open; each opening
/// runs <see cref="Initialize"/>; OnDestroy stops the strip.
/// </summary>
public sealed class Lottery(Settings settings, TimeProvider clock) : Component
{
    public const string LotteryTimeKey = "LotteryTime";
    public const string LotteryCountKey = "LotteryCount";

    /// <summary>The prize of the open dialog ("type:amount"), until it is collected.</summary>
    public const string LotteryPrizeKey = "LotteryPrize";

    public const int DailySpins = 10;
    public const int FreeSpins = 2;
    public const float StepGap = 50;
    public const float SpinSeconds = 3;
    public const float RewardDelay = 1;
    public const string RewardTitle = "Lottery Completed";
    public const float DisabledAlpha = 0.5f;

    private readonly List<Tween> _moves = [];
    private Tween? _timer;
    private Tween? _reward;
    private bool _moving;

    /// <summary>The live game scene's wheel, or null outside it.</summary>
    public static Lottery? Instance => LoopSingletons.Current?.Get<Lottery>();

    public Button? FreeButton { get; set; }

    public Button? VideoButton { get; set; }

    public Button? MaxButton { get; set; }

    public Button? CloseButton { get; set; }

    /// <summary>The selection frame; hidden and shown to blink.</summary>
    public GameObject? Select { get; set; }

    /// <summary>Makes a card under the strip (a copy of the card template); its anchored position starts at <see cref="FramePosition"/>.</summary>
    public Func<GameObject, LotteryItem>? CardTemplate { get; set; }

    /// <summary>The strip the cards run in; its width decides when a card has left it.</summary>
    public RectTransform? Strip { get; set; }

    /// <summary>The template's anchored x: where the frame is.</summary>
    public float FramePosition { get; set; }

    /// <summary>"(8/10)".</summary>
    public Text? Count { get; set; }

    /// <summary>The entry's badge, shown while a free spin is left today.</summary>
    public GameObject? Badge { get; set; }

    /// <summary>The prizes in wheel order.</summary>
    public IReadOnlyList<Configs.Lottery> Table { get; set; } = Configs.Data.Lottery;

    /// <summary>The player's level; the live game manager's by default.</summary>
    public Func<int> Level { get; set; } = () => GameManager.Instance?.currentLevel ?? 1;

    /// <summary>Opens the reward dialog (title, amount, after-close, type, source, claim, answered); the live dialog's by default.</summary>
    public Action<string, string, Action?, AwardType, string, Action?, Action<bool>?> OpenReward { get; set; } =
        (title, amount, after, type, source, claim, answered) => DialogController.Instance?.OpenDialog(title, amount, after, type, source, claim, answered);

    /// <summary>The cards, left to right.</summary>
    public List<LotteryItem> list { get; } = [];

    public int CurrentIndex { get; private set; }

    public int TargetIndex { get; private set; }

    public float Speed { get; private set; } = 0.8f;

    public float low { get; set; } = 0.8f;

    public float fast { get; set; } = 0.1f;

    public new bool Loop { get; private set; } = true;

    public Tween? SelectSequence { get; private set; }

    /// <summary>True from a spin's start until its prize is collected: no interstitial should cover the wheel meanwhile.</summary>
    public bool Spinning { get; private set; }

    /// <summary>Spins done today, as stored.</summary>
    public int SpinsToday => StoredValue.ReadInt(settings, Loop0.Log, LotteryCountKey, 0, 0, DailySpins);

    // The engine loop: the component's own Loop name is the wheel's field.
    private EngineLoop Loop0 => base.Loop;

    /// <summary>The prize of <paramref name="entry"/> at <paramref name="level"/>, as decimal text.</summary>
    public static string PrizeOf(Configs.Lottery entry, int level)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return StringMath.Mult(Math.Max(0, entry.Rewardweight).ToString(CultureInfo.InvariantCulture), Math.Max(1, level).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Whether <paramref name="self"/> lies wholly outside <paramref name="target"/>'s width.</summary>
    public static bool Isinvisible(RectTransform target, RectTransform self)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(self);
        return (target.Rect.Width * 0.5f) + (self.Rect.Width * 0.5f) <= MathF.Abs(self.AnchoredPosition.X);
    }

    /// <summary>A weighted pick: index i when the sum of the weights before it ≤ r &lt; that sum plus its own; −1 for none.</summary>
    public int GettIndex(IReadOnlyList<int> weights)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var n = weights.Count;
        if (n < 1)
        {
            return -1;
        }

        long total = 0;
        foreach (var w in weights)
        {
            total += Math.Max(0, w);
        }

        var r = total == 0 ? 0 : Loop0.Random.Next((int)Math.Min(total, int.MaxValue));
        for (var i = n - 1; i >= 0; i--)
        {
            total -= Math.Max(0, weights[i]);
            if (total <= r)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Runs when the wheel opens: the day's counter, the buttons, fresh cards, idle scrolling.</summary>
    public void Initialize()
    {
        LoopSingletons.Of(Loop0).Set(this);
        DailyCounter();
        if (Spinning)
        {
            return; // reopened mid-spin: the strip carries on
        }

        StopStrip();
        foreach (var card in list)
        {
            Loop0.Destroy(card.GameObject);
        }

        list.Clear();
        CurrentIndex = 0;
        if (CardTemplate is not null && Strip is not null)
        {
            var level = Level();
            for (var i = 0; i < Table.Count; i++)
            {
                var card = CardTemplate(Strip.GameObject);
                card.GameObject.SetActive(true);
                card.Slot = i;
                Place(card);
                card.Initialize(Table[i], level);
                list.Add(card);
            }
        }

        Select?.SetActive(true);
        Loop = true;
        Speed = low;
        Effect();
    }

    /// <summary>A spin: the free button's action, and what a watched video runs.</summary>
    public void Free()
    {
        if (Spinning)
        {
            return;
        }

        SetInteractable(false);
        var index = GettIndex([.. Table.Select(t => t.Weight)]);
        if (index < 0)
        {
            SetInteractable(true);
            return;
        }

        Spinning = true;
        TargetIndex = index;
        if (!Loop)
        {
            Loop = true;
            Effect();
        }

        _timer?.Kill();
        Speed = fast;
        _timer = Tween.DelayedCall(Loop0, SpinSeconds, () =>
        {
            SelectSequence?.Kill();
            SelectSequence = null;
            Loop = false;
        });
        SelectSequence?.Kill();
        SelectSequence = Blink(fast);
    }

    /// <summary>A spin after a rewarded video.</summary>
    public void Video() => AdsManager.Instance?.GetReward(Free);

    /// <summary>One step of the strip to the left; the next follows until the picked card is under the frame.</summary>
    public void Effect()
    {
        if (_moving || list.Count == 0)
        {
            return;
        }

        _moving = true;
        var left = list.Count;
        _moves.Clear();
        foreach (var card in list)
        {
            var rect = card.GetComponent<RectTransform>()!;
            card.Slot--;
            _moves.Add(rect.TweenMoveX(SlotX(card.Slot), Speed).OnComplete(() =>
            {
                if (--left == 0)
                {
                    Stepped();
                }
            }));
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => LoopSingletons.Of(Loop0).Set(this);

    /// <inheritdoc/>
    protected override void Start()
    {
        SettleOpenPrize();
        DailyCounter();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        StopStrip();
        _timer?.Kill();
        _reward?.Kill();
        SelectSequence?.Kill();
        if (LoopSingletons.Of(Loop0).Get<Lottery>() == this)
        {
            LoopSingletons.Of(Loop0).Set<Lottery>(null);
        }
    }

    private float Step(LotteryItem card) => card.GetComponent<RectTransform>()!.Rect.Width + StepGap;

    private float SlotX(int slot) => FramePosition + (slot * (list.Count > 0 ? Step(list[0]) : 0));

    private void Place(LotteryItem card)
    {
        var rect = card.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = FramePosition + (card.Slot * (rect.Rect.Width + StepGap)) };
    }

    private void Stepped()
    {
        _moving = false;
        CurrentIndex = (CurrentIndex + 1) % list.Count;
        var first = list[0];
        if (Strip is not null && Isinvisible(Strip, first.GetComponent<RectTransform>()!))
        {
            // The strip wraps round: the card that left on the left joins at the right end.
            first.Slot += list.Count;
            Place(first);
            list.RemoveAt(0);
            list.Add(first);
        }

        if (Loop || TargetIndex != CurrentIndex)
        {
            Effect();
            return;
        }

        SelectSequence ??= Blink(low);
        _reward?.Kill();
        _reward = Tween.DelayedCall(Loop0, RewardDelay, Reward);
    }

    private void Reward()
    {
        var entry = Table[CurrentIndex];
        var amount = PrizeOf(entry, Level());
        var type = (AwardType)entry.Awardstype;
        settings.SetString(LotteryPrizeKey, ((int)type).ToString(CultureInfo.InvariantCulture) + ":" + amount);
        OpenReward(RewardTitle, amount, AfterClose, type, entry.Source, ClaimSpin, null);

        // With the dialog's own owed gems, so a stop before Collect pays the prize at the next start.
        settings.Save();
    }

    // Runs just before the prize is credited, so the count and the cleared prize go out in the credit's save.
    private void ClaimSpin()
    {
        settings.Delete(LotteryPrizeKey);
        ResetDay();
        settings.SetInt(LotteryCountKey, Math.Min(DailySpins, SpinsToday + 1));
    }

    private void AfterClose()
    {
        Spinning = false;
        SetInteractable(true);
        Speed = low;
        Loop = true;
        Effect();
        SelectSequence?.Kill();
        SelectSequence = null;
        Select?.SetActive(true);
        settings.Save();
        DailyCounter();
    }

    /// <summary>A prize whose dialog an earlier run left open: coins paid now, gems by the outbox at its start; the spin counts.</summary>
    private void SettleOpenPrize()
    {
        var text = settings.GetString(LotteryPrizeKey);
        if (text.Length == 0)
        {
            return;
        }

        var parts = text.Split(':');
        settings.Delete(LotteryPrizeKey);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var type)
            || parts[1].Length == 0 || !parts[1].All(char.IsAsciiDigit))
        {
            StoredValue.KeepText(settings, Loop0.Log, LotteryPrizeKey, text, "stored prize is unreadable; nothing is paid for it");
            return;
        }

        ResetDay();
        settings.SetInt(LotteryCountKey, Math.Min(DailySpins, SpinsToday + 1));
        if (type == (int)AwardType.Glod && GameManager.Instance is { } manager)
        {
            manager.AddCoins(parts[1], isMinus: false, isBonus: true);
        }

        settings.Save();
    }

    /// <summary>A new day starts the count again; a stored day later than today (the clock put back) keeps it.</summary>
    private void ResetDay()
    {
        var today = StoredDateTime.LocalNow(clock).Date.Ticks;
        var stored = settings.GetString(LotteryTimeKey);
        if (stored.Length > 0 && long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var day))
        {
            if (day >= today)
            {
                return;
            }
        }
        else if (stored.Length > 0)
        {
            StoredValue.KeepText(settings, Loop0.Log, LotteryTimeKey, stored, "stored day is no tick count; counting from today");
        }

        settings.SetString(LotteryTimeKey, today.ToString(CultureInfo.InvariantCulture));
        settings.SetInt(LotteryCountKey, 0);
        settings.Save();
    }

    private void DailyCounter()
    {
        ResetDay();
        var count = SpinsToday;
        FreeButton?.GameObject.SetActive(false);
        VideoButton?.GameObject.SetActive(false);
        MaxButton?.GameObject.SetActive(false);
        (count >= DailySpins ? MaxButton : count < FreeSpins ? FreeButton : VideoButton)?.GameObject.SetActive(true);
        Count?.Content = string.Format(CultureInfo.InvariantCulture, "({0}/10)", DailySpins - count);
        Badge?.SetActive(count < FreeSpins);
    }

    private void SetInteractable(bool on)
    {
        foreach (var button in new[] { FreeButton, VideoButton, CloseButton })
        {
            if (button is null)
            {
                continue;
            }

            button.Interactable = on;

            // A button that takes no click while the strip runs looks it.
            button.GetComponent<CanvasGroup>()?.Alpha = on ? 1 : DisabledAlpha;
        }
    }

    private Sequence Blink(float seconds)
    {
        var select = Select;
        return Sequence.Create(Loop0)
            .AppendCallback(() => select?.SetActive(false))
            .AppendInterval(seconds)
            .AppendCallback(() => select?.SetActive(true))
            .AppendInterval(seconds)
            .SetLoops(-1);
    }

    private void StopStrip()
    {
        foreach (var move in _moves)
        {
            move.Kill();
        }

        _moves.Clear();
        _moving = false;
    }
}
