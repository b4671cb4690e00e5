using System.Globalization;
using System.Text.Json;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Platform;
using EstateStreet.Rewards;
using EstateStreet.Sound;
using KavaSDK;

namespace EstateStreet.Achievements;

/// <summary>
/// Counts the events the estates, managers and levels report, marks goals completed and pays them through the
/// reward dialog. A gem goal stays pending, shown but not collectable, until the service answers its change; a
/// refusal makes it collectable again.
/// Lifecycle: Awake records <see cref="Instance"/> and reads "achievesDatas"; Start makes the rows and settles
/// gem goals an earlier run left waiting; OnDestroy lets go.
/// </summary>
public sealed class Achievements(Settings settings, IAnalytics analytics) : Component
{
    public const string AchievesDatasKey = "achievesDatas";
    public const string SuccessEffect = "success";
    public const string CompletedTitle = "Achievement Completed";

    /// <summary>The pending mark of a gem goal sent without an outbox: nothing of it outlives the run.</summary>
    public const string SentMark = "sent";

    private readonly List<ItemAchievement> _rows = [];
    private GemOutbox? _outbox;

    /// <summary>The live game scene's achievements, or null outside it.</summary>
    public static Achievements? Instance => LoopSingletons.Current?.Get<Achievements>();

    /// <summary>The goals in order: the configured list until a save replaces it.</summary>
    public List<Achieves> achieves { get; set; } = AchievementGoals.Create();

    public IReadOnlyList<AchievesIcon> Icon { get; set; } = [];

    /// <summary>Makes a row under the object handed in (a copy of the row template); none builds no rows.</summary>
    public Func<GameObject, ItemAchievement>? ItemAchievement { get; set; }

    /// <summary>Where the rows go.</summary>
    public GameObject? Content { get; set; }

    /// <summary>The badge on the panel's button.</summary>
    public GameObject? State { get; set; }

    /// <summary>The rows, in list order.</summary>
    public IReadOnlyList<ItemAchievement> Rows => _rows;

    /// <summary>Opens the reward dialog (title, amount, after-close, type, source, claim, answered); the live dialog's by default.</summary>
    public Action<string, string, Action?, AwardType, string, Action?, Action<bool>?> OpenReward { get; set; } =
        (title, amount, after, type, source, claim, answered) => DialogController.Instance?.OpenDialog(title, amount, after, type, source, claim, answered);

    /// <summary>The request id of the gem change the dialog just opened owes; the live dialog's by default.</summary>
    public Func<string?> Owed { get; set; } = () => DialogController.Instance?.Owed;

    /// <summary>The outbox gem changes wait in; the live gem balance's by default.</summary>
    public Func<GemOutbox?> Outbox { get; set; } = () => DataUI.Instance?.Outbox;

    /// <summary>Counts one reported event: the reporters name the kind ("BuildEstate", "ReachLevel", ...).</summary>
    public void Report(string kind, int count)
    {
        if (Enum.TryParse<AchievesAction>(kind, ignoreCase: false, out var action) && Enum.IsDefined(action))
        {
            UpdateAchievement(action, count);
        }
    }

    /// <summary>Counts one event of <paramref name="action"/>; a level report sets the level goal to <paramref name="count"/>.</summary>
    public void UpdateAchievement(AchievesAction action, int count)
    {
        var goal = achieves.Find(a => a.Action == action && !a.IsCompleted);
        if (goal is null)
        {
            return;
        }

        // An x10 upgrade is one event, like any other.
        goal.Achieved = action == AchievesAction.ReachLevel ? count : Add(goal.Achieved, 1);
        goal.IsCompleted = goal.Achieved >= goal.Amount;
        SaveData();
        RefreshMenuAchievement();
    }

