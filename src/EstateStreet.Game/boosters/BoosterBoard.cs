using System.Text.Json;
using EstateStreet.Ads;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Sound;
using EstateStreet.UI;

namespace EstateStreet.Boosters;

/// <summary>
/// The three boosters' behaviour behind <see cref="GameManager"/>'s booster steps: firing them (or all three
/// reloaded for a rewarded video), their reload countdowns restored from the stored last-use times, the stored
/// levels and the boosters menu with its badge. Screens are the manager's: <see cref="GameManager.bossters"/> (the
/// reload-all button, then one button per booster), <see cref="GameManager.fxBossters"/>,
/// <see cref="GameManager.itemBossters"/> and <see cref="GameManager.State"/>.
/// Lifecycle: built by the game scene after the manager and its screens, and handed to it as
/// <see cref="GameManager.Boosters"/>; its countdowns and effect timers run on the manager.
/// </summary>
public sealed class BoosterBoard(Settings settings, TimeProvider clock, GameManager manager) : Component, IBoosters
{
    public const string LevelBossterKey = "levelBosster";

    /// <summary>Where stored levels we could not read are kept, so a bad write never costs the player them outright.</summary>
    public const string UnreadableKey = LevelBossterKey + GameManager.UnreadableSuffix;

    /// <summary>How long ago a booster never used counts as used: longer than any reload, so every booster starts ready.</summary>
    public const int NeverUsedSeconds = 500;

    public const string TimeRemainName = "TimeRemain";

    private readonly RoutineHandle?[] _countdowns = new RoutineHandle?[3];
    private readonly RoutineHandle?[] _effects = new RoutineHandle?[3];
    private readonly DeferredRefresh _refresh = new(() => GameManager.Instance?.lowerAnim);

    /// <summary>A booster was fired (by name; not while it is still reloading), its effect started and its reward paid.</summary>
    public event Action<string>? Fired;

    /// <summary>True while the booster's effect runs (its marker shows).</summary>
    public bool IsActive(string booster) => BossterData.IndexOf(booster) is var i and >= 0 && _effects[i] is { IsDone: false };

    /// <summary>True when the booster's reload countdown is not showing: it can be fired.</summary>
    public bool IsReady(string booster) => TimeRemain(BossterData.IndexOf(booster)) is not { ActiveSelf: true };

    /// <inheritdoc/>
    public void ReadSaveBosster(bool isRead)
    {
        if (!settings.Has(LevelBossterKey))
        {
            settings.SetString(LevelBossterKey, JsonHelper.ToJson(manager.LevelBosster));
        }

        if (isRead)
        {
            manager.LevelBosster = ReadLevels();
        }
        else
        {
            settings.SetString(LevelBossterKey, JsonHelper.ToJson(manager.LevelBosster));
            settings.Save();
        }
    }

    /// <inheritdoc/>
    public void Bosster(string type)
    {
        var now = StoredDateTime.LocalNow(clock);
        foreach (var name in BossterData.Names)
        {
            if (!settings.Has(BossterData.LastUseKey(name)))
            {
                StoreLastUse(name, now.AddSeconds(-NeverUsedSeconds));
            }
        }

        if (type == BossterData.ReloadAll)
        {
            settings.Save();
            AdsManager.Instance?.GetReward(ReloadAll);
            return;
        }

        var index = BossterData.IndexOf(type);
        if (index >= 0)
        {
            Fire(type, index, now);
        }
        else
        {
            RefreshCountdowns(now);

            // The badge follows readiness too, not only the balance: show it now rather than at the next coin change.
            RefreshBosster();
        }

        settings.Save();
    }

