/*
 * Checks how level progress becomes a bar, a level-up button or the max sign in a real game scene.
 * LevelRig seeds an in-memory store and loads the scene; the tests then act through the manager or
 * the level progression, read the controls, and reload the settings to see what was saved. The
 * target formula is tested on its own, without a scene.
 */
using EstateStreet.Economy;
using EstateStreet.Levels;


namespace EstateStreet.Game.Tests.Levels;

public sealed class LevelBarTests
{
    /// <summary>
    /// With a target of 1500 at level 1, 750 gives 0.5 and 1499 gives 0.99933. Level 2 needs 12000,
    /// so the same 1500 is 0.125 there. At level 10 a progress of 1 out of 1,500,000 vanishes at
    /// four decimals. The twenty-digit case is beyond a 64-bit integer, so progress has to be
    /// handled as text.
    /// </summary>
    [Theory]
    [InlineData(1, "0", 0f, false)]
    [InlineData(1, "750", 0.5f, false)]
    [InlineData(1, "1499", 0.9993f, false)]
    [InlineData(1, "1500", 1f, true)]
    [InlineData(1, "98765432109876543210", 1f, true)]
    [InlineData(2, "1500", 0.125f, false)]
    [InlineData(10, "1", 0f, false)]
    public void TheBarShowsTheTruncatedFractionAndTheLevelUpButtonOnceFull(int level, string progress, float fraction, bool full)
    {
        using var rig = new LevelRig(level: level, progress: progress);

        Assert.Equal(fraction, rig.Levels.Slider!.Value, 4);
        Assert.Equal(full, rig.Shown(rig.Levels.LevelUp!.GameObject));
        Assert.Equal(!full, rig.Shown(rig.Levels.Slider.GameObject));
        Assert.False(rig.Shown(rig.Levels.Max));
        // Progress above the target is stored as it came; it is the bar that stops at 1.
        Assert.Equal(progress, rig.Settings.Reload().GetString(GameManager.TotalLevelProcessKey));
    }

    [Fact]
    public void EarningFillsTheBarUntilTheLevelUpButtonTakesItsPlace()
    {
        using var rig = new LevelRig();

        rig.Manager.AddCoins("1499");
        Assert.Equal(0.9993f, rig.Levels.Slider!.Value, 4);
        Assert.False(rig.Shown(rig.Levels.LevelUp!.GameObject));

        // Bonus coins fill nothing; earned ones do.
        rig.Manager.AddCoins("5000", isBonus: true);
        Assert.False(rig.Shown(rig.Levels.LevelUp.GameObject));
        // 1499 + 1 reaches 1500 exactly. Had the 5000 bonus coins counted, the saved total would
        // be 6500.
        rig.Levels.AddLevelProcess("1");
        Assert.True(rig.Shown(rig.Levels.LevelUp.GameObject));
        Assert.Equal("1500", rig.Settings.Reload().GetString(GameManager.TotalLevelProcessKey));
    }

    /// <summary>
    /// 800 is the cap itself and 950 lies beyond it. The seeded 123456 is dropped on loading, and
    /// coins earned later add nothing.
    /// </summary>
    [Theory]
    [InlineData(800)]
    [InlineData(950)]
    public void AtTheCapMaxShowsAndProgressStaysAtZero(int level)
    {
        using var rig = new LevelRig(level: level, progress: "123456");

        Assert.True(rig.Shown(rig.Levels.Max));
        Assert.Equal("0", rig.Manager.totalLevelProcess);
        rig.Manager.AddCoins("999999999");
        Assert.Equal("0", rig.Manager.totalLevelProcess);
        Assert.Equal("0", rig.Settings.Reload().GetString(GameManager.TotalLevelProcessKey));
    }

    /// <summary>
    /// For level 12 that is 12 × 12 × 12 = 1728, times 1500 = 2,592,000. The value for 799 no
    /// longer fits a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData(1, "1500")]
    [InlineData(2, "12000")]
    [InlineData(4, "96000")]
    [InlineData(8, "768000")]
    [InlineData(12, "2592000")]
    [InlineData(20, "12000000")]
    [InlineData(799, "765123598500")]
    public void TheTargetIsFifteenHundredTimesTheLevelCubed(int level, string target) =>
        Assert.Equal(target, LevelProgression.ExperiencePoints(level));

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ManagerAndAchievementButtonsShowFromLevelTwo(int level, bool shown)
    {
        using var rig = new LevelRig(level: level);

        // Neither button is built yet: the check must be safe without them, then follow the level once they exist.
        rig.Manager.CheckSpecialButton();
        var managers = new Engine.GameObject("ManagerObj", rig.Host.Loop);
        var achievements = new Engine.GameObject("AchievementObj", rig.Host.Loop);
        // Both start in the opposite state, so the check has to switch them in either case to
        // pass.
        managers.SetActive(!shown);
        achievements.SetActive(!shown);
        rig.Manager.ManagerObj = managers;
        rig.Manager.AchievementObj = achievements;

        rig.Manager.CheckSpecialButton();

        Assert.Equal((shown, shown), (managers.ActiveSelf, achievements.ActiveSelf));
    }
}
