/*
 * Takes the player from a full bar to the next level by clicking the real button, then checks what
 * follows: saved level and progress, controls, reward, analytics, achievements, hints and the rate
 * prompt. LevelRig normally records the reward instead of opening its dialog, so the first test
 * calls the recorded After to stand for closing it. The rate prompt is read one host step after
 * the click, and its outcome is also checked in the reloaded settings.
 */
using EstateStreet.Economy;
using EstateStreet.Levels;
using EstateStreet.Rewards;
using EstateStreet.UI;


namespace EstateStreet.Game.Tests.Levels;

public sealed class LevelUpTests
{
    [Fact]
    public void PressingLevelUpRaisesTheLevelResetsProgressAndOffersTheGemBonus()
    {
        // The target at level 1 is 1500, so this is 500 too much. The surplus isn't carried over:
        // progress is "0" after the press.
        using var rig = new LevelRig(level: 1, progress: "2000");

        rig.Click(rig.Levels.LevelUp!.GameObject);

        Assert.Equal(2, rig.Manager.currentLevel);
        Assert.Equal("0", rig.Manager.totalLevelProcess);
        Assert.False(rig.Manager.isWaitingLevelUP);
        var saved = rig.Settings.Reload();
        Assert.Equal((2, "0"), (saved.GetInt(GameManager.CurrentLevelKey), saved.GetString(GameManager.TotalLevelProcessKey)));

        // The bar starts over towards the next target, with the button gone and the label caught up.
        Assert.Equal(0f, rig.Levels.Slider!.Value);
        Assert.True(rig.Shown(rig.Levels.Slider.GameObject));
        Assert.False(rig.Shown(rig.Levels.LevelUp.GameObject));
        Assert.Equal("Level 2", rig.Manager.LevelLabel!.Content);
        Assert.Contains("levelup", rig.Effects());

        var reward = Assert.Single(rig.Rewards);
        Assert.Equal(("Level up bonus!", "100", AwardType.Gem, "level2"), (reward.Title, reward.Amount, reward.Type, reward.Source));

        // The analytics file holds one event per line. A single match also shows that opening the
        // scene at level 1 logged no such event.
        var entered = File.ReadAllLines(rig.AnalyticsFile).Where(l => l.Contains("\"Enter_Level\"", StringComparison.Ordinal)).ToList();
        Assert.Contains("\"value\":\"2\"", Assert.Single(entered), StringComparison.Ordinal);

        // Closing the dialog reports the level to the achievements a second later.
        reward.After!();
        // 0.9 s is just short of the delay and the further 0.2 s takes it to 1.1 s, so the report
        // is pinned to about one second.
        rig.Host.RunFor(0.9);
        Assert.Empty(rig.Achievements);
        rig.Host.RunFor(0.2);
        Assert.Equal([("ReachLevel", 2)], rig.Achievements);
    }

    [Fact]
    public void TheButtonWorksAgainForTheNextLevelAndEachLevelUpGivesItsOwnSource()
    {
        using var rig = new LevelRig(level: 11, progress: "0");

        // Fills the bar exactly, from 0 to 1500 × 1331 = 1,996,500. The second round adds only the
        // level 12 target, so it works only if the first press raised the level and cleared the
        // progress.
        rig.Levels.AddLevelProcess(LevelProgression.ExperiencePoints(11));
        Assert.True(rig.Shown(rig.Levels.LevelUp!.GameObject));
        rig.Click(rig.Levels.LevelUp.GameObject);
        rig.Levels.AddLevelProcess(LevelProgression.ExperiencePoints(12));
        rig.Click(rig.Levels.LevelUp.GameObject);

        Assert.Equal(13, rig.Manager.currentLevel);
        // The source names the level reached, not the one left: 11 to 12 gives "level12".
        Assert.Equal(["level12", "level13"], rig.Rewards.Select(r => r.Source));
    }

    [Fact]
    public void AFullBarShowsTheLevelUpHintAndThePressFinishesThatPartOfTheHints()
    {
        // The first part of the hints is marked done and the second is left open, which is the
        // state in which the level-up hint can appear. hintsDone must be false below, or the rig
        // would mark both as done.
        var settings = new Engine.MemorySettings();
        settings.SetInt(Tutorials.FirstPartKey, 1);
        using var rig = new LevelRig(settings, level: 1, progress: "1499", hintsDone: false);
        var hint = Tutorials.Instance!.tutorials[3];
        Assert.False(rig.Shown(hint));

        // 1499 + 1 fills the bar, and that brings up the hint.
        rig.Manager.AddCoins("1");
        Assert.True(rig.Shown(hint));

        rig.Click(rig.Levels.LevelUp!.GameObject);
        Assert.Equal(2, rig.Manager.currentLevel);
        Assert.False(rig.Shown(hint));
        Assert.Equal(1, rig.Settings.Reload().GetInt(Tutorials.SecondPartKey));
    }

