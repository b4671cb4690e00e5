using System.Collections;
using System.Globalization;
using System.Numerics;
using EstateStreet.Engine;

namespace EstateStreet.Economy;

/// <summary>
/// The player's economy: the coin balance, the gem text, the level and its progress, the booster levels and the
/// profit factors, and the wallet every coin change goes through. Every change of stored state is written and
/// saved at once.
/// Lifecycle: built by the game scene with its screen references set; Awake records <see cref="Instance"/> and
/// loads the wallet and level; Start runs the scene-start refreshes (floor button, boosters, coin shop, first
/// hint) after every component has woken; OnDestroy lets go of <see cref="Instance"/>.
/// The level bar, the boosters and the purchase menus plug in through <see cref="Levels"/>, <see cref="Boosters"/>
/// and the menu events; until they do, those steps do nothing.
/// </summary>
public sealed class GameManager(Settings settings, TimeProvider clock) : Component
{
    public const string TotalCoinsKey = "totalCoins";
    public const string TotalGemsKey = "totalGems";
    public const string LastTimeEarnKey = "lastTimeEarn";
    public const string CurrentLevelKey = "currentLevel";
    public const string TotalLevelProcessKey = "totalLevelProcess";

    /// <summary>The highest level; a stored level is kept within 1 and this.</summary>
    public const int LevelCap = 800;

    /// <summary>Where a stored number we could not read is kept, so a bad write never costs the player it outright.</summary>
    public const string UnreadableSuffix = Settings.UnreadableSuffix;

    public const string StartingCoins = "10000";

    private const float PopScale = 1.1f;
    private const float PopSeconds = 0.2f;

    private Tween? _coinPop;
    private bool _coinsShown;
    private string? _coinsText;

    /// <summary>The live game scene's manager, or null outside it.</summary>
    public static GameManager? Instance => LoopSingletons.Current?.Get<GameManager>();

    // State other parts of the game read and write, under the names the whole game uses.
    public string totalCoins { get; set; } = StartingCoins;

    public string totalGems { get; set; } = "0";

    public int currentLevel { get; set; } = 1;

    public string totalLevelProcess { get; set; } = "0";

    public bool isWaitingLevelUP { get; set; }

    /// <summary>Whole seconds from the stored last earning to when <see cref="GetLastTimeEarn"/> ran; negative when the clock went back.</summary>
    public long lastTimeEarn { get; set; }

    /// <summary>The offline-earnings accumulator, owned by the offline payout.</summary>
    public ulong lastCoinEarn { get; set; }

    public float xxProfit { get; set; } = 1;

    public bool canX5Profit { get; set; } = true;

    public float bossterBill { get; set; } = 1;

    /// <summary>The three booster levels (Utilities Bills, Manager, TV Advertisement), as the scene starts them.</summary>
    public int[] LevelBosster { get; set; } = [1, 1, 1];

    // Screen references, set by the scene builder; those whose screens are not built yet stay null.
    public Text? valueCoins { get; set; }

    public Text? valueGems { get; set; }

    public GameObject? itemIAP { get; set; }

    public GameObject? ManagerObj { get; set; }

    public GameObject? AchievementObj { get; set; }

    public GameObject? requireForNextLevel { get; set; }

    public GameObject? LevelProcess { get; set; }

    public GameObject? x3Profit { get; set; }

    public GameObject? x5Profit { get; set; }

    public Animator? rateApp { get; set; }

    public GameObject? moveUI { get; set; }

    public Animator? lowerAnim { get; set; }

    public IReadOnlyList<GameObject> bossters { get; set; } = [];

    public IReadOnlyList<GameObject> fxBossters { get; set; } = [];

    public IReadOnlyList<GameObject> itemBossters { get; set; } = [];

    public GameObject? State { get; set; }

    /// <summary>The top bar's "Level N" label.</summary>
    public Text? LevelLabel { get; set; }

    /// <summary>The level bar, its level-up and the floor-unlock button; none until the level progression is attached.</summary>
    public ILevelProgression? Levels { get; set; }

    /// <summary>The boosters' levels, countdowns and menu rows; none until the boosters are attached.</summary>
    public IBoosters? Boosters { get; set; }

    /// <summary>Redraws the estate menu against the new balance; first of the three purchase menus after a coin change.</summary>
    public event Action? EstateMenuRefresh;

