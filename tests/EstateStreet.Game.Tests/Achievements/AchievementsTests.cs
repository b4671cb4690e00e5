/*
 * Plays achievements through the game scene, from a planted save, through reports and rewards, to
 * the save written back. Seed stores a list of goals in _settings and then touches Rig, whose
 * first use builds the scene that reads them, so planting must come before any other use of Rig.
 * Progress enters through Goals.Report or the delegates wired to the game's objects; Collect
 * clicks through the panel and the dialog; Saved reads the stored list. The same MemorySettings
 * serves test and scene and outlives a scene reload, which is how a restart is played.
 */
using EstateStreet.Achievements;
using EstateStreet.Cashout;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Levels;
using EstateStreet.Rewards;
using Goals = EstateStreet.Achievements.Achievements;

namespace EstateStreet.Game.Tests.Achievements;

/// <summary>The achievements in the real game scene: counted from the real reporters, collected through the panel and the reward dialog.</summary>
public sealed class AchievementsTests : IDisposable
{
    private readonly MemorySettings _settings = new();
    private EstateRig? _rig;

    /// <summary>
    /// Built on first use, because building loads the scene and with it whatever save _settings
    /// holds at that moment.
    /// </summary>
    private EstateRig Rig => _rig ??= new EstateRig(_settings);

    /// <summary>
    /// Looked up on each use rather than kept, so that after a scene reload the tests see the
    /// current instance. It throws if no scene has been built yet.
    /// </summary>
    private static Goals Goals => Goals.Instance ?? throw new InvalidOperationException("no achievements");

    private static DialogController Dialog => DialogController.Instance ?? throw new InvalidOperationException("no dialog");

