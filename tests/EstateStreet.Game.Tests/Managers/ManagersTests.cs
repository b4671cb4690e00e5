/*
 * Checks the staff that raise house income or shorten construction. The price and effect formulas
 * are tested on plain Manager objects; hiring, training, the level cap and the saved roster are
 * tested in a full scene. Those tests put coins, level and roster into the settings before they
 * build EstateRig, since the controller takes its roster from there at the start. Position in the
 * roster matters: index 5 is the foreman, index 6 the mascot, and the entries before them raise
 * income.
 */
using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.Managers;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Managers;

public class ManagersTests
{
    /// <summary>
    /// The price is cut to a whole number at every training, not just at the end: 1000, 1030,
    /// 1060.9 cut to 1060, then 1060 × 1.03 = 1091.8 cut to 1091. Compounding first and cutting
    /// once would give 1092.
    /// </summary>
    [Theory]
    [InlineData(0, "1000")]
    [InlineData(1, "1030")]
    [InlineData(2, "1060")]
    [InlineData(3, "1091")]
    public void Hiring_costs_the_price_and_each_training_three_percent_more_truncated_in_floats(int level, string expected) =>
        Assert.Equal(expected, ItemManager.NextBuildPrice(new Manager { Price = 1000, CurrentLevel = level }));

