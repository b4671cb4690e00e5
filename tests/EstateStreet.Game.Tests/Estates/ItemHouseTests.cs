/*
 * Checks the rows of the estate menu: prices, captions, button states, the x10 offer, building,
 * accelerating and the badge. Most tests open the real scene through ItemHouseRig with a chosen
 * balance, saved estates and prices, click a row and compare the balance with the level in play
 * and in the store. The rig's types earn nothing unless asked to, so balances can be compared
 * exactly. The newest estate of a type, the last in its list, decides what its row shows.
 */
using System.Globalization;
using EstateStreet.Ads;
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Menus;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Estates;

public class ItemHouseTests
{
    /// <summary>
    /// Stands for no estate at all. It cannot be 0 or -1, because -1 is the level of an estate
    /// under construction, and attributes cannot carry a tuple or a missing int.
    /// </summary>
    private const int None = int.MinValue;

    /// <summary>
    /// Each level multiplies by 1.03 and drops the fraction before the next one. From 100, level 2
    /// gives 103 and then 106.09, cut to 106. Ten levels give 130, where rounding once at the end
    /// would give 134. No estate or level -1 leaves the base price, and the last case stops at the
    /// largest 64-bit value.
    /// </summary>
    [Theory]
    [InlineData(100UL, None, "100")]
    [InlineData(100UL, -1, "100")]
    [InlineData(100UL, 1, "103")]
    [InlineData(100UL, 2, "106")]
    [InlineData(100UL, 10, "130")]
    [InlineData(1000UL, 100, "18888")]
    [InlineData(ulong.MaxValue / 2, 1000, "18446744073709551615")]
    public void The_next_price_grows_three_percent_a_level_rounded_down_each_step_and_never_wraps(ulong price, int level, string expected)
    {
        var type = new Buiding { Price = price };
        if (level != None)
        {
            // An older estate at level 5 comes first, so the expected price is met only if the
            // last estate in the list is used.
            type.buidingDatas.Add(new BuidingData { CurrentLevel = 5 });
            type.buidingDatas.Add(new BuidingData { CurrentLevel = level });
        }

        Assert.Equal(expected, ItemHouse.NextBuildPrice(type));
    }

    [Theory]
    [InlineData(100UL, 1, 103UL)]
    [InlineData(100UL, 2, 106UL)]
    [InlineData(100UL, 10, 130UL)]
    [InlineData(1000UL, 100, 18888UL)]
    public void An_upgrade_pays_the_next_price_and_the_x10_offer_then_pays_ten_times_it_for_ten_levels(ulong typePrice, int level, ulong price)
    {
        // Twenty-five times the price covers the upgrade and the offer, which cost eleven times it
        // together, and still leaves 24 times when the offer has to appear.
        var start = price * 25;
        using var rig = new ItemHouseRig(coins: Text(start), estates: [(1, level)], types: t => t[1].Price = typePrice);
        rig.OpenMenu();
        var row = rig.Row(1);
        Assert.Equal("Upgrade\n" + GameManager.StringToCurrentcy(Text(price), true), row.t_Upgrade!.Content);
        // Patterns asked for before the clicks, such as while opening the menu, are counted here
        // and skipped later.
        var haptics = rig.Haptics().Count;
        var reported = new List<string>();
        rig.Controller.Achievements = (kind, count) => reported.Add($"{kind} {count}");

        rig.Click(row.Upgrade!);
        Assert.Equal(Text(start - price), rig.Coins);
        Assert.Equal((level + 1, level + 1), (rig.LevelOf(1), rig.SavedLevelOf(1)));
        Assert.True(row.IsX10Offered);
        // The offer charges ten times the price just paid, not ten times the new level's price.
        // Its text is the first child of the button.
        Assert.Equal("x10\n" + GameManager.StringToCurrentcy(Text(price * 10), true), row.UpgradeX10!.GameObject.GetChild(0).GetComponent<Text>()!.Content);

        rig.Click(row.UpgradeX10!);
        Assert.Equal(Text(start - (11 * price)), rig.Coins);
        // One level from the upgrade and ten from the offer make eleven, both in play and in the
        // saved data.
        Assert.Equal((level + 11, level + 11), (rig.LevelOf(1), rig.SavedLevelOf(1)));
        Assert.Equal(["upgrade", "upgrade"], rig.Effects().Where(e => e == "upgrade"));
        Assert.Equal(["light impact", "light impact"], rig.Haptics().Skip(haptics));
        // The offer is reported as one event with a count of ten, not as ten events.
        Assert.Equal(["UpgradeEstate 1", "UpgradeEstate 10"], reported);
    }