    /// <summary>Opens the reward dialog for a completed goal; <paramref name="callback"/> hears false when there is nothing to collect.</summary>
    public void GetAward(Achieves item, Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(callback);
        if (!achieves.Contains(item) || !item.IsCompleted || item.Pending.Length > 0)
        {
            callback(false);
            return;
        }

        var (title, eventId) = TitleOf(item);
        if (eventId is not null)
        {
            analytics.Event(eventId, new Dictionary<string, string>(StringComparer.Ordinal) { ["label"] = item.Name });
        }

        SoundController.Instance?.PlayFX(SuccessEffect);
        var amount = item.Quantity.ToString(CultureInfo.InvariantCulture);
        if (item.awardType != AwardType.Gem)
        {
            // Taken out of the list in the coins' own save, so a stop between the two can neither lose nor repeat it.
            OpenReward(title, amount, () =>
            {
                settings.Save();
                callback(true);
            }, item.awardType, item.GemSource, () => Collected(item, save: false), null);
            return;
        }

        OpenReward(title, amount, () => callback(true), AwardType.Gem, item.GemSource, () =>
        {
            if (item.Pending.Length == 0)
            {
                item.Pending = SentMark;
                Write();
            }
        }, ok =>
        {
            // An outbox change is settled by the outbox's own answer, which also comes after a restart.
            if (item.Pending == SentMark)
            {
                Settle(item, ok ? 0 : -1);
            }
        });

        // Pending from the dialog's opening: its gems are owed from then on, and paid at the next start if it never closes.
        if (Owed() is { } owed)
        {
            item.Pending = owed;
            SaveData();
        }

        RefreshMenuAchievement();
    }

    /// <summary>Reads "achievesDatas"; an absent save takes the configured list, an unreadable one is kept aside.</summary>
    public void ReadData()
    {
        var text = settings.GetString(AchievesDatasKey);
        if (text.Length == 0)
        {
            SaveData();
            return;
        }

        try
        {
            var saved = JsonHelper.FromJsonOrNull<Achieves>(text);
            if (saved is null || saved.Any(a => a is null))
            {
                throw new JsonException("no list of goals");
            }

            achieves = [.. saved];
            foreach (var goal in achieves)
            {
                goal.Name ??= "";
                goal.GemSource ??= "";
                goal.Pending ??= "";
            }
        }
        catch (JsonException ex)
        {
            StoredValue.KeepText(settings, Loop.Log, AchievesDatasKey, text, "stored goals are unreadable (" + ex.Message + "); using the configured list");
            achieves = AchievementGoals.Create();
            SaveData();
        }
    }

    public void SaveData()
    {
        Write();
        settings.Save();
    }

    /// <summary>Builds one row per goal and shows the first of each kind.</summary>
    public void CreateMenuAchievements()
    {
        foreach (var row in _rows)
        {
            Loop.Destroy(row.GameObject);
        }

        _rows.Clear();
        if (ItemAchievement is not null && Content is not null)
        {
            foreach (var goal in achieves)
            {
                var row = ItemAchievement(Content);
                row.Owner = this;
                row.UpdateData(goal);
                row.GameObject.SetActive(true);
                _rows.Add(row);
            }
        }

        RefreshMenuAchievement();
    }