    /// <summary>
    /// The percentage is the base plus the step times the level: 0.04 + 0.01 × 37 = 0.41, shown as
    /// +41%. The index picks only the wording, and index 5 is the one that speaks of building
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(1, 0.06f, 0f, 0, "+6% revenue per house")]
    [InlineData(5, 0.06f, 0f, 0, "+6% speed building")]
    [InlineData(0, 0.05f, 0.01f, 1, "+6% revenue per house")]
    [InlineData(0, 0.04f, 0.01f, 37, "+41% revenue per house")]
    [InlineData(6, 0f, 0f, 3, "+0% revenue per house")]
    public void The_effect_line_reads_plus_the_percentage_then_what_it_raises(int index, float revenue, float perLevel, int level, string expected) =>
        Assert.Equal(expected, ItemManager.EffectText(new Manager { Revenue = revenue, RevenueCoefficient = perLevel, CurrentLevel = level }, index));

    [Fact]
    public void With_nobody_hired_payouts_are_unchanged_and_construction_is_not_sped_up()
    {
        using var rig = new EstateRig();
        var controller = ManagersController.Instance!;

        Assert.Equal(7, controller.managers.Count);
        // The flag chooses the kind of effect. False gives the income multiplier, which is 1 when
        // nobody is hired; true gives the share taken off construction time, which is then 0.
        Assert.Equal((1f, 0f), (controller.GetRevenueCoefficient(false), controller.GetRevenueCoefficient(true)));
        Assert.Equal((1f, 0f), (rig.Controller.GetRevenueCoefficient(false), rig.Controller.GetRevenueCoefficient(true)));
    }

    [Fact]
    public void Hired_income_managers_multiply_every_payout_and_the_foreman_shortens_construction_while_the_mascot_counts_for_neither()
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (3, 10, 0, 0));
        var roster = ManagerRoster.Create();
        // Two income managers, the foreman at 5 and the mascot at 6 are all hired at the same
        // level, so a mascot counted by mistake would show in one of the sums below.
        foreach (var i in new[] { 0, 2, 5, 6 })
        {
            roster[i].areHired = true;
            roster[i].CurrentLevel = 4;
        }

        settings.SetString(ManagersController.ManagerDatasKey, JsonHelper.ToJson(roster.ToArray()));
        settings.Save();
        using var rig = new EstateRig(settings);
        var controller = ManagersController.Instance!;

        // The effects are added to 1 and not multiplied with each other, and the multiplier leaves
        // out the foreman and the mascot.
        var income = 1f + roster[0].Effect + roster[2].Effect;
        Assert.Equal(income, controller.GetRevenueCoefficient(false));
        Assert.Equal(roster[5].Effect, controller.GetRevenueCoefficient(true));

        // A tap pays the base times the multiplier, in the estates' own arithmetic.
        var house = rig.House(0, 0);
        var before = rig.Coins;
        house.OnClick(true);
        var paid = StringMath.Sub(rig.Coins, before);
        Assert.Equal(House.Payout(house.earnPerSeconds, 1, 1, income).ToString(CultureInfo.InvariantCulture), paid);
        // Guards the check above: if the multiplier were lost in rounding, the payout would equal
        // the base and prove nothing.
        Assert.NotEqual(house.earnPerSeconds.ToString(CultureInfo.InvariantCulture), paid);

        // Construction of a 10 s type takes 10 × (1 − the foreman's effect).
        rig.Controller.buidings[1].TimeBuilding = 10f;
        rig.Build(1, 0, 1);
        var built = rig.House(0, 1);
        var expected = 10f * (1 - roster[5].Effect);
        // Looks a quarter second before the expected end and then 0.15 s after it, which pins the
        // shortened time closely.
        rig.Host.RunFor(expected - 0.25);
        Assert.True(built.IsBuilding);
        rig.Host.RunFor(0.4);
        Assert.False(built.IsBuilding);
    }

    [Fact]
    public void A_manager_is_locked_below_its_level_then_hired_from_the_menu_and_stored()
    {
        var settings = new MemorySettings();
        settings.SetString(GameManager.TotalCoinsKey, "100000");
        // Level 3 is enough for the first manager and one short of the 4 that the second asks for,
        // so one scene shows both states.
        settings.SetInt(GameManager.CurrentLevelKey, 3);
        settings.Save();
        using var rig = new EstateRig(settings);
        var events = new List<string>();
        rig.Controller.Achievements = (kind, amount) => events.Add($"{kind} {amount}");
        var rows = ManagersController.Instance!.itemManagers;
        OpenManagers(rig);

        var locked = rows[1]; // the property agent wants level 4
        Assert.Equal(("Property Agent", "Is coming", "Require \nlevel 4", false), (locked.Name!.Content, locked.Level!.Content, locked.t_Upgrade!.Content, locked.Upgrade!.Interactable));

        var rosa = rows[0];
        Assert.Equal(("Ready", "Hire\n$5,000", true), (rosa.Level!.Content, rosa.t_Upgrade!.Content, rosa.Upgrade!.Interactable));
        Assert.Equal(rig.Controller.buildColor, rosa.ButtonColor);
        Assert.NotNull(rosa.Icon!.Texture);
        Assert.True(ManagersController.Instance.State!.ActiveSelf);

        rig.Click(rosa.Upgrade.GameObject);

        // 100,000 less the 5,000 for hiring. The next price is 5,000 × 1.03 = 5,150.
        Assert.Equal("95000", rig.Coins);
        Assert.Equal(("Level 1", "Training\n$5,150"), (rosa.Level.Content, rosa.t_Upgrade.Content));
        Assert.Equal(rig.Controller.upgradeColor, rosa.ButtonColor);
        Assert.Equal(["HireManager 0"], events);
        // Read from the reloaded settings, so the hire must have been saved as part of the
        // purchase.
        var stored = JsonHelper.FromJson<Manager>(settings.Reload().GetString(ManagersController.ManagerDatasKey));
        Assert.Equal((1, true), (stored[0].CurrentLevel, stored[0].areHired));
        // Hiring sets level 1, so the first step of the coefficient already counts on top of the
        // base.
        Assert.Equal(1f + ManagerRoster.Create()[0].Revenue + ManagerRoster.Create()[0].RevenueCoefficient, ManagersController.Instance.GetRevenueCoefficient(false));
    }

    [Fact]
    public void Training_offers_ten_levels_for_ten_times_the_price_for_five_seconds_or_until_the_balance_falls_short()
    {
        var settings = new MemorySettings();
        settings.SetString(GameManager.TotalCoinsKey, "1000000");
        settings.SetInt(GameManager.CurrentLevelKey, 3);
        // The first manager is already hired at level 1, so the first click below is a training
        // and not a hire.
        var roster = ManagerRoster.Create();
        roster[0].CurrentLevel = 1;
        roster[0].areHired = true;
        settings.SetString(ManagersController.ManagerDatasKey, JsonHelper.ToJson(roster.ToArray()));
        settings.Save();
        using var rig = new EstateRig(settings);
        var events = new List<string>();
        rig.Controller.Achievements = (kind, amount) => events.Add($"{kind} {amount}");
        var rosa = ManagersController.Instance!.itemManagers[0];
        OpenManagers(rig);

        rig.Click(rosa.Upgrade!.GameObject); // 5,150 for level 2
        Assert.Equal("994850", rig.Coins);
        Assert.True(rosa.IsX10Offered);
        // Ten times the 5,150 just paid. The next single training would already cost 5,304, so the
        // offer goes by the last price.
        Assert.Equal("x10\n$51,500", rosa.UpgradeX10!.GameObject.GetChild(0).GetComponent<Text>()!.Content);

        rig.Click(rosa.UpgradeX10.GameObject);
        // 994,850 less 51,500. The ten levels come on top of level 2, which makes 12.
        Assert.Equal("943350", rig.Coins);
        Assert.Equal("Level 12", rosa.Level!.Content);
        // The amount reported is the number of levels gained, so the big purchase is one event of
        // 10 and not ten events of 1.
        Assert.Equal(["UpgradeManager 1", "UpgradeManager 10"], events);
        Assert.Equal(12, JsonHelper.FromJson<Manager>(settings.Reload().GetString(ManagersController.ManagerDatasKey))[0].CurrentLevel);

        // Left alone, the offer goes after 5 s.
        rig.Click(rosa.Upgrade.GameObject);
        Assert.True(rosa.IsX10Offered);
        rig.Host.RunFor(ItemManager.X10Seconds + 0.1);
        Assert.False(rosa.IsX10Offered);

        // A balance that no longer covers ten of the next training withdraws it at the next coin change.
        rig.Click(rosa.Upgrade.GameObject);
        Assert.True(rosa.IsX10Offered);
        // Takes away all but 60,000. At level 14 ten trainings cost more than 70,000, so the offer
        // must go at once, well before its five seconds are over.
        rig.Manager.AddCoins(StringMath.Sub(rig.Coins, "60000"), isMinus: true);
        Assert.False(rosa.IsX10Offered);
    }

    [Fact]
    public void At_level_200_the_row_shows_max_and_cannot_be_bought()
    {
        var settings = new MemorySettings();
        // Coins and player level are far more than enough, so the training level of 200 is what
        // turns the button off.
        settings.SetString(GameManager.TotalCoinsKey, "99999999999999999999");
        settings.SetInt(GameManager.CurrentLevelKey, 50);
        var roster = ManagerRoster.Create();
        roster[3].CurrentLevel = 200;
        roster[3].areHired = true;
        settings.SetString(ManagersController.ManagerDatasKey, JsonHelper.ToJson(roster.ToArray()));
        settings.Save();
        using var rig = new EstateRig(settings);
        var row = ManagersController.Instance!.itemManagers[3];

        Assert.Equal(("MAX", false, false), (row.t_Upgrade!.Content, row.Upgrade!.Interactable, row.IsX10Offered));
    }

    [Fact]
    public void A_stored_roster_is_the_roster_with_the_shipped_portraits_and_an_unreadable_one_is_kept_aside()
    {
        var settings = new MemorySettings();
        // Only three of the seven entries are stored, and the controller must keep to these three
        // and not fill up the rest.
        var older = ManagerRoster.Create().Take(3).ToArray();
        older[2].CurrentLevel = 9;
        older[2].areHired = true;
        older[2].Sprite = "somewhere/else";
        older[0].CurrentLevel = 2;
        older[0].areHired = true;
        settings.SetString(ManagersController.ManagerDatasKey, JsonHelper.ToJson(older));
        settings.Save();
        // The block disposes the first scene before the second one is built on the same settings.
        using (var rig = new EstateRig(settings))
        {
            var controller = ManagersController.Instance!;
            Assert.Equal(3, controller.managers.Count);
            Assert.Equal(3, controller.itemManagers.Count);
            // The portrait comes from the shipped roster, not from the "somewhere/else" in the
            // store, while the stored level is kept.
            Assert.Equal(ManagerRoster.Create()[2].Sprite, controller.managers[2].Sprite);
            Assert.Equal(9, controller.managers[2].CurrentLevel);

            // Too short to have a foreman: nothing speeds up building, and nothing fails; the last two count for nothing.
            Assert.Equal(0f, controller.GetRevenueCoefficient(true));
            // In a list of three the last two are indexes 1 and 2, so index 2 adds nothing
            // although it is hired at level 9. Index 0 alone raises income.
            Assert.Equal(1f + controller.managers[0].Effect, controller.GetRevenueCoefficient(false));
        }

        // JSON cut off in the middle, which can't be parsed. The controller then starts with the
        // full roster of seven, keeps the broken text under a second key, writes the new roster to
        // the usual key and logs an error that names it.
        settings.SetString(ManagersController.ManagerDatasKey, "{\"Items\":[{\"Name\":");
        settings.Save();
        using (var rig = new EstateRig(settings))
        {
            Assert.Equal(7, ManagersController.Instance!.managers.Count);
            Assert.Equal("{\"Items\":[{\"Name\":", settings.GetString(ManagersController.UnreadableKey));
            Assert.Equal(7, JsonHelper.FromJson<Manager>(settings.GetString(ManagersController.ManagerDatasKey)).Length);
            Assert.Contains(rig.Host.Errors, e => e.Contains(ManagersController.ManagerDatasKey, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Brings up the lower menu and waits a little longer than its slide takes before choosing the
    /// managers' tab, so the rows are in place when a test clicks them.
    /// </summary>
    private static void OpenManagers(EstateRig rig)
    {
        rig.Manager.EnableLowerMenu(true);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        rig.Host.Loop.FindRoot("Game")!.FindPath("LowerMenu")!.GetComponent<LowerMenuPanel>()!.SelectTab(1);
        rig.Host.Step();
    }
}