    /// <summary>Type 0 costs 100, type 1 costs 1000; <paramref name="estateLevel"/> None means no estate of the type.</summary>
    [Theory]
    [InlineData("locked by level", 3, 1, 5, "10000", None, 0, "Require \nlevel 5", "Plan", false, null)]
    [InlineData("first type, empty wallet", 1, 0, 0, "0", None, 0, "Build", "Plan", true, "build")]
    [InlineData("first type, short of its price", 1, 0, 0, "50", None, 0, "Build\n$100", "Plan", false, "build")]
    [InlineData("first type, able to pay", 1, 0, 0, "10000", None, 0, "Build", "Plan", true, "build")]
    [InlineData("second type, empty wallet", 1, 1, 0, "0", None, 0, "Build\n$1,000", "Plan", false, "build")]
    [InlineData("second type, one coin short", 1, 1, 0, "999", None, 0, "Build\n$1,000", "Plan", false, "build")]
    [InlineData("second type, exactly its price", 1, 1, 0, "1000", None, 0, "Build\n$1,000", "Plan", true, "build")]
    [InlineData("under construction, empty wallet", 1, 1, 0, "0", -1, 1, "Accelerate", "Building", true, "accelerate")]
    [InlineData("two estates, the newest at 7", 1, 1, 0, "1225", 7, 2, "Upgrade\n$1,225", "2/2 Level 7", true, "upgrade")]
    [InlineData("one estate, one coin short", 1, 1, 0, "1224", 7, 1, "Upgrade\n$1,225", "Level 7", false, "upgrade")]
    [InlineData("maxed out", 1, 1, 0, "99999999999999", 1000, 1, "MAX", "Level 1000", false, "build")]
    public void Each_row_state_shows_its_caption_level_word_button_and_colour(
        string state, int playerLevel, int type, int requireLevel, string coins, int estateLevel, int estates, string caption, string levelLabel, bool enabled, string? colour)
    {
        // Older estates stand at level 3 and the newest at the level under test, so two estates at
        // 7 become levels 3 and 7. With no estates, Take(0) empties the list and the filler level
        // 0 is never used.
        var saved = Enumerable.Repeat((type, estateLevel == None ? 0 : 3), Math.Max(0, estates - 1)).Append((type, estateLevel)).Take(estates).ToArray();
        using var rig = new ItemHouseRig(coins, playerLevel, saved, t =>
        {
            // The first type is free on an empty balance and costs 100 otherwise, so at 50 coins
            // its button shows the price and is disabled.
            t[0].Price = 100;
            t[1].Price = 1000;
            // The rig clears required levels before it runs these changes, so the value set here
            // stays.
            t[type].RequireLevel = requireLevel;
            // A long construction keeps the building state from ending while the row is being
            // checked.
            t[type].TimeBuilding = 1000;
        });
        var row = rig.Row(type);

        Assert.Equal((caption, levelLabel, enabled), (row.t_Upgrade!.Content, row.Level!.Content, row.Upgrade!.Interactable));
        // The comparison reads from left to right: the income line is empty exactly when the label
        // says Plan or Building.
        Assert.True(row.Description!.Content.Length == 0 == (levelLabel is "Plan" or "Building"), $"{state}: income line \"{row.Description.Content}\"");
        Assert.False(row.IsX10Offered, state);
        // The locked row passes null, which leaves its colour unchecked. It is also disabled, so
        // the missing value is never read in the last assertion.
        var expected = colour switch
        {
            "build" => rig.Controller.buildColor,
            "upgrade" => rig.Controller.upgradeColor,
            "accelerate" => rig.Controller.accelerationColor,
            _ => (Color?)null,
        };
        if (expected is not null)
        {
            Assert.Equal(expected, row.ButtonColor);
        }

        // A button that cannot be pressed looks it, whatever its state's colour.
        var face = (Image)row.Upgrade.TargetGraphic!;
        // The same texture object is expected, which relies on the art service returning one
        // instance for the same size and colour.
        Assert.Same(rig.Game.Services.Art.Button((int)EstateMenuBuilder.ActionWidth, (int)EstateMenuBuilder.ButtonHeight, enabled ? expected!.Value : Palette.Disabled), face.Texture);
    }