    /// <summary>Refills the rows, drops those of collected goals and shows the first row of each kind.</summary>
    public void RefreshMenuAchievement()
    {
        State?.SetActive(false);
        foreach (var row in _rows.ToList())
        {
            if (row.achieves is { } goal && achieves.Contains(goal))
            {
                row.UpdateData(goal);
            }
            else
            {
                _rows.Remove(row);
                Loop.Destroy(row.GameObject);
            }
        }

        var seen = new HashSet<AchievesAction>();
        foreach (var row in _rows)
        {
            var first = seen.Add(row.achieves!.Action);
            row.GameObject.SetActive(first);
            if (first && row.achieves.IsCompleted)
            {
                // Completed rows come first; a goal waiting for the service sits below them.
                if (row.achieves.Pending.Length == 0)
                {
                    row.GameObject.SiblingIndex = 0;
                }
            }
        }

        if (achieves.Any(a => a.IsCompleted && a.Pending.Length == 0))
        {
            State?.SetActive(true);
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        ReadData();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        _outbox = Outbox();
        _outbox?.Answered += OnAnswered;
        var waiting = _outbox?.Pending.Select(c => c.requestId).ToHashSet(StringComparer.Ordinal);
        var changed = false;
        foreach (var goal in achieves.Where(a => a.Pending.Length > 0).ToList())
        {
            if (goal.Pending == SentMark)
            {
                // Sent straight, with no outbox to hear back from: offered again.
                goal.Pending = "";
                changed = true;
            }
            else if (waiting is not null && !waiting.Contains(goal.Pending))
            {
                // Answered before the last stop, but the answer's effect on the goal was not saved: the service paid it
                // or refused it for good; the source is paid once, so it is collected.
                Collected(goal, save: false);
                changed = true;
            }
        }

        if (changed)
        {
            SaveData();
        }

        CreateMenuAchievements();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _outbox?.Answered -= OnAnswered;
        if (LoopSingletons.Of(Loop).Get<Achievements>() == this)
        {
            LoopSingletons.Of(Loop).Set<Achievements>(null);
        }
    }

    private static int Add(int a, int b) => (int)Math.Min(int.MaxValue, (long)a + b);

    private static (string Title, string? EventId) TitleOf(Achieves item)
    {
        var a = item.Amount.ToString(CultureInfo.InvariantCulture);
        return item.Action switch
        {
            AchievesAction.BuildEstate => (CompletedTitle + "\nBuild " + a + " estate(s)", "get_buildEstate"),
            AchievesAction.Taps => (CompletedTitle + "\n" + a + " tap(s)", "get_Taps"),
            AchievesAction.HireManager => (CompletedTitle + "\nHire " + a + " manager(s)", "get_hireManager"),
            AchievesAction.UpgradeManager => (CompletedTitle + "\nUpgrade any manager " + a + " times", "get_upgradeManager"),
            AchievesAction.UpgradeEstate => (CompletedTitle + "\nUpgrade x" + a + " any estate", "get_upgradeEstate"),
            AchievesAction.ReachLevel => (CompletedTitle + "\nReach level " + a, "get_reachLevel"),
            _ => (CompletedTitle, null),
        };
    }

    private void OnAnswered(string requestId, int code)
    {
        if (achieves.Find(a => a.Pending == requestId) is { } goal)
        {
            Settle(goal, code);
        }
    }

    // Taken, or refused as already received: collected. Any other refusal: collectable again.
    private void Settle(Achieves goal, int code)
    {
        if (!achieves.Contains(goal))
        {
            return;
        }

        if (code is 0 or (int)ReqCode.Received)
        {
            Collected(goal, save: true);
        }
        else
        {
            goal.Pending = "";
            SaveData();
        }

        RefreshMenuAchievement();
    }

    /// <summary>
    /// Removes a collected goal. The next goal of its kind keeps what it counted while waiting and adds the collected
    /// count, so no event is lost; a level goal holds a level, so it takes the higher of the two.
    /// </summary>
    private void Collected(Achieves goal, bool save)
    {
        var index = achieves.IndexOf(goal);
        if (index < 0)
        {
            return;
        }

        var next = achieves.Skip(index + 1).FirstOrDefault(a => a.Action == goal.Action);
        if (next is not null)
        {
            next.Achieved = goal.Action == AchievesAction.ReachLevel ? Math.Max(next.Achieved, goal.Achieved) : Add(next.Achieved, goal.Achieved);
            next.IsCompleted = next.Achieved >= next.Amount;
        }

        achieves.RemoveAt(index);
        goal.Pending = "";
        Write();
        if (save)
        {
            settings.Save();
        }
    }

    private void Write() => settings.SetString(AchievesDatasKey, JsonHelper.ToJson(achieves.ToArray()));
}
