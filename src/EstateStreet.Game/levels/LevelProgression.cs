using System.Collections;
using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Platform;
using EstateStreet.Rewards;
using EstateStreet.Sound;

namespace EstateStreet.Levels;

/// <summary>
/// The level bar with its level-up button, the level-up itself (gem bonus, rate prompt, achievements) and the
/// floor-unlock button on the roof of the top floor. Plugs into <see cref="GameManager.Levels"/>.
/// Lifecycle: added to the top bar's level bar before the manager, so the manager's Awake can already draw the
/// bar; reads the street's floor count only when the floor button is redrawn.
/// </summary>
public sealed class LevelProgression(GameManager manager, Settings settings, IAnalytics analytics, Application application) : Component, ILevelProgression
{
    public const int LevelCap = GameManager.LevelCap;
    public const string RatedKey = "rated";
    public const string StoreUrlKey = "storeUrl";
    public const string EnterLevelEvent = "Enter_Level";
    public const string ReachLevelAchievement = "ReachLevel";
    public const string LevelUpTitle = "Level up bonus!";
    public const string LevelUpGems = "100";
    public const string RequireLevelTitle = "Require level ";
    public const string MaxFloorsText = "MAX";
    public const int RatePromptEvery = 5;

    /// <summary>The store page the rate prompt opens, for the application identifier in "{0}".</summary>
    public const string DefaultStoreUrl = "https://play.google.com/store/apps/details?id={0}";

    /// <summary>The floor-unlock button's bottom sits this far above the top floor's roof.</summary>
    public const float RoofGap = 20;

    private bool _bound;
    private RoutineHandle? _levelUp;

    /// <summary>The progress slider, 0 to 1; shown while the target is not reached.</summary>
    public Slider? Slider { get; set; }

    /// <summary>The level-up button that takes the slider's place once the target is reached.</summary>
    public Button? LevelUp { get; set; }

    /// <summary>The level-up button's picture (its child 0).</summary>
    public Image? LevelUpImage { get; set; }

    /// <summary>The level-up button's caption (its child 1).</summary>
    public Text? LevelUpText { get; set; }

    /// <summary>Shown instead of progress at the level cap.</summary>
    public GameObject? Max { get; set; }

    /// <summary>The floor-unlock button's "RequireLevel" button.</summary>
    public Button? RequireLevel { get; set; }

    /// <summary>The floor-unlock button's face: the upgrade colour while a floor can be bought, grey while it waits for a level.</summary>
    public Image? FloorFace { get; set; }

    public Texture? UnlockFace { get; set; }

    public Texture? LockedFace { get; set; }

    /// <summary>The floor-unlock button's title.</summary>
    public Text? Title { get; set; }

    /// <summary>The panel showing the required level (or "MAX").</summary>
    public GameObject? Level { get; set; }

    /// <summary>The text inside <see cref="Level"/>.</summary>
    public Text? LevelText { get; set; }

    /// <summary>The street whose floors are counted and added; the live one by default.</summary>
    public Func<HouseController?> Houses { get; set; } = () => HouseController.Instance;

    /// <summary>Opens the reward dialog (title, amount, after-close, award type, source); the live dialog by default.</summary>
    public Action<string, string, Action?, AwardType, string> OpenReward { get; set; } =
        (title, amount, after, type, source) => DialogController.Instance?.OpenDialog(title, amount, after, type, source);

    /// <summary>Reports an achievement step (name, amount); none until the achievements exist.</summary>
    public Action<string, int>? Achievements { get; set; }

    /// <summary>Plays a named effect; the sound controller's by default.</summary>
    public Action<string> PlayEffect { get; set; } = name => SoundController.Instance?.PlayFX(name);

    /// <summary>The address the rate prompt opens.</summary>
    public string StoreUrl
    {
        get
        {
            var pattern = settings.GetString(StoreUrlKey, DefaultStoreUrl);
            try
            {
                return string.Format(CultureInfo.InvariantCulture, pattern, application.Identifier);
            }
            catch (FormatException)
            {
                StoredValue.KeepText(settings, Loop.Log, StoreUrlKey, pattern, "stored text is no address pattern; opening the usual store page");
                settings.Delete(StoreUrlKey);
                settings.Save();
                return string.Format(CultureInfo.InvariantCulture, DefaultStoreUrl, application.Identifier);
            }
        }
    }

    /// <summary>The coin progress a level needs: 1500 × level³, as big number text.</summary>
    public static string ExperiencePoints(int level)
    {
        var l = level.ToString(CultureInfo.InvariantCulture);
        return StringMath.Mult(StringMath.Mult(StringMath.Mult(l, "50"), StringMath.Mult(l, "10")), StringMath.Mult(l, "3"));
    }

    /// <inheritdoc/>
    public void UpdateLevelProcess()
    {
        if (!_bound)
        {
            _bound = true;
            LevelUp?.OnClick.RemoveAllListeners();
            LevelUp?.OnClick.AddListener(OnLevelUpPressed);
        }

        if (manager.currentLevel >= LevelCap)
        {
            Max?.SetActive(true);
            manager.totalLevelProcess = "0";
            settings.SetString(GameManager.TotalLevelProcessKey, "0");
            settings.Save();
            return;
        }

        Max?.SetActive(false);
        settings.SetString(GameManager.TotalLevelProcessKey, manager.totalLevelProcess);
        settings.Save();

        // Four decimals, truncated, from whole numbers: the progress can be far beyond what a float adds exactly.
        var scaled = StringMath.Dev(StringMath.Mult(manager.totalLevelProcess, "10000"), ExperiencePoints(manager.currentLevel));
        var fraction = float.Parse(scaled, NumberStyles.Integer, CultureInfo.InvariantCulture) / 10000f;
        var value = fraction;
        if (Slider is not null)
        {
            Slider.Value = fraction;
            value = Slider.Value;
            Slider.GameObject.SetActive(value < 1);
        }

        LevelUp?.GameObject.SetActive(value >= 1);
        if (fraction >= 1)
        {
            manager.ShowTutorial?.Invoke(3);
        }
    }