    [Fact]
    public void Collecting_build_one_hands_its_count_to_build_five_which_keeps_what_it_counted_meanwhile()
    {
        Seed(Goal(AchievesAction.BuildEstate, 1), Goal(AchievesAction.Taps, 10), Goal(AchievesAction.BuildEstate, 5));
        Rig.Build(0, 0, 0);
        Rig.Build(0, 0, 1);
        Rig.Build(0, 0, 2);
        // Of three builds the first completes Build 1 and the other two count towards Build 5,
        // which therefore stands at 2, not 3.
        Assert.Equal([(1, true), (0, false), (2, false)], Goals.achieves.Select(a => (a.Achieved, a.IsCompleted)));
        Assert.True(Goals.State!.ActiveSelf);

        var coins = Rig.Coins;
        Collect(AchievesAction.BuildEstate);
        Assert.Equal(StringMath.Add(coins, "1000"), Rig.Coins);
        // The collected goal leaves the list and adds its 1 to the 2 that Build 5 had counted
        // itself, giving 3. Taps, another kind, gets nothing.
        Assert.Equal([(AchievesAction.Taps, 0), (AchievesAction.BuildEstate, 3)], Goals.achieves.Select(a => (a.Action, a.Achieved)));
        Assert.Equal(Goals.achieves.Count, Saved().Length);

        // The panel now shows Build 5 at 3/5, and the analytics heard the collection under the goal's name.
        var row = VisibleRow(AchievesAction.BuildEstate);
        Assert.Equal("3/5", row.ProgressLabel!.Content);
        Assert.False(row.CollectButton!.Interactable);
        Assert.Contains("get_buildEstate", File.ReadAllText(AnalyticsFile()), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_goal_holds_the_level_reached_and_the_real_level_up_reports_it()
    {
        Seed(Goal(AchievesAction.ReachLevel, 10), Goal(AchievesAction.ReachLevel, 20));
        Assert.NotNull(Rig.Host.Loop.FindRoot("Game")!.GetComponentInChildren<LevelProgression>()!.Achievements);

        // Goes through the delegate that the scene attached to LevelProgression, so the wiring is
        // tested too; the later reports call Goals directly.
        Rig.Host.Loop.FindRoot("Game")!.GetComponentInChildren<LevelProgression>()!.Achievements!("ReachLevel", 7);
        Assert.Equal((7, false), (Goals.achieves[0].Achieved, Goals.achieves[0].IsCompleted));
        Goals.Report("ReachLevel", 10);
        Goals.Report("ReachLevel", 12);
        // The report of 10 completes the first goal, which then stays at 10, and the 12 goes on to
        // the next goal of the kind.
        Assert.Equal([(10, true), (12, false)], Goals.achieves.Select(a => (a.Achieved, a.IsCompleted)));

        // A level is not a count: the next goal takes the higher level, not the sum.
        Collect(AchievesAction.ReachLevel);
        // Adding 10 and 12 would give 22 and wrongly complete the goal of 20; the higher of the
        // two is 12.
        Assert.Equal(12, Goals.achieves.Single().Achieved);
    }

    [Fact]
    public void An_upgrade_by_ten_counts_once_and_a_kind_with_no_open_goal_is_ignored()
    {
        Seed(Goal(AchievesAction.UpgradeEstate, 5), Goal(AchievesAction.Taps, 1));
        // The amount of 10 is passed on purpose: the goal must rise by 1 for the one purchase. The
        // two reports after it match no seeded goal and must change nothing and throw nothing.
        Rig.Controller.Achievements!(ItemHouse.UpgradeEstateAchievement, 10);
        Rig.Controller.Achievements!("HireManager", 1);
        Rig.Controller.Achievements!("NoSuchKind", 1);
        Assert.Equal([1, 0], Goals.achieves.Select(a => a.Achieved));
    }

    [Fact]
    public void A_save_of_three_goals_stays_three_goals_after_an_update()
    {
        Seed(Goal(AchievesAction.Taps, 10), Goal(AchievesAction.Taps, 100), Goal(AchievesAction.HireManager, 1));
        // Makes sure the configured list is longer than the save; otherwise goals merged in from
        // it could go unnoticed.
        Assert.True(AchievementGoals.Create().Count > 3);
        Goals.Report("Taps", 1);
        Assert.Equal(3, Saved().Length);
        Assert.Equal(1, Saved()[0].Achieved);
        // One row for each kind: Taps 10 and HireManager 1 are shown, while Taps 100 waits behind
        // the first Taps goal.
        Assert.Equal(2, Goals.Rows.Count(r => r.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses but holds a null in place of a goal.
    /// Both must count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"Items\":[null]}")]
    public void An_unreadable_save_is_kept_aside_and_the_configured_list_used(string stored)
    {
        _settings.SetString(Goals.AchievesDatasKey, stored);
        _ = Rig;
        Assert.Equal(stored, _settings.GetString(Goals.AchievesDatasKey + Settings.UnreadableSuffix));
        Assert.Equal(AchievementGoals.Create().Count, Goals.achieves.Count);
        Assert.Equal(AchievementGoals.Create().Count, Saved().Length);
        Assert.Equal(6, Goals.Rows.Count(r => r.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_gem_goal_waits_for_the_service_a_refusal_makes_it_collectable_again_and_an_acceptance_collects_it()
    {
        Seed(Goal(AchievesAction.Taps, 1, AwardType.Gem, 20, done: true), Goal(AchievesAction.Taps, 5));
        var answers = new Queue<Action<bool>>();
        var sent = new List<(float, string)>();
        // Stands in for the gem service: it records each request and keeps the answer callback, so
        // the test decides when and how to reply. The instance belongs to the scene, hence the
        // Seed before it.
        DataUI.Instance!.Change = (gems, source, done) =>
        {
            sent.Add((gems, source));
            answers.Enqueue(done);
        };

        Collect(AchievesAction.Taps);
        Assert.Equal([(20f, "achieveTaps1")], sent);
        var row = VisibleRow(AchievesAction.Taps);
        Assert.Same(Goals.achieves[0], row.achieves);
        Assert.False(row.CollectButton!.Interactable);
        Assert.Equal(ItemAchievement.PendingCaption, row.CollectLabel!.Content);
        // The mark for something to collect goes dark, since the one completed goal is waiting for
        // its answer.
        Assert.False(Goals.State!.ActiveSelf);
        Assert.NotEmpty(Goals.achieves[0].Pending);

        // A second press while it waits opens nothing.
        Goals.GetAward(Goals.achieves[0], ok => Assert.False(ok));

        // After a refusal the goal is still listed, and its pending mark is gone from the save as
        // well, so it can be pressed again.
        answers.Dequeue()(false);
        Assert.Equal(2, Goals.achieves.Count);
        Assert.True(row.CollectButton.Interactable);
        Assert.Empty(Saved()[0].Pending);

        Collect(AchievesAction.Taps);
        answers.Dequeue()(true);
        // Only acceptance removes the goal, and only then does Taps 5 take over its count of 1.
        Assert.Equal([(AchievesAction.Taps, 1)], Goals.achieves.Select(a => (a.Action, a.Achieved)));
        Assert.Single(Saved());
    }

    [Fact]
    public void A_gem_goal_sent_without_an_outbox_and_never_answered_is_collectable_after_a_restart()
    {
        Seed(Goal(AchievesAction.Taps, 1, AwardType.Gem, 20, done: true));
        // Takes the request and never calls back, so the goal is left with its sent mark in the
        // save.
        DataUI.Instance!.Change = (_, _, _) => { };
        Collect(AchievesAction.Taps);
        Assert.Equal(Goals.SentMark, Saved()[0].Pending);

        // Loading the scene again plays the restart: the goals are read anew from the same
        // settings, and the sent mark is dropped on the way.
        Rig.Host.Loop.Scenes.Load(EstateStreet.Scenes.SceneNames.Game);
        Rig.Host.RunFor(0.2);
        Assert.Empty(Goals.achieves.Single().Pending);
        Assert.True(VisibleRow(AchievesAction.Taps).CollectButton!.Interactable);
    }

    /// <summary>
    /// Uses the field, since the property would build a whole scene just to dispose of it.
    /// </summary>
    public void Dispose() => _rig?.Dispose();

    /// <summary>
    /// With done set, Achieved equals Amount, so a goal seeded as completed is consistent in
    /// itself.
    /// </summary>
    private static Achieves Goal(AchievesAction action, int amount, AwardType type = AwardType.Glod, ulong reward = 1000, bool done = false) => new()
    {
        Name = AchievementGoals.Describe(action, amount),
        Action = action,
        awardType = type,
        GemSource = AchievementGoals.SourceOf(action, amount),
        Amount = amount,
        Achieved = done ? amount : 0,
        Quantity = reward,
        IsCompleted = done,
    };

    /// <summary>
    /// Single throws unless exactly one visible row shows the kind, so each lookup also checks that
    /// there are no duplicates.
    /// </summary>
    private static ItemAchievement VisibleRow(AchievesAction action) =>
        Goals.Rows.Single(r => r.GameObject.ActiveSelf && r.achieves!.Action == action);

    private void Seed(params Achieves[] goals)
    {
        _settings.SetString(Goals.AchievesDatasKey, JsonHelper.ToJson(goals));
        _settings.Save();
        // Has to come last: this is what builds the scene and makes it read the goals just stored.
        _ = Rig;
    }

    private Achieves[] Saved() => JsonHelper.FromJson<Achieves>(_settings.GetString(Goals.AchievesDatasKey));

    private string AnalyticsFile() => Path.Combine(Directory.GetParent(Rig.Art.CacheFolder)!.Parent!.FullName, "analytics.jsonl");

    /// <summary>Opens the panel from the lower menu's button, presses the kind's Collect, then the dialog's.</summary>
    private void Collect(AchievesAction action)
    {
        // Raises the level to at least 2 but never lowers it, then lets the manager update the
        // menu button that the click below needs.
        Rig.Manager.currentLevel = Math.Max(2, Rig.Manager.currentLevel);
        Rig.Manager.CheckSpecialButton();
        var window = Rig.Host.Loop.FindRoot(AchievementsBuilder.CanvasName)!.Find("Window")!;
        // A second call in the same test finds the panel still open, and then the menu button must
        // not be pressed again.
        if (!window.ActiveSelf)
        {
            Rig.Click(Rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu/AchievementsButton")!);
            Rig.Host.RunFor(0.4);
        }

        Rig.Click(VisibleRow(action).CollectButton!.GameObject);
        Rig.Host.RunFor(0.4);
        Assert.True(Dialog.IsOpen);
        Rig.Click(Dialog.Collect!.GameObject);
        Rig.Host.RunFor(0.4);
    }
}
