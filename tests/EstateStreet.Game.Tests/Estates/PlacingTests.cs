/*
 * Drives a bought but still unplaced estate from the tap on its menu row to the slot click, the
 * cancel, the reload or the restart that follows. The usual path opens the lower menu through
 * OpenMenu, taps the kiosk's upgrade button, and then acts on the street. Three records must agree
 * throughout: the coins, the controller's houseToBuidingIndex, and the stored entry under
 * UnplacedBuildKey. Tests that check saved state keep their own settings object and read it
 * through Reload, beside the live values in the rig. The last theory skips the purchase and starts
 * from a stored entry instead.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Menus;
using EstateStreet.Rewards;

namespace EstateStreet.Game.Tests.Estates;

/// <summary>A paid build between its payment and its slot: one price, never stranded, given back when cancelled.</summary>
public class PlacingTests
{
    // The second type: paid for, open from level 1, its row in view when the menu opens.
    private const int Kiosk = 1;
    /// <summary>
    /// Coin amounts are compared as text. Start, Price and AfterPrice belong together (10000 - 2800
    /// = 7200), so change them as a set.
    /// </summary>
    private const string Price = "2800";
    /// <summary>
    /// The balance a rig begins with when the settings hold no coins; no test here stores one, so
    /// these amounts depend on that default.
    /// </summary>
    private const string Start = "10000";
    private const string AfterPrice = "7200";

    [Fact]
    public void While_placing_the_row_says_so_and_a_second_tap_charges_nothing()
    {
        // Held outside the rig so that Reload can show what was really saved, not only what the
        // controller has in memory.
        var settings = new MemorySettings();
        using var rig = new EstateRig(settings);
        OpenMenu(rig);
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);
        Assert.Equal(AfterPrice, rig.Coins);
        Assert.Equal((ItemHouse.PlacingCaption, ItemHouse.PlacingLabel), (Row(rig, Kiosk).t_Upgrade!.Content, Row(rig, Kiosk).Level!.Content));
        Assert.False(Row(rig, 2).Upgrade!.Interactable, "a second type cannot be bought while the first waits for its slot");

        OpenMenu(rig);
        // This tap must take the other path, back to the waiting build. A second charge would
        // leave 4400 coins instead of 7200.
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);
        // Runs slightly past the slide's length, so the menu's state is not read in the middle of
        // its movement.
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);

        Assert.Equal(AfterPrice, rig.Coins);
        Assert.Equal(Kiosk, rig.Controller.houseToBuidingIndex);
        Assert.False(rig.Manager.lowerAnim!.CurrentState == LowerMenuPanel.OpenedState, "the tap takes the player back to the street to pick a lot");
        rig.Click(rig.Slot(0, 2));

        // Two taps on the row still end in one estate, and placing it costs nothing further.
        Assert.Single(rig.Controller.buidings[Kiosk].buidingDatas);
        Assert.Equal(AfterPrice, rig.Coins);
        Assert.False(settings.Reload().Has(HouseController.UnplacedBuildKey), "placed, nothing is owed any more");
    }

    /// <summary>
    /// If the button toggled Move mode, one press would leave it on, while two would leave it off
    /// again but might have ended construct mode. The two cases cover both outcomes.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_move_button_is_refused_while_placing_and_the_paid_build_can_still_be_placed(int presses)
    {
        using var rig = new EstateRig();
        OpenMenu(rig);
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);

        for (var i = 0; i < presses; i++)
        {
            rig.Click(Find(rig, "Game/" + MoveModeBuilder.ButtonName));
        }

        Assert.False(EstateStreet.Estates.MoveMode.Instance!.isActive);
        Assert.False(Find(rig, "Game/" + MoveModeBuilder.IndicatorName).ActiveSelf);
        // The slot must keep its construct colour and also its raycast target, since without the
        // latter it could not receive the click that places the build.
        var empty = rig.Slot(1, 1).GetComponent<Image>()!;
        Assert.Equal((DragHandle.ConstructColor, true), (empty.Color, empty.RaycastTarget));

        rig.Click(rig.Slot(1, 1));
        // Assert.Single hands back the only estate. Its Position.x is the first argument given to
        // Slot, the floor, so 1 shows that the clicked slot was used.
        Assert.Equal(1f, Assert.Single(rig.Controller.buidings[Kiosk].buidingDatas).Position.x);
        Assert.Equal(AfterPrice, rig.Coins);
        Assert.True(Find(rig, "Game/" + MoveModeBuilder.ButtonName).GetComponent<Button>()!.Interactable, "placed, Move works again");
    }

    [Theory]
    [InlineData("back key")]
    [InlineData("Cancel button")]
    public void Cancelling_gives_the_price_back_as_a_refund_that_is_not_income(string way)
    {
        var settings = new MemorySettings();
        // Progress of 40 and the text "probe" act as markers: a refund treated as income would be
        // expected to change them. "probe" is no time, so any real time written there would be
        // noticed.
        settings.SetString(GameManager.TotalLevelProcessKey, "40");
        settings.SetString(GameManager.LastTimeEarnKey, "probe");
        using var rig = new EstateRig(settings);
        OpenMenu(rig);
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        // Looked up while it is showing and kept, so the same object can be checked again after
        // the cancel.
        var hint = Find(rig, $"Game/{MoveModeBuilder.PlacingName}/{MoveModeBuilder.PlacingBarName}");
        Assert.True(hint.ActiveSelf);
        Assert.Contains("Lemonade kiosk", hint.GetComponentInChildren<Text>()!.Content, StringComparison.Ordinal);
        // The reduced balance and the build entry are both stored before any slot is picked, so
        // stopping here loses neither the money nor the build.
        Assert.Equal(AfterPrice, settings.Reload().GetString(GameManager.TotalCoinsKey));
        Assert.True(settings.Reload().Has(HouseController.UnplacedBuildKey), "the payment's save records the build");

        if (way == "back key")
        {
            // The key press is followed by one step, so the loop can handle it before anything is
            // asserted.
            UiSystem.Of(rig.Host.Loop).Events.Back();
            rig.Host.Step();
        }
        else
        {
            rig.Click(Find(rig, $"Game/{MoveModeBuilder.PlacingName}/{MoveModeBuilder.PlacingBarName}/{MoveModeBuilder.CancelName}"));
        }

        var saved = settings.Reload();
        // Live and stored balances are compared together: 7200 + 2800 is 10000 in both.
        Assert.Equal((Start, Start), (rig.Coins, saved.GetString(GameManager.TotalCoinsKey)));
        Assert.Equal(("40", "40"), (rig.Manager.totalLevelProcess, saved.GetString(GameManager.TotalLevelProcessKey)));
        Assert.Equal("probe", saved.GetString(GameManager.LastTimeEarnKey));
        Assert.False(saved.Has(HouseController.UnplacedBuildKey));
        Assert.False(hint.ActiveSelf);
        // -1 means that no type is waiting for a slot; the slot click below must therefore build
        // nothing.
        Assert.Equal(-1, rig.Controller.houseToBuidingIndex);
        Assert.StartsWith("Build\n", Row(rig, Kiosk).t_Upgrade!.Content, StringComparison.Ordinal);

        rig.Click(rig.Slot(0, 2));
        Assert.Empty(rig.Controller.buidings[Kiosk].buidingDatas);

        // Once cancelled, nothing is left for a second back key or a stray cancel to give.
        UiSystem.Of(rig.Host.Loop).Events.Back();
        rig.Host.Step();
        rig.Controller.CancelBuild();
        // A second refund would show here as 12800.
        Assert.Equal(Start, rig.Coins);
    }

    /// <summary>
    /// Back has one meaning at a time: whatever lies on top of the hint takes it, and the paid
    /// build stays pending.
    /// </summary>
    [Theory]
    [InlineData("the lower menu")]
    [InlineData("a reward dialog")]
    public void The_back_key_leaves_the_build_alone_while_something_covers_the_hint(string cover)
    {
        using var rig = new EstateRig();
        OpenMenu(rig);
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
        if (cover == "the lower menu")
        {
            OpenMenu(rig);
        }
        else
        {
            DialogController.Instance!.OpenDialog("Reward", "100", null, AwardType.Glod, "test");
            // Lets the dialog's opening animation finish first, so the key meets a fully open
            // dialog.
            rig.Host.RunFor(DialogController.AnimationSeconds + 0.05);
        }

        // Expected afterwards is index 1 with 7200 coins under the menu, or 7300 once the dialog's
        // 100 is collected. A cancel would give -1 and add 2800.
        UiSystem.Of(rig.Host.Loop).Events.Back();
        rig.Host.Step();

        // The key is the cover's close: the menu slides down, the reward dialog collects.
        Assert.Equal((Kiosk, cover == "the lower menu" ? AfterPrice : StringMath.Add(AfterPrice, "100")), (rig.Controller.houseToBuidingIndex, rig.Coins));
        if (cover == "the lower menu")
        {
            Assert.Equal(LowerMenuPanel.ClosedState, rig.Manager.lowerAnim!.CurrentState);
        }
    }

    [Theory]
    [InlineData("placed")]
    [InlineData("cancelled")]
    public void A_paid_unplaced_build_is_offered_again_after_a_restart(string then)
    {
        // A fresh folder for each case keeps one case's database from being read by the other.
        var folder = Path.Combine(Path.GetTempPath(), "es-placing-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, SqliteSettings.FileName);
        try
        {
            // This rig is disposed at the end of the block, before the second one opens the same
            // file, so the second knows only what was stored.
            using (var first = new EstateRig(folder: folder, open: host => SqliteSettings.Open(file, host.Clock, host.Log)))
            {
                OpenMenu(first);
                first.Click(Row(first, Kiosk).Upgrade!.GameObject);
                Assert.Equal(AfterPrice, first.Coins);
            }

            using var second = new EstateRig(folder: folder, open: host => SqliteSettings.Open(file, host.Clock, host.Log));

            // The build comes back already paid: the balance remains 7200, not 4400.
            Assert.Equal((Kiosk, AfterPrice), (second.Controller.houseToBuidingIndex, second.Coins));
            Assert.True(Find(second, $"Game/{MoveModeBuilder.PlacingName}/{MoveModeBuilder.PlacingBarName}").ActiveSelf, "construct mode resumes with its hint");
            Assert.Equal(ItemHouse.PlacingCaption, Row(second, Kiosk).t_Upgrade!.Content);
            Assert.Equal(DragHandle.ConstructColor, second.Slot(0, 0).GetComponent<Image>()!.Color);
            if (then == "placed")
            {
                second.Click(second.Slot(0, 0));
                Assert.Single(second.Controller.buidings[Kiosk].buidingDatas);
                Assert.Equal(AfterPrice, second.Coins);
            }
            else
            {
                second.Click(Find(second, $"Game/{MoveModeBuilder.PlacingName}/{MoveModeBuilder.PlacingBarName}/{MoveModeBuilder.CancelName}"));
                Assert.Empty(second.Controller.buidings[Kiosk].buidingDatas);
                Assert.Equal(Start, second.Coins);
            }

            Assert.False(second.Settings.Has(HouseController.UnplacedBuildKey));
            // Restoring a well-formed entry logs no error, unlike the malformed entries in the
            // Hostile cases.
            Assert.Empty(second.Host.Errors);
        }
        finally
        {
            // The second rig is declared inside the try, so it is disposed before this runs and
            // the folder is deleted after its use. The check covers a failure that came before the
            // folder existed.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_scene_change_while_placing_keeps_the_paid_build_for_when_the_street_opens_again()
    {
        using var rig = new EstateRig();
        OpenMenu(rig);
        rig.Click(Row(rig, Kiosk).Upgrade!.GameObject);

        // Loads the street's scene again within the same rig, so the pending build has to survive
        // without a restart. The short run afterwards gives the load time to happen.
        rig.Host.Loop.Scenes.Load(EstateStreet.Scenes.SceneNames.Game);
        rig.Host.RunFor(0.05);

        Assert.Equal((Kiosk, AfterPrice), (rig.Controller.houseToBuidingIndex, rig.Coins));
        rig.Click(rig.Slot(0, 1));
        Assert.Single(rig.Controller.buidings[Kiosk].buidingDatas);
        Assert.Equal(AfterPrice, rig.Coins);
    }

    /// <summary>Stored text, and what it may still be worth: the coins a cancel gives back, or null when nothing is owed.</summary>
    public static TheoryData<string, string, string?> Hostile => new()
    {
        { "garbage text", "{{not json", null },
        { "an unknown type", """{"index":99,"price":"2800"}""", null },
        { "a negative type", """{"index":-1,"price":"2800"}""", null },
        { "a negative price", """{"index":1,"price":"-2800"}""", null },
        { "a price that is not a number", """{"index":1,"price":"1e9"}""", null },
        { "a price stored as a number", """{"index":1,"price":2800}""", null },
        { "no price", """{"index":1,"price":null}""", null },
        { "a price above what the type costs", """{"index":1,"price":"999999999999"}""", Price },
    };

    /// <summary>
    /// A null worth means the entry is dropped; otherwise the build is offered again and worth is
    /// the refund. The last case stores 999999999999, yet only 2800 may come back, so its balance
    /// ends at 12800.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_stored_build_gives_nothing_beyond_what_the_type_costs_and_is_kept_aside(string what, string stored, string? worth)
    {
        var settings = new MemorySettings();
        settings.SetString(HouseController.UnplacedBuildKey, stored);
        // The entry is stored before the rig is created, because startup is what reads and judges
        // it.
        settings.Save();
        using var rig = new EstateRig(settings);

        // The raw text is kept under a second key in every case, even when the build itself is
        // still honoured at the lower price.
        Assert.Equal(stored, settings.Reload().GetString(HouseController.UnplacedBuildKey + GameManager.UnreadableSuffix));
        Assert.Contains(rig.Host.Errors, e => e.StartsWith(HouseController.UnplacedBuildKey, StringComparison.Ordinal));
        Assert.Equal(worth is not null, rig.Controller.IsPlacing);
        Assert.Equal(worth is not null, settings.Reload().Has(HouseController.UnplacedBuildKey));

        // Cancels by key and then directly. With a build pending only the first may pay; paying
        // twice would give 15600.
        UiSystem.Of(rig.Host.Loop).Events.Back();
        rig.Host.Step();
        rig.Controller.CancelBuild();

        var refund = worth ?? "0";
        Assert.True(StringMath.Add(Start, refund) == rig.Coins, $"{what}: {rig.Coins} coins, {refund} owed at most");
        Assert.False(settings.Reload().Has(HouseController.UnplacedBuildKey));
        // All eight slots, two floors of four, are still free, so no estate came out of the stored
        // text.
        Assert.Equal(8, rig.Controller.EmptySlots());
    }

    /// <summary>
    /// Returns only after the slide has run its length, so callers can click a row at once.
    /// </summary>
    private static void OpenMenu(EstateRig rig)
    {
        rig.Click(Find(rig, "Game/LowerMenu/MenuButton"));
        rig.Host.RunFor(LowerMenuPanel.SlideSeconds + 0.05);
    }

    /// <summary>
    /// The index is the type's place in the catalogue. The cast gives access to ItemHouse's own
    /// labels and button.
    /// </summary>
    private static ItemHouse Row(EstateRig rig, int index) => (ItemHouse)rig.Controller.itemHouses[index];

    /// <summary>
    /// Splits at the first slash: "Game/LowerMenu/MenuButton" becomes root "Game" and path
    /// "LowerMenu/MenuButton". The path must contain a slash; an object that is missing throws with
    /// its path instead of returning null.
    /// </summary>
    private static GameObject Find(EstateRig rig, string path)
    {
        var split = path.IndexOf('/', StringComparison.Ordinal);
        return rig.Host.Loop.FindRoot(path[..split])?.FindPath(path[(split + 1)..]) ?? throw new InvalidOperationException($"nothing at {path}");
    }
}
