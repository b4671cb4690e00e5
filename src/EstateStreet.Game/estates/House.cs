using System.Collections;
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Sound;

namespace EstateStreet.Estates;

/// <summary>
/// One owned estate in its slot: construction with its progress bar, then a payout every second, on every tap and
/// during auto-tap; a rewarded video finishes construction at once.
/// Lifecycle: created by <see cref="HouseController"/> inside a slot; <see cref="UpdateData(int, int)"/> binds it to its saved
/// estate and (re)starts its construction or income routine; destroyed when the floors are rebuilt.
/// </summary>
public sealed class House : Component
{
    public const float TapSoundSeconds = 0.5f;
    public const float BuildingSoundSeconds = 3.5f;
    public const float BuildingSoundMinRemaining = 3.0f;
    public const float ConstructionStep = 0.1f;
    public const float FloatHeight = 100;
    public const float FloatSeconds = 1.0f;

    /// <summary>Shortest time between two floating "+N" texts of automatic payouts: thirty a second would pile into a blot.</summary>
    public const float AutoFloatGap = 0.5f;

    /// <summary>The share of a floating label's rise over which it fades out, at the end.</summary>
    public const float FadeShare = 0.3f;

    /// <summary>Taps closer together than this add to the youngest floating "+N" instead of stacking another on it.</summary>
    public const float MergeSeconds = 0.3f;

    /// <summary>
    /// Estates placed together start their one-second cycles this far apart by slot (row by row), so that a full
    /// street's payouts fall in different frames rather than all in one; forty slots fill the second.
    /// </summary>
    public const float PhaseStep = 1f / 40;

    /// <summary>Side steps of successive floating labels, so that the ones still rising do not cover each other.</summary>
    public static readonly float[] FloatOffsets = [0, -56, 56, -28, 28];

    private static readonly Wait OneSecond = Wait.Seconds(1f);

    private RoutineHandle? _income;
    private RoutineHandle? _autoTap;
    private double _lastFloat = double.NegativeInfinity;
    private GameObject? _floating;
    private Text? _floatingLabel;
    private ulong _floatingSum;
    private double _floatingBorn;
    private int _floatCount;

    /// <summary>The estate's picture; also the tap target.</summary>
    public Image? GFX { get; set; }

    /// <summary>The idle effect shown while the estate is built.</summary>
    public GameObject? fxEarn { get; set; }

    /// <summary>The income label; hidden, it is the template of the floating "+N" texts.</summary>
    public Text? textEarn { get; set; }

    /// <summary>The construction overlay with its progress slider and accelerate button.</summary>
    public GameObject? AccBuidling { get; set; }

    /// <summary>The seconds left of construction, beside its bar: the bar empties as building goes on.</summary>
    public Text? BuildTimeLeft { get; set; }

    /// <summary>Builds a floating "+N" label beside the income label.</summary>
    public Prefab? FloatingEarn { get; set; }

    public Buiding? buiding { get; private set; }

    public BuidingData? data { get; private set; }

    public IReadOnlyList<BuidingUpgrade> upgrade { get; private set; } = [];

    public int homeIndex { get; private set; } = -1;

    public int dataIndex { get; private set; } = -1;

    /// <summary>Game time of the last construction sound; long ago at first, so the first one plays.</summary>
    public double lastTimeSound { get; private set; } = double.NegativeInfinity;

    /// <summary>Game time of the last tap sound; long ago at first, so the first tap knocks.</summary>
    public double lastTimeTapSound { get; private set; } = double.NegativeInfinity;

    /// <summary>The base revenue per second at the current level; 0 when the formula comes out negative.</summary>
    public ulong earnPerSeconds { get; private set; }

    /// <summary>True while the estate is under construction.</summary>
    public bool IsBuilding => data is { CurrentLevel: < 0 };