    /// <summary>Redraws the managers menu against the new balance; second after a coin change.</summary>
    public event Action? ManagerMenuRefresh;

    /// <summary>Builds the coin shop's rows when the scene starts.</summary>
    public event Action? CoinShopBuild;

    /// <summary>Shows a tutorial step by its number; null while the scene has no tutorial.</summary>
    public Action<int>? ShowTutorial { get; set; }

    /// <summary>The money text; with exact amounts every digit, grouped by threes. The short money text: beyond six digits the last three, six or nine go and "M", "B" or "T" follows; one "," before the last three left.</summary>
    public static string StringToCurrentcy(string c, bool w)
    {
        ArgumentNullException.ThrowIfNull(c);

        // Written straight into the one string it returns: the coin counter redraws with every payout.
        var first = c.AsSpan().IndexOfAnyExcept('0');
        if (first < 0)
        {
            return w ? "$0" : "0";
        }

        if (AmountStyle.Current is { Exact: true })
        {
            return AmountStyle.Grouped(c, first, w);
        }

        var length = c.Length - first;
        var (cut, suffix) = length switch
        {
            > 12 => (9, 'T'),
            > 9 => (6, 'B'),
            > 6 => (3, 'M'),
            _ => (0, '\0'),
        };
        var kept = length - cut;
        if (!w && cut == 0 && kept <= 3 && first == 0)
        {
            return c;
        }

        var size = (w ? 1 : 0) + kept + (kept > 3 ? 1 : 0) + (cut > 0 ? 1 : 0);
        return string.Create(size, (c, first, kept, w, suffix), static (text, state) =>
        {
            var at = 0;
            if (state.w)
            {
                text[at++] = '$';
            }

            var digits = state.c.AsSpan(state.first, state.kept);
            if (digits.Length > 3)
            {
                digits[..^3].CopyTo(text[at..]);
                at += digits.Length - 3;
                text[at++] = ',';
                digits = digits[^3..];
            }

            digits.CopyTo(text[at..]);
            if (state.suffix != '\0')
            {
                text[^1] = state.suffix;
            }
        });
    }

    /// <summary>The whole number grouped by threes with the current culture's separator ("#,##0"), "$" first when <paramref name="w"/>.</summary>
    public static string NumberToString(ulong number, bool w) =>
        (w ? "$" : "") + number.ToString("#,##0", CultureInfo.CurrentCulture);