    [Fact]
    public void The_income_line_reads_the_newest_estates_earning_per_second()
    {
        using var rig = new ItemHouseRig(estates: [(1, 2), (1, 500)], types: t =>
        {
            t[1].Revenue = 1_000_000;
            t[1].RevenueCoefficient = 1000;
        }, earning: true);

        // The newest estate earns 1,000,000 + 1000 × 500 = 1,500,000. The older one at level 2
        // must not be added to it.
        Assert.Equal($"Earn {GameManager.NumberToString(1_500_000, true)} per seconds", rig.Row(1).Description!.Content);
        Assert.Equal("2/2 Level 500", rig.Row(1).Level!.Content);
        Assert.Equal(rig.Controller.buidings[1].Name, rig.Row(1).Name!.Content);
    }

    [Fact]
    public void The_x10_offer_lasts_five_seconds_from_the_latest_upgrade_and_only_while_ten_times_the_price_is_covered()
    {
        using var rig = new ItemHouseRig(coins: "100000", estates: [(1, 1)], types: t => t[1].Price = 1000);
        rig.OpenMenu();
        var row = rig.Row(1);

        rig.Click(row.Upgrade!);
        Assert.True(row.IsX10Offered);
        rig.Host.RunFor(3);
        rig.Click(row.Upgrade!);
        // The second upgrade, from level 2, costs 1060, so the offer is now 10,600 and follows the
        // latest price.
        Assert.Equal("x10\n$10,600", row.UpgradeX10!.GameObject.GetChild(0).GetComponent<Text>()!.Content);
        // This is 7.8 seconds after the first upgrade but 4.8 after the second, so the offer
        // survives only if its time was restarted.
        rig.Host.RunFor(4.8);
        Assert.True(row.IsX10Offered, "a second upgrade starts the five seconds again");
        rig.Host.RunFor(0.3);
        Assert.False(row.IsX10Offered);

        // Spending down below ten times the price withdraws the offer at once.
        rig.Click(row.Upgrade!);
        Assert.True(row.IsX10Offered);
        // The balance goes to zero and back up to 10000. The last upgrade cost 1091, so the offer
        // needs 10910 and must go, while the next single upgrade at 1123 is still covered.
        rig.Manager.AddCoins(rig.Coins, isMinus: true);
        rig.Manager.AddCoins("10000");
        Assert.False(row.IsX10Offered);
        Assert.True(row.Upgrade!.Interactable);
    }

    [Fact]
    public void No_x10_offer_follows_an_upgrade_that_leaves_less_than_ten_times_its_price()
    {
        // The upgrade costs 1030 and leaves 9970, less than the 10300 the offer would cost.
        using var rig = new ItemHouseRig(coins: "11000", estates: [(1, 1)], types: t => t[1].Price = 1000);
        rig.OpenMenu();

        rig.Click(rig.Row(1).Upgrade!);

        Assert.Equal("9970", rig.Coins);
        Assert.False(rig.Row(1).IsX10Offered);
    }