    /// <summary>
    /// Revenue per second at <paramref name="level"/>: coefficient × level + revenue in 32-bit floats, truncated.
    /// An estate under construction of a type whose coefficient exceeds its revenue comes out negative, which has no
    /// unsigned value: it earns 0.
    /// </summary>
    public static ulong EarnPerSeconds(Buiding buiding, int level)
    {
        ArgumentNullException.ThrowIfNull(buiding);
        var revenue = (float)(double)buiding.Revenue;
        var product = buiding.RevenueCoefficient * (float)level;
        var value = product + revenue;
        return ToUnsigned(value);
    }

    /// <summary>One payout: base × Utilities Bills factor, × profit factor, × managers' multiplier, left to right in 32-bit floats, truncated.</summary>
    public static ulong Payout(ulong earnPerSeconds, float bossterBill, float xxProfit, float revenueMultiplier)
    {
        var amount = bossterBill * (float)(double)earnPerSeconds;
        amount *= xxProfit;
        amount *= revenueMultiplier;
        return ToUnsigned(amount);
    }

    /// <summary>The look of an estate at <paramref name="level"/>: the last upgrade it has reached; none below the first.</summary>
    public static string? SpriteFor(IReadOnlyList<BuidingUpgrade> upgrades, int level)
    {
        ArgumentNullException.ThrowIfNull(upgrades);
        for (var i = upgrades.Count - 1; i >= 0; i--)
        {
            if (upgrades[i].UpgradeLevel <= level)
            {
                return upgrades[i].Sprite;
            }
        }

        return null;
    }

    /// <summary>The start of the income cycle of an estate placed in <paramref name="slot"/>, in seconds after its placement: under one second.</summary>
    public static float PhaseOf(SlotPosition slot)
    {
        var index = ((int)slot.x * HouseController.SlotsPerFloor) + (int)slot.y;
        return index % (int)Math.Round(1 / PhaseStep) * PhaseStep;
    }

    /// <summary>Construction time left as the label shows it: "45s", "4m 05s", "2h 10m".</summary>
    public static string TimeLeftText(int seconds) => seconds switch
    {
        < 60 => string.Create(CultureInfo.InvariantCulture, $"{Math.Max(seconds, 0)}s"),
        < 3600 => string.Create(CultureInfo.InvariantCulture, $"{seconds / 60}m {seconds % 60:D2}s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{seconds / 3600}h {seconds / 60 % 60:D2}m"),
    };

    /// <summary>Binds to the type <paramref name="homeIndex"/> (−1 keeps it) and its estate <paramref name="dataIndex"/> (−1: the newest), then restarts the routine.</summary>
    public void UpdateData(int homeIndex, int dataIndex) => UpdateData(homeIndex, dataIndex, phase: 0);

    /// <summary>
    /// As <see cref="UpdateData(int, int)"/>, with a built estate's first payout <paramref name="phase"/> seconds
    /// later instead of at once, and one every second from then on: the street's placement spreads its estates'
    /// cycles by slot this way.
    /// </summary>
    public void UpdateData(int homeIndex, int dataIndex, float phase)
    {
        var controller = Controller;
        if (homeIndex != -1)
        {
            this.homeIndex = homeIndex;
        }

        buiding = controller.buidings[this.homeIndex];
        this.dataIndex = dataIndex == -1 ? buiding.buidingDatas.Count - 1 : dataIndex;
        data = buiding.buidingDatas[this.dataIndex];
        upgrade = buiding.buidingUpgrades;

        if (GFX is not null)
        {
            // Without a picture the estate still takes taps, but shows nothing rather than a blank square.
            GFX.Texture = PictureFor(controller, upgrade, data.CurrentLevel);
            GFX.Color = GFX.Texture is null ? Color.Clear : Color.White;
        }

        earnPerSeconds = EarnPerSeconds(buiding, data.CurrentLevel);
        if (textEarn is not null)
        {
            textEarn.Content = "+" + GameManager.NumberToString(earnPerSeconds, false);
        }

        if (GameManager.Instance is { } manager)
        {
            manager.lastCoinEarn += earnPerSeconds;
        }

        float time;
        if (data.CurrentLevel < 0)
        {
            ShowBuilt(false);
            time = buiding.TimeBuilding * (1 - controller.GetRevenueCoefficient(true));
        }
        else
        {
            ShowBuilt(true);
            time = -1;
        }

        controller.RefreshMenuHouse();
        StopRoutine(_income);
        _income = StartRoutine(data.CurrentLevel < 0 ? Construct(time) : Earn(phase));
    }