    /// <summary>Whole seconds of <paramref name="to"/> − <paramref name="from"/>, truncated towards zero; kinds are not converted.</summary>
    public static long GetSeconds(DateTime from, DateTime to) => (to.Ticks - from.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// Changes the balance: spends <paramref name="add"/> when <paramref name="isMinus"/> (never below "0"), otherwise
    /// adds it, and earned coins (not <paramref name="isBonus"/>) also fill the level progress and stamp the last
    /// earning. Stores and saves what changed, then lets the purchase menus compare their prices with the new balance.
    /// A text that is not all digits is the caller's error: it throws <see cref="FormatException"/> and nothing changes.
    /// </summary>
    public void AddCoins(string add, bool isMinus = false, bool isBonus = false)
    {
        if (isMinus)
        {
            totalCoins = StringMath.Sub(totalCoins, add);
            if (totalCoins.Contains('-', StringComparison.Ordinal))
            {
                // The menus check prices first; one that slips through empties the wallet rather than overdrawing it.
                totalCoins = "0";
            }

            UpdateCoins();
        }
        else
        {
            totalCoins = StringMath.Add(totalCoins, add);
            UpdateCoins();
            if (!isBonus)
            {
                totalLevelProcess = StringMath.Add(totalLevelProcess, add);
                settings.SetString(TotalLevelProcessKey, totalLevelProcess);
                UpdateLevelProcess();
                settings.SetString(LastTimeEarnKey, StoredDateTime.Format(StoredDateTime.Now(clock)));
            }
        }

        settings.SetString(TotalCoinsKey, totalCoins);
        CoinsChanged?.Invoke(add, isMinus);
        settings.Save();

        EstateMenuRefresh?.Invoke();
        ManagerMenuRefresh?.Invoke();
        RefreshBosster();
        totalCoins = StringMath.clearZeros(totalCoins);
    }

    /// <summary>Raised by every balance change with the amount and whether it was spent, just before the change is saved.</summary>
    public event Action<string, bool>? CoinsChanged;

    /// <summary>Changes the balance by a whole number of coins; see <see cref="AddCoins(string, bool, bool)"/>.</summary>
    public void AddCoins(ulong add, bool isMinus = false, bool isBonus = false) =>
        AddCoins(add.ToString(CultureInfo.InvariantCulture), isMinus, isBonus);

    /// <summary>Shows the balance in the coin counter, which pops when its text changes.</summary>
    public void UpdateCoins()
    {
        if (valueCoins is null)
        {
            return;
        }

        var text = StringToCurrentcy(StringMath.clearZeros(totalCoins), false);
        if (text == _coinsText && _coinsShown)
        {
            return;
        }

        _coinsText = text;
        valueCoins.Content = text;
        if (AmountStyle.Current is { Exact: true })
        {
            valueCoins.Content = AmountStyle.Wrapped(valueCoins, text);
        }

        if (_coinsShown)
        {
            Pop(valueCoins.RectTransform);
        }

        _coinsShown = true;
    }

    /// <summary>Writes every amount on show again, after the way amounts are written changed.</summary>
    public void RefreshAmounts()
    {
        UpdateCoins();
        EstateMenuRefresh?.Invoke();
        ManagerMenuRefresh?.Invoke();
        RefreshBosster();
        UpdateForNextLevel();
    }

    /// <summary>Shows the gem text in the gem counter as it stands.</summary>
    public void UpdateGems()
    {
        if (valueGems is not null)
        {
            valueGems.Content = totalGems;
        }
    }

    /// <summary>Recomputes <see cref="lastTimeEarn"/> from the stored last earning; 0 when there has been none.</summary>
    public void GetLastTimeEarn()
    {
        if (!settings.Has(LastTimeEarnKey))
        {
            lastTimeEarn = 0;
            return;
        }

        var text = settings.GetString(LastTimeEarnKey);
        if (!StoredDateTime.TryParse(text, out var stored))
        {
            StoredValue.KeepText(settings, Loop.Log, LastTimeEarnKey, text, "stored text is no time; reading it as the earliest time");
        }

        DateTime then;
        try
        {
            then = StoredDateTime.Decode(stored, clock.LocalTimeZone);
        }
        catch (ArgumentOutOfRangeException)
        {
            Loop.Log.Error($"{LastTimeEarnKey}: stored value {stored} is no time; reading it as the earliest time");
            then = DateTime.MinValue;
        }

        lastTimeEarn = GetSeconds(then, StoredDateTime.LocalNow(clock));
    }

    /// <summary>Runs <paramref name="action"/> (when set) after <paramref name="time"/> seconds of game time, in a routine on this manager.</summary>
    public RoutineHandle DelayAction(float time, Action? action) => StartRoutine(Delay(time, action));

    /// <summary>Shows the level label, then lets the level progression store the progress and redraw its bar.</summary>
    public void UpdateLevelProcess()
    {
        if (LevelLabel is not null)
        {
            LevelLabel.Content = "Level " + currentLevel.ToString(CultureInfo.InvariantCulture);
        }

        Levels?.UpdateLevelProcess();
    }

    /// <summary>Shows the manager and achievement buttons by level, once the level progression is attached.</summary>
    public void CheckSpecialButton() => Levels?.CheckSpecialButton();

    /// <summary>Redraws the floor-unlock button, once the level progression is attached.</summary>
    public void UpdateForNextLevel() => Levels?.UpdateForNextLevel();

    /// <summary>The figures of the booster named <paramref name="bosster"/> at its level; all zero for any other text.</summary>
    public BossterData GetData(string bosster)
    {
        var index = BossterData.IndexOf(bosster);
        return index < 0 || index >= LevelBosster.Length ? default : BossterData.Of(bosster, LevelBosster[index], currentLevel);
    }

    /// <summary>Adds a level to the booster named <paramref name="bosster"/> (none for any other text), then stores the levels.</summary>
    public void UpgradeBosster(string bosster)
    {
        var index = BossterData.IndexOf(bosster);
        if (index >= 0 && index < LevelBosster.Length)
        {
            LevelBosster[index]++;
        }

        ReadSaveBosster(false);
    }

    /// <summary>
    /// A booster's reload countdown: once a second while time is left, "hh:mm:ss" in <paramref name="text"/> and the
    /// part already reloaded on <paramref name="slider"/>; then hides the text's parent and ends.
    /// </summary>
    public static IEnumerator CountDownBosster(Text text, Slider slider, float time)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(slider);
        var t = time;
        while (t > 0)
        {
            var whole = (int)t;
            text.Content = string.Create(CultureInfo.InvariantCulture, $"{whole / 3600:D2}:{whole / 60:D2}:{whole % 60:D2}");
            slider.Value = 1 - (t / time);
            t -= 1;
            yield return Wait.Seconds(1f);
        }

        text.GameObject.Parent?.SetActive(false);
    }