    [Fact]
    public void APressWhileALevelUpIsUnderWayIsIgnored()
    {
        // The target at level 3 is 40,500, so the button is certainly showing and the flag set
        // below is what stops the press.
        using var rig = new LevelRig(level: 3, progress: "999999999");
        rig.Manager.isWaitingLevelUP = true;

        rig.Click(rig.Levels.LevelUp!.GameObject);

        Assert.Equal(3, rig.Manager.currentLevel);
        Assert.Empty(rig.Rewards);
    }

    [Fact]
    public void WithoutTheRecorderTheRealRewardDialogOpensWithTheBonus()
    {
        using var rig = new LevelRig(level: 1, progress: "1500", recordRewards: false);

        rig.Click(rig.Levels.LevelUp!.GameObject);

        var dialog = DialogController.Instance!;
        Assert.True(dialog.IsOpen);
        Assert.Equal(("Level up bonus!", "100"), (dialog.Title!.Content, dialog.TotalCoins!.Content));
    }

    /// <summary>
    /// What counts is the level reached: 4 to 5 and 9 to 10 open the prompt, while 5 to 6 doesn't,
    /// though it starts on a multiple of five. In the last case 5 is reached again, but the stored
    /// rating keeps the prompt closed.
    /// </summary>
    [Theory]
    [InlineData(4, 0, true)]
    [InlineData(9, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(4, 1, false)]
    public void TheRatePromptOpensOnLevelsDivisibleByFiveUntilRated(int from, int rated, bool opens)
    {
        var settings = new Engine.MemorySettings();
        settings.SetInt(LevelProgression.RatedKey, rated);
        using var rig = new LevelRig(settings, level: from, progress: LevelProgression.ExperiencePoints(from));

        rig.Click(rig.Levels.LevelUp!.GameObject);
        rig.Host.Step();

        Assert.Equal(from + 1, rig.Manager.currentLevel);
        Assert.Equal(opens ? RatePromptBuilder.OpenedState : RatePromptBuilder.ClosedState, rig.Manager.rateApp!.CurrentState);
        Assert.Equal(opens, rig.Shown(rig.Manager.rateApp.GameObject.Find("Window")));
    }

    [Fact]
    public void RatingOpensTheStorePageOnceAndThePromptNeverReturns()
    {
        // Far above the level 4 target of 96,000, so one click reaches level 5 and opens the
        // prompt.
        using var rig = new LevelRig(level: 4, progress: "999999999");
        rig.Click(rig.Levels.LevelUp!.GameObject);
        rig.Host.Step();
        var window = rig.Manager.rateApp!.GameObject.Find("Window")!;

        rig.Click(window.FindPath("Panel/Rate")!);
        rig.Host.Step();

        // Comparing the whole list also proves that the page was opened just once.
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + rig.Application.Identifier], rig.Launcher.Opened);
        Assert.Equal(1, rig.Settings.Reload().GetInt(LevelProgression.RatedKey));
        Assert.False(rig.Shown(window));

        // Skips ahead to 9 so that the next press reaches 10, the next multiple of five. The
        // stored rating is then the reason the window stays hidden.
        rig.Manager.currentLevel = 9;
        rig.Levels.AddLevelProcess(LevelProgression.ExperiencePoints(9));
        rig.Click(rig.Levels.LevelUp.GameObject);
        rig.Host.Step();
        Assert.Equal(10, rig.Manager.currentLevel);
        Assert.False(rig.Shown(window));
    }

    [Fact]
    public void LaterClosesThePromptWithoutRating()
    {
        using var rig = new LevelRig(level: 4, progress: "999999999");
        rig.Click(rig.Levels.LevelUp!.GameObject);
        rig.Host.Step();
        var window = rig.Manager.rateApp!.GameObject.Find("Window")!;

        rig.Click(window.FindPath("Panel/Later")!);
        rig.Host.Step();

        Assert.False(rig.Shown(window));
        Assert.Empty(rig.Launcher.Opened);
        // The mark stays at 0, so the prompt can open again at a later multiple of five.
        Assert.Equal(0, rig.Settings.Reload().GetInt(LevelProgression.RatedKey));
    }
}