    [Fact]
    public void At_level_999_one_upgrade_maxes_the_estate_and_the_x10_offer_still_takes_it_to_1010()
    {
        using var rig = new ItemHouseRig(coins: "99999999999999999999", estates: [(1, 999)], types: t => t[1].Price = 100);
        rig.OpenMenu();
        var row = rig.Row(1);
        // The price is read before the click because the level, and the price with it, changes on
        // upgrade. It stays a string, as the balance is too large for 64 bits.
        var price = row.NextBuildPrice();

        rig.Click(row.Upgrade!);
        // Level 1000 closes the ordinary button, but the offer that follows the last upgrade can
        // still be taken and goes past that level.
        Assert.Equal(("MAX", false, 1000), (row.t_Upgrade!.Content, row.Upgrade!.Interactable, rig.LevelOf(1)));
        Assert.True(row.IsX10Offered);
        Assert.Equal("x10\n" + GameManager.StringToCurrentcy(StringMath.Mult(price, "10"), true), row.UpgradeX10!.GameObject.GetChild(0).GetComponent<Text>()!.Content);

        rig.Click(row.UpgradeX10!);
        Assert.Equal((1010, 1010), (rig.LevelOf(1), rig.SavedLevelOf(1)));
        Assert.Equal(StringMath.Sub("99999999999999999999", StringMath.Mult(price, "11")), rig.Coins);
        Assert.Equal("MAX", row.t_Upgrade.Content);
        Assert.False(row.IsX10Offered);
    }

    [Fact]
    public void A_buy_the_balance_does_not_cover_is_refused()
    {
        using var rig = new ItemHouseRig(coins: "999", estates: [(0, 1)], types: t =>
        {
            // From level 1 the upgrade costs 971 × 1.03 = 1000.13, cut to 1000, so both rows are a
            // single coin out of reach.
            t[0].Price = 971;
            t[1].Price = 1000;
        });
        rig.OpenMenu();

        rig.Click(rig.Row(0).Upgrade!);
        rig.Click(rig.Row(1).Upgrade!);

        Assert.Equal("999", rig.Coins);
        Assert.Equal((1, 1), (rig.LevelOf(0), rig.SavedLevelOf(0)));
        // An index of -1 means no type is waiting to be placed, so the refused build did not enter
        // construct mode.
        Assert.Equal(-1, rig.Controller.houseToBuidingIndex);
        Assert.DoesNotContain("upgrade", rig.Effects());
        Assert.True(rig.Menu.IsOpen);
    }

    [Fact]
    public void The_free_first_build_pays_nothing_closes_the_menu_and_lets_the_player_pick_a_slot()
    {
        using var rig = new ItemHouseRig(coins: "10000", types: t => t[0].Price = 100);
        rig.OpenMenu();

        rig.Click(rig.Row(0).Upgrade!);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);

        Assert.Equal("10000", rig.Coins);
        // The button only selects type 0 for placing. Construction starts when a slot is picked.
        Assert.Equal(0, rig.Controller.houseToBuidingIndex);
        Assert.False(rig.Menu.IsOpen);
        Assert.Equal(LowerMenuBuilder.ClosedHeight, rig.MenuRect.Size.Y, 3);
        Assert.True(rig.Game.Find("Game/Tutorials/Hint2").ActiveSelf, "the hint moves on to the empty lots");
        Assert.Contains("success", rig.Haptics());