    /// <summary>Adds <paramref name="add"/> (decimal text) to the level progress and redraws the bar.</summary>
    public void AddLevelProcess(string add)
    {
        manager.totalLevelProcess = StringMath.Add(manager.totalLevelProcess, add);
        manager.UpdateLevelProcess();
    }

    /// <inheritdoc/>
    public void CheckSpecialButton()
    {
        var shown = manager.currentLevel > 1;
        manager.ManagerObj?.SetActive(shown);
        manager.AchievementObj?.SetActive(shown);
    }

    /// <summary>One level-up: the next level with empty progress, the gem bonus, maybe the rate prompt, the floor button.</summary>
    public void UnlockLevel()
    {
        LevelUpText?.Content = "Level UP";
        LevelUpImage?.GameObject.SetActive(false);
        LevelUp?.GameObject.SetActive(false);
        Max?.SetActive(false);

        manager.isWaitingLevelUP = false;
        manager.currentLevel++;
        var level = manager.currentLevel;
        var levelText = level.ToString(CultureInfo.InvariantCulture);
        analytics.Event(EnterLevelEvent, new Dictionary<string, string>(StringComparer.Ordinal) { ["value"] = levelText });

        // What was earned beyond the target is not carried over.
        manager.totalLevelProcess = "0";
        settings.SetInt(GameManager.CurrentLevelKey, level);

        // The dialog stores the bonus as owed; this save records it with the level that earned it.
        OpenReward(LevelUpTitle, LevelUpGems, () => manager.DelayAction(1, () => Achievements?.Invoke(ReachLevelAchievement, level)), AwardType.Gem, "level" + levelText);
        settings.Save();
        manager.UpdateLevelProcess();
        if (settings.GetInt(RatedKey) == 0 && level % RatePromptEvery == 0)
        {
            manager.rateApp?.SetTrigger("Open");
        }

        UpdateForNextLevel();
        PlayEffect("levelup");
        CheckSpecialButton();

        LevelUp?.OnClick.RemoveAllListeners();
        LevelUp?.OnClick.AddListener(StartLevelUp);
    }

    /// <inheritdoc/>
    public void UpdateForNextLevel()
    {
        var floors = Houses()?.floorCount ?? HouseController.DefaultFloorCount;
        PlaceOnRoof(floors);
        if (Configs.Data.Unlockfloor.TryGetValue(floors.ToString(CultureInfo.InvariantCulture), out var row))
        {
            if (manager.currentLevel >= row.Nextrequire)
            {
                var price = ulong.Parse(row.Coinrequire, NumberStyles.None, CultureInfo.InvariantCulture);
                Title?.Content = "Unlock with\n" + GameManager.StringToCurrentcy(row.Coinrequire, true) + " coin(s)";
                Level?.SetActive(false);
                ShowLocked(false);
                RequireLevel?.OnClick.RemoveAllListeners();
                RequireLevel?.OnClick.AddListener(() => OnUnlockPressed(price));
                return;
            }

            Title?.Content = RequireLevelTitle;
            LevelText?.Content = row.Nextrequire.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Title?.Content = RequireLevelTitle;
            LevelText?.Content = MaxFloorsText;
        }

        Level?.SetActive(true);
        ShowLocked(true);
    }

    /// <summary>Adds one floor to the street.</summary>
    public void UnlockNextLevel() => Houses()?.UnlockNewFloor();

    /// <summary>Opens the store page and never asks again.</summary>
    public void RateApp()
    {
        application.OpenUrl(StoreUrl);
        settings.SetInt(RatedKey, 1);
        settings.Save();
        manager.rateApp?.SetTrigger("Close");
    }

    private static IEnumerator LevelUpRoutine(Action unlock)
    {
        unlock();
        yield break;
    }

    private void OnLevelUpPressed()
    {
        manager.ShowTutorial?.Invoke(-2);
        if (manager.isWaitingLevelUP)
        {
            return;
        }

        manager.isWaitingLevelUP = true;
        StartLevelUp();
    }

    private void StartLevelUp()
    {
        StopRoutine(_levelUp);
        _levelUp = StartRoutine(LevelUpRoutine(UnlockLevel));
    }

    private void OnUnlockPressed(ulong price)
    {
        var coins = price.ToString(CultureInfo.InvariantCulture);
        if (!StringMath.isBiggerEqual(manager.totalCoins, coins))
        {
            return;
        }

        manager.AddCoins(coins, isMinus: true, isBonus: false);
        UnlockNextLevel();
        RequireLevel?.OnClick.RemoveAllListeners();
        UpdateForNextLevel();
        PlayEffect("unlockfloor");
    }

    // A locked floor looks locked: grey, and no press that promises something.
    private void ShowLocked(bool locked)
    {
        if (FloorFace is not null && (locked ? LockedFace : UnlockFace) is { } face)
        {
            FloorFace.Texture = face;
        }

        RequireLevel?.Interactable = !locked;
    }

    /// <summary>The button stands on the top floor's roof, so it moves up with every new floor.</summary>
    private void PlaceOnRoof(int floors)
    {
        if (manager.requireForNextLevel?.GetComponent<RectTransform>() is { } rect)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = StreetLayout.GroundHeight + (floors * StreetLayout.StoreyHeight) + RoofGap };
        }
    }
}