    /// <summary>One payout; <paramref name="wSound"/> is true for the player's tap, which also knocks (at most every 0.5 s), fills the level bar by 1 and counts a tap.</summary>
    public void OnClick(bool wSound)
    {
        var controller = Controller;
        var manager = GameManager.Instance;
        if (wSound)
        {
            if (Time.Seconds - lastTimeTapSound >= TapSoundSeconds)
            {
                SoundController.Instance?.PlayFX("knock");
                lastTimeTapSound = Time.Seconds;
            }

            if (manager is not null)
            {
                manager.totalLevelProcess = StringMath.Add(manager.totalLevelProcess, "1");
                manager.UpdateLevelProcess();
            }

            controller.Achievements?.Invoke(HouseController.TapsAchievement, 1);
        }

        var amount = Payout(earnPerSeconds, manager?.bossterBill ?? 1, manager?.xxProfit ?? 1, controller.GetRevenueCoefficient(false));
        var text = "+" + GameManager.NumberToString(amount, false);
        if (textEarn is not null)
        {
            textEarn.Content = text;
        }

        manager?.AddCoins(amount.ToString(CultureInfo.InvariantCulture), isMinus: false, isBonus: false);
        if (wSound || Time.Seconds - _lastFloat >= AutoFloatGap)
        {
            // Into a label that is still young: once it starts to fade, the next tap starts a fresh one beside it.
            var merge = Time.Seconds - _lastFloat < MergeSeconds && Time.Seconds - _floatingBorn < FloatSeconds / 2
                && _floating is { IsDestroyed: false } && _floatingLabel is not null;
            _lastFloat = Time.Seconds;
            if (merge)
            {
                _floatingSum = _floatingSum > ulong.MaxValue - amount ? ulong.MaxValue : _floatingSum + amount;
                _floatingLabel!.Content = "+" + GameManager.NumberToString(_floatingSum, false);
            }
            else
            {
                _floatingSum = amount;
                Float(text);
            }
        }
    }