        // Pressing the marker of an empty lot places the estate, and its level of -1 turns the row
        // to its construction state.
        rig.Click(rig.Controller.pointers[0, 2].GetComponent<RectTransform>()!);
        Assert.Equal(-1, rig.LevelOf(0));
        Assert.Equal(("Accelerate", "Building"), (rig.Row(0).t_Upgrade!.Content, rig.Row(0).Level!.Content));
    }

    [Fact]
    public void Building_any_other_type_pays_its_price_before_construct_mode()
    {
        using var rig = new ItemHouseRig(coins: "10000", types: t => t[1].Price = 1000);
        rig.OpenMenu();

        rig.Click(rig.Row(1).Upgrade!);

        // The price is taken at the press of the button, before any slot is chosen.
        Assert.Equal("9000", rig.Coins);
        Assert.Equal(1, rig.Controller.houseToBuidingIndex);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Accelerating_finishes_the_construction_only_when_the_video_is_watched(bool watched)
    {
        // A balance of zero shows that accelerating asks for a video and not for coins.
        using var rig = new ItemHouseRig(coins: "0", estates: [(1, -1)], types: t =>
        {
            t[1].Price = 1000;
            t[1].TimeBuilding = 1000;
        });
        // The video source is set on the manager that the scene creates, so the rig has to exist
        // first.
        AdsManager.Instance!.Videos = new ScriptedVideo(watched);
        rig.OpenMenu();

        rig.Click(rig.Row(1).Upgrade!);

        var level = watched ? 1 : -1;
        Assert.Equal((level, level), (rig.LevelOf(1), rig.SavedLevelOf(1)));
        Assert.Equal(!watched, rig.Controller.HouseAt(0, 0)!.IsBuilding);
        Assert.Equal(watched ? "Upgrade\n$1,030" : "Accelerate", rig.Row(1).t_Upgrade!.Content);
        // A toast counts only while it is active. Without one the text is empty, which is what a
        // watched video must leave.
        Assert.Equal(watched ? "" : AdsManager.NotReadyText, ToastManager.Instance?.toast is { GameObject.ActiveSelf: true } toast ? toast.text!.Content : "");
    }

    [Fact]
    public void The_badge_shows_while_some_row_offers_an_action_and_follows_the_balance()
    {
        using var rig = new ItemHouseRig(coins: "50", types: t =>
        {
            foreach (var type in t)
            {
                // All types are priced out of reach first, so only the first two can light the
                // badge.
                type.Price = 1_000_000;
            }

            t[0].Price = 100;
            t[1].Price = 1000;
        });
        Assert.False(rig.Badge.ActiveSelf, "50 coins buy nothing, and the free first build waits for 0 or its price");

        rig.Manager.AddCoins("950");
        Assert.True(rig.Badge.ActiveSelf);
        // No frame runs between the change in balance and these checks, so the redraw has to
        // happen within AddCoins itself when it is called between frames.
        Assert.True(rig.Row(1).Upgrade!.Interactable, "the rows are redrawn when the coins change");
        rig.Host.Step();
        Assert.True(rig.Badge.GetComponent<RectTransform>()!.LocalScale.X > 1, "a new badge pops");
        rig.Host.RunFor(1);
        Assert.Equal(1, rig.Badge.GetComponent<RectTransform>()!.LocalScale.X, 3);

        // The balance drops to 40, not to 0, because an empty balance would make the first build
        // free and keep the badge lit.
        rig.Manager.AddCoins("960", isMinus: true);
        Assert.False(rig.Badge.ActiveSelf);
    }

    [Fact]
    public void With_the_menu_closed_many_payouts_in_one_frame_leave_the_rows_and_badge_current_by_its_end()
    {
        using var rig = new ItemHouseRig(coins: "50", types: t =>
        {
            foreach (var type in t)
            {
                type.Price = 1_000_000;
            }

            t[0].Price = 100;
            t[1].Price = 1000;
        });
        Assert.False(rig.Menu.IsOpen);
        // Forty payments of 25 raise the balance from 50 to 1050, just enough to afford type 1.
        // They are made from a component's Update, as payouts during play would be.
        var payer = new GameObject("payer", rig.Host.Loop).AddComponent(new Payer(rig.Manager, times: 40, each: "25"));

        rig.Host.Step();

        Assert.Equal("1050", rig.Coins);
        Assert.True(rig.Badge.ActiveSelf, "redrawn late in the frame the coins changed in");
        Assert.True(rig.Row(1).Upgrade!.Interactable);
        payer.GameObject.Destroy();
    }

    private sealed class Payer(GameManager manager, int times, string each) : Component
    {
        /// <summary>
        /// Keeps the payments to a single frame, however many frames follow.
        /// </summary>
        private bool _paid;

        protected override void Update()
        {
            if (!_paid)
            {
                _paid = true;
                for (var i = 0; i < times; i++)
                {
                    manager.AddCoins(each);
                }
            }
        }
    }

    /// <summary>
    /// Matches the plain digits of the stored balance, without separators and whatever the
    /// machine's culture.
    /// </summary>
    private static string Text(ulong value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class ScriptedVideo(bool earned) : IRewardedVideoSource
    {
        /// <summary>
        /// Answers within the call, so a watched or refused video is settled by the time the click
        /// returns.
        /// </summary>
        public void ShowRewardedVideo(Action<bool> result) => result(earned);
    }
}