    /// <inheritdoc/>
    public void RefreshBosster()
    {
        if (!_refresh.Defer(Loop))
        {
            RedrawMenu();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (_refresh.TakeDue())
        {
            RedrawMenu();
        }
    }

    private static GameObject? Child(GameObject? parent, int index) =>
        parent is not null && index < parent.ChildCount ? parent.GetChild(index) : null;

    private void ReloadAll()
    {
        var longAgo = StoredDateTime.LocalNow(clock).AddSeconds(-NeverUsedSeconds);
        foreach (var name in BossterData.Names)
        {
            StoreLastUse(name, longAgo);
        }

        Bosster("");
    }

    private void Fire(string type, int index, DateTime now)
    {
        var data = manager.GetData(type);
        if (!(data.TimeReload <= Elapsed(type, now)))
        {
            return; // still reloading: nothing happens
        }

        StoreLastUse(type, now);
        settings.Save();
        StartCountdown(index, data.TimeReload);

        switch (type)
        {
            case BossterData.UtilitiesBills:
                manager.bossterBill = data.Special;
                break;
            case BossterData.Manager:
                AutoTapEveryEstate(data);
                break;
            default:
                manager.AddCoins(data.Special, isMinus: false, isBonus: false);
                break;
        }

        SoundController.Instance?.PlayFX(type);
        var marker = index < manager.fxBossters.Count ? manager.fxBossters[index] : null;
        marker?.SetActive(true);

        // A booster fired again while its effect runs (after a reload-all) gets its whole time again.
        manager.StopRoutine(_effects[index]);
        _effects[index] = manager.DelayAction(data.InTime, () =>
        {
            _effects[index] = null;
            marker?.SetActive(false);
            if (type == BossterData.UtilitiesBills)
            {
                manager.bossterBill = 1;
            }
        });
        VibrationsManager.TriggerSuccess();
        Fired?.Invoke(type);
    }

    private static void AutoTapEveryEstate(BossterData data)
    {
        if (HouseController.Instance is not { } houses)
        {
            return;
        }

        var grid = houses.pointers;
        for (var row = 0; row < grid.GetLength(0); row++)
        {
            for (var column = 0; column < grid.GetLength(1); column++)
            {
                houses.HouseAt(row, column)?.AutoTap(data.InTime, (int)data.Special);
            }
        }
    }

    private void RefreshCountdowns(DateTime now)
    {
        // A restart ends every effect; a refresh while one runs (after a reload-all) leaves it to end on time.
        if (!IsActive(BossterData.UtilitiesBills))
        {
            manager.bossterBill = 1;
        }

        for (var index = 0; index < BossterData.Names.Count; index++)
        {
            var name = BossterData.Names[index];
            var reload = manager.GetData(name).TimeReload;
            var elapsed = Elapsed(name, now);
            if (elapsed > 0 && elapsed <= reload)
            {
                StartCountdown(index, reload - elapsed);
            }
            else
            {
                manager.StopRoutine(_countdowns[index]);
                _countdowns[index] = null;
                TimeRemain(index)?.SetActive(false);
            }
        }
    }

    private void StartCountdown(int index, float time)
    {
        var remain = TimeRemain(index);
        remain?.SetActive(true);
        manager.StopRoutine(_countdowns[index]);
        _countdowns[index] = null;
        if (Child(remain, 0)?.GetComponent<Text>() is { } text && Child(remain, 1)?.GetComponent<Slider>() is { } slider)
        {
            _countdowns[index] = manager.StartRoutine(GameManager.CountDownBosster(text, slider, time));
        }
    }

    private void RedrawMenu()
    {
        manager.State?.SetActive(false);
        foreach (var row in manager.itemBossters)
        {
            row.GetComponent<ItemBosster>()?.UpdateData();
        }

        for (var index = 0; index < BossterData.Names.Count; index++)
        {
            if (TimeRemain(index) is not { ActiveSelf: true })
            {
                manager.State?.SetActive(true);
            }
        }
    }

    /// <summary>The booster button's reload cover; the buttons follow the reload-all button in the list.</summary>
    private GameObject? TimeRemain(int index) =>
        index >= 0 && index + 1 < manager.bossters.Count ? manager.bossters[index + 1].Find(TimeRemainName) : null;

    private float Elapsed(string booster, DateTime now)
    {
        var key = BossterData.LastUseKey(booster);
        var text = settings.GetString(key);
        if (!StoredDateTime.TryParse(text, out var stored))
        {
            StoredValue.KeepText(settings, Loop.Log, key, text, "stored text is no time; the booster counts as ready");
            StoreLastUse(booster, now.AddSeconds(-NeverUsedSeconds));
            settings.Save();
            return float.MaxValue;
        }

        DateTime then;
        try
        {
            then = StoredDateTime.Decode(stored, clock.LocalTimeZone);
        }
        catch (ArgumentOutOfRangeException)
        {
            // No time at all: long enough ago for any reload.
            Loop.Log.Error($"{BossterData.LastUseKey(booster)}: stored value {stored} is no time; the booster counts as ready");
            return float.MaxValue;
        }

        return GameManager.GetSeconds(then, now);
    }

    private void StoreLastUse(string booster, DateTime localTime) =>
        settings.SetString(BossterData.LastUseKey(booster), StoredDateTime.Format(StoredDateTime.Encode(localTime, clock.LocalTimeZone)));

    /// <summary>
    /// The stored levels. Text that does not read as levels is logged and kept under the backup key and the current
    /// levels stay; a list of another length keeps the current levels where it has none; a negative level reads as 0.
    /// </summary>
    private int[] ReadLevels()
    {
        var text = settings.GetString(LevelBossterKey);
        int[] stored;
        try
        {
            stored = JsonHelper.FromJsonOrNull<int>(text) ?? throw new JsonException("no \"Items\" list");
        }
        catch (JsonException ex)
        {
            Loop.Log.Error($"{LevelBossterKey}: stored text is unreadable ({ex.Message}); keeping the levels {JsonHelper.ToJson(manager.LevelBosster)} and the text under \"{UnreadableKey}\"");
            settings.SetString(UnreadableKey, text);
            settings.SetString(LevelBossterKey, JsonHelper.ToJson(manager.LevelBosster));
            settings.Save();
            return manager.LevelBosster;
        }

        var levels = (int[])manager.LevelBosster.Clone();
        for (var i = 0; i < Math.Min(levels.Length, stored.Length); i++)
        {
            levels[i] = Math.Clamp(stored[i], 0, BossterData.MaxLevel);
        }

        if (stored.Length != levels.Length || !stored.AsSpan().SequenceEqual(levels))
        {
            StoredValue.KeepText(settings, Loop.Log, LevelBossterKey, text, $"stored levels are not {levels.Length} levels from 0 to {BossterData.MaxLevel}; using {JsonHelper.ToJson(levels)}");
            settings.SetString(LevelBossterKey, JsonHelper.ToJson(levels));
            settings.Save();
        }

        return levels;
    }
}