    /// <summary>Loads (true) or stores (false) the booster levels, once the boosters are attached.</summary>
    public void ReadSaveBosster(bool isRead) => Boosters?.ReadSaveBosster(isRead);

    /// <summary>Fires a booster by name, "ReloadAll", or refreshes the countdowns (""), once the boosters are attached.</summary>
    public void Bosster(string type) => Boosters?.Bosster(type);

    /// <summary>Redraws the boosters menu and its badge, once the boosters are attached.</summary>
    public void RefreshBosster() => Boosters?.RefreshBosster();

    /// <summary>Opens (true) a closed or closes (false) an open lower menu panel; otherwise nothing.</summary>
    public void EnableLowerMenu(bool isOpen)
    {
        if (lowerAnim is null)
        {
            return;
        }

        if (isOpen && lowerAnim.CurrentState == "Closed")
        {
            lowerAnim.SetTrigger("Open");
        }
        else if (!isOpen && lowerAnim.CurrentState == "Opened")
        {
            lowerAnim.SetTrigger("Close");
        }
    }

    /// <summary>The menu button: opens a closed lower menu panel and shows the hint for the first estate.</summary>
    public void LowerMenu(bool isOpen)
    {
        if (isOpen && lowerAnim?.CurrentState == "Closed")
        {
            lowerAnim.SetTrigger("Open");
            ShowTutorial?.Invoke(1);
        }
    }

    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        GetLastTimeEarn();
        currentLevel = StoredValue.ReadInt(settings, Loop.Log, CurrentLevelKey, 1, 1, LevelCap);
        totalLevelProcess = LoadNumber(TotalLevelProcessKey, "0");
        totalCoins = LoadNumber(TotalCoinsKey, StartingCoins);
        totalGems = settings.GetString(TotalGemsKey, "0");
        UpdateCoins();
        UpdateGems();
        UpdateLevelProcess();
        itemIAP?.SetActive(false);
        CheckSpecialButton();
    }

    protected override void Start()
    {
        UpdateForNextLevel();
        ReadSaveBosster(true);
        Bosster("");
        CoinShopBuild?.Invoke();
        ShowTutorial?.Invoke(0);

        // Screen awake and 60 frames a second: the desktop host already paces every frame at 60 and never sleeps.
    }

    protected override void OnDestroy()
    {
        _coinPop?.Kill();
        if (LoopSingletons.Of(Loop).Get<GameManager>() == this)
        {
            LoopSingletons.Of(Loop).Set<GameManager>(null);
        }
    }

    private static IEnumerator Delay(float time, Action? action)
    {
        yield return Wait.Seconds(time);
        action?.Invoke();
    }

    private void Pop(RectTransform rect)
    {
        _coinPop?.Kill();
        rect.LocalScale = new Vector2(PopScale);
        _coinPop = rect.TweenScale(1f, PopSeconds);
    }

    /// <summary>
    /// A stored big number, canonical. Anything that is not digits (a negative one too) would make every later sum
    /// throw, so it reads as "0", is logged, and its text is kept under the backup key.
    /// </summary>
    private string LoadNumber(string key, string fallback)
    {
        var stored = settings.GetString(key, fallback);
        var value = StringMath.clearZeros(stored);
        if (value.Length > 0 && value.All(char.IsAsciiDigit))
        {
            return value;
        }

        Loop.Log.Error($"{key}: stored text \"{stored}\" is not a number; starting from 0 and keeping it under \"{key}{UnreadableSuffix}\"");
        settings.SetString(key + UnreadableSuffix, stored);
        settings.SetString(key, "0");
        settings.Save();
        return "0";
    }
}