    /// <summary>Restarts auto-tap: <paramref name="counter"/> payouts a second for <paramref name="inTime"/> seconds.</summary>
    public void AutoTap(float inTime, int counter)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(counter);
        StopRoutine(_autoTap);
        _autoTap = StartRoutine(AutoTapping(inTime, counter));
    }

    /// <summary>Asks for a rewarded video; when it is earned and the estate is still under construction, construction ends at once.</summary>
    public void Acceleration()
    {
        AdsManager.Instance?.GetReward(() =>
        {
            // A video can take longer than the construction left: an estate finished (or upgraded) meanwhile keeps its level.
            if (IsDestroyed || data is not { CurrentLevel: < 0 } built)
            {
                return;
            }

            SoundController.Instance?.PlayFX("success");
            built.CurrentLevel = 1;
            var controller = Controller;
            controller.SaveData();
            controller.RefreshMenuHouse();
            UpdateData(-1, -1);
        });
    }

    /// <summary>After a move: stores the slot this estate now stands in, and saves.</summary>
    public void UpdatePosition()
    {
        if (data is null || GameObject.Parent?.GetComponent<DragHandle>() is not { } slot)
        {
            return;
        }

        data.Position = new SlotPosition(slot.Position.X, slot.Position.Y);
        Controller.SaveData();
    }

    /// <summary>Runs <paramref name="action"/> (when set) after <paramref name="time"/> seconds of game time.</summary>
    public RoutineHandle DelayAction(float time, Action? action) => StartRoutine(Delay(time, action));

    /// <inheritdoc/>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && data is not null && data.CurrentLevel != -1 && GameManager.Instance is { } manager)
        {
            manager.lastCoinEarn += earnPerSeconds;
        }
    }

    private static HouseController Controller =>
        HouseController.Instance ?? throw new InvalidOperationException("An estate needs the street's HouseController.");

    private static ulong ToUnsigned(float value) => value > 0 ? (ulong)value : 0;

    private static Texture? PictureFor(HouseController controller, IReadOnlyList<BuidingUpgrade> upgrades, int level) =>
        SpriteFor(upgrades, level) is { } sprite ? controller.Picture(sprite) : null;

    private static IEnumerator Delay(float time, Action? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }

    private void ShowBuilt(bool built)
    {
        GFX?.GameObject.SetActive(built);
        fxEarn?.SetActive(built);
        AccBuidling?.SetActive(!built);
    }

    private IEnumerator Earn(float phase)
    {
        if (phase > 0)
        {
            yield return Wait.Seconds(phase);
        }

        while (true)
        {
            OnClick(false);
            yield return OneSecond;
        }
    }

    private IEnumerator Construct(float time)
    {
        var total = time;
        var remaining = time;
        var slider = AccBuidling?.GetComponentInChildren<Slider>(includeInactive: true);
        var shown = -1;
        while (remaining > 0)
        {
            slider?.Value = remaining / total;
            var seconds = (int)MathF.Ceiling(remaining - 0.001f);
            if (seconds != shown && BuildTimeLeft is not null)
            {
                shown = seconds;
                BuildTimeLeft.Content = TimeLeftText(seconds);
            }

            remaining -= ConstructionStep;
            if (Time.Seconds - lastTimeSound > BuildingSoundSeconds && remaining >= BuildingSoundMinRemaining)
            {
                SoundController.Instance?.PlayFX("building");
                lastTimeSound = Time.Seconds;
            }

            yield return Wait.Seconds(ConstructionStep);
        }

        SoundController.Instance?.PlayFX("success");
        data!.CurrentLevel = 1;
        Controller.SaveData();
        ShowBuilt(true);

        // This replaces the routine by the income cycle, whose first payout is at once; the second one follows here.
        UpdateData(homeIndex, dataIndex);
        OnClick(false);
    }

    private IEnumerator AutoTapping(float inTime, int counter)
    {
        var interval = 1f / counter;
        var remaining = inTime;
        while (remaining > 0)
        {
            remaining -= interval;
            OnClick(false);
            yield return Wait.Seconds(interval);
        }
    }

    private void Float(string text)
    {
        if (FloatingEarn is null || textEarn is null)
        {
            return;
        }

        var copy = FloatingEarn.InstantiateBeside(textEarn.GameObject);
        var rect = copy.GetComponent<RectTransform>()!;
        var template = textEarn.RectTransform;
        rect.AnchorMin = template.AnchorMin;
        rect.AnchorMax = template.AnchorMax;
        rect.Pivot = template.Pivot;
        rect.AnchoredPosition = template.AnchoredPosition;
        rect.SizeDelta = template.SizeDelta;
        var label = copy.GetComponent<Text>()!;
        label.Content = text;
        copy.SetActive(true);

        // Stepped aside, but never past the street's edges: a long amount over an end slot stays whole.
        var centre = rect.WorldRect.Center.X;
        var half = (label.PreferredWidth / 2) + 8;
        var step = FloatOffsets[_floatCount++ % FloatOffsets.Length];
        var (lowest, highest) = (half - centre, StreetLayout.Width - half - centre);
        if (lowest <= highest)
        {
            step = Math.Clamp(step, lowest, highest);
        }

        rect.AnchoredPosition = template.AnchoredPosition + new System.Numerics.Vector2(step, 0);
        _floating = copy;
        _floatingLabel = label;
        _floatingBorn = Time.Seconds;

        rect.TweenMoveY(FloatHeight, FloatSeconds).SetEase(Ease.Linear).SetTarget(copy).OnComplete(copy.Destroy);

        // Fades out over the last part of the rise, so the number is read first: a half-faded label lets its dark
        // outline show through and reads grey.
        label.TweenFade(0, FloatSeconds * FadeShare).SetDelay(FloatSeconds * (1 - FadeShare)).SetEase(Ease.Linear).SetTarget(copy);
    }
}
