/*
 * Checks how the street's estates travel between the settings store and a running scene: over a
 * restart on one SQLite file, out of unreadable or mismatched saves, and through the rebuild that
 * adds a floor. Most tests write a save into a MemorySettings store, open an EstateRig on it, and
 * compare the live controller with what a reload of the store returns. The save has to be in the
 * store before the rig is constructed, because the rig's constructor loads the scene and lets it
 * place the estates.
 */
using EstateStreet.Art;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Estates;

public class BuildingDataTests
{
    [Fact]
    public void Estates_built_and_finished_in_one_run_stand_in_the_same_slots_after_a_restart_on_the_same_file()
    {
        // Handing this folder to both rigs keeps them from deleting it on disposal, so the
        // database outlives the first run and the finally block has to remove it.
        var folder = Path.Combine(Path.GetTempPath(), "es-estates-sqlite-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, SqliteSettings.FileName);
        try
        {
            string saved;
            // The block ends the first run, and closes its store, before the second rig opens the
            // same file. Only the saved text is carried out for the comparison.
            using (var first = new EstateRig(folder: folder, open: host => SqliteSettings.Open(file, host.Clock, host.Log)))
            {
                // One second of building time lets type 0 finish within the 1.5 seconds run below,
                // while type 1 is started afterwards and is still under construction when the rig
                // closes. The restart thus meets one estate in each state.
                first.Controller.buidings[0].TimeBuilding = 1f;
                first.Build(0, 1, 2);
                first.Host.RunFor(1.5);
                first.Controller.EnableContruct(true, 1);
                first.Click(first.Slot(0, 3));
                saved = first.Settings.GetString(HouseController.BuildingDatasKey);
            }

            using var second = new EstateRig(folder: folder, open: host => SqliteSettings.Open(file, host.Clock, host.Log));

            Assert.Equal(saved, second.Settings.GetString(HouseController.BuildingDatasKey));
            var built = second.House(1, 2);
            Assert.Equal((0, 1), (built.homeIndex, built.data!.CurrentLevel));
            Assert.True(built.GFX!.GameObject.ActiveSelf);
            var building = second.House(0, 3);
            Assert.Equal((1, true), (building.homeIndex, building.IsBuilding));
            // Counts the empty slots of two floors of four: i / 4 is the row and i % 4 the column,
            // so i = 6 is slot (1, 2). Eight slots less the two estates leave 6, which shows that
            // nothing was placed twice.
            Assert.Equal(6, Enumerable.Range(0, 8).Count(i => second.Controller.HouseAt(i / 4, i % 4) is null));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// Each case breaks at a different depth: JSON cut off in mid-string, a bare null, an array as
    /// the root, a number where a list belongs, and text where a level belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[{\"Name\":\"Lemonade")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Items\":[{\"buidingDatas\":7}]}")]
    [InlineData("{\"Items\":[{\"buidingDatas\":[{\"CurrentLevel\":\"high\"}]}]}")]
    public void An_unreadable_save_starts_from_the_catalogue_and_is_kept_aside_with_an_error(string stored)
    {
        var settings = new MemorySettings();
        settings.SetString(HouseController.BuildingDatasKey, stored);
        settings.Save();

        using var rig = new EstateRig(settings);
        rig.Host.RunFor(2);

        var reloaded = settings.Reload();
        Assert.Equal(stored, reloaded.GetString(HouseController.UnreadableKey));
        // The main key holds a fresh catalogue again, so the next start reads a valid save, while
        // the text that could not be read survives under its own key.
        Assert.Equal(JsonHelper.ToJson(Catalogue.Create().ToArray()), reloaded.GetString(HouseController.BuildingDatasKey));
        Assert.Contains(rig.Host.Errors, e => e.StartsWith(HouseController.BuildingDatasKey, StringComparison.Ordinal));
        // Length of a two-dimensional array counts all its elements, here 2 floors times 4 slots.
        Assert.Equal(8, rig.Controller.pointers.Length);
    }

    [Fact]
    public void Saved_estates_merge_into_the_catalogue_by_index_where_the_configured_names_and_prices_win()
    {
        var configured = Catalogue.Create();
        // Only two types are saved, fewer than the catalogue has, so the remaining ones must come
        // from the catalogue itself.
        var old = Catalogue.Create().Take(2).ToList();
        (old[0].Name, old[0].Price, old[0].Revenue) = ("Old name", 1, 999);
        old[0].buidingDatas.Add(new BuidingData { CurrentLevel = 3, Position = new SlotPosition(0, 1) });
        var settings = new MemorySettings();
        settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(old.ToArray()));

        using var rig = new EstateRig(settings);

        var live = rig.Controller.buidings;
        Assert.Equal(configured.Count, live.Count);
        Assert.Equal((configured[0].Name, configured[0].Price, configured[0].Revenue), (live[0].Name, live[0].Price, live[0].Revenue));
        Assert.Equal(3, Assert.Single(live[0].buidingDatas).CurrentLevel);
        // The earnings follow the configured revenue at the saved level 3; had the saved 999 been
        // used, the two values would differ.
        Assert.Equal(House.EarnPerSeconds(configured[0], 3), rig.House(0, 1).earnPerSeconds);
        Assert.Equal(configured.Select(t => t.Name), live.Select(t => t.Name));
    }

    [Fact]
    public void A_save_with_more_types_than_the_catalogue_loads_its_known_estates_and_keeps_the_rest_aside()
    {
        var configured = Catalogue.Create();
        var longer = Catalogue.Create();
        longer[0].buidingDatas.Add(new BuidingData { CurrentLevel = 2, Position = new SlotPosition(1, 1) });
        // This type lands at the index just past the catalogue's last one. Its estate claims slot
        // (0, 0), so wrongly loading it would show up as a house there.
        var extra = new Buiding { Name = "Tomorrow's tower", buidingDatas = [new BuidingData { CurrentLevel = 5, Position = new SlotPosition(0, 0) }] };
        longer.Add(extra);
        var settings = new MemorySettings();
        settings.SetString(HouseController.BuildingDatasKey, JsonHelper.ToJson(longer.ToArray()));

        using var rig = new EstateRig(settings);

        Assert.Equal(configured.Count, rig.Controller.buidings.Count);
        Assert.Equal(2, rig.House(1, 1).data!.CurrentLevel);
        Assert.Null(rig.Controller.HouseAt(0, 0));
        var reloaded = settings.Reload();
        // The surplus is stored as an array in the same form as the main save, so its estates are
        // kept as well as its name.
        Assert.Equal(JsonHelper.ToJson(new[] { extra }), reloaded.GetString(HouseController.BeyondCatalogueKey));
        Assert.Equal(configured.Count, JsonHelper.FromJson<Buiding>(reloaded.GetString(HouseController.BuildingDatasKey)).Length);
        Assert.Contains(rig.Host.LogLines, l => l.Text.Contains("beyond the catalogue", StringComparison.Ordinal));
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void A_new_floor_goes_on_top_in_its_own_design_the_estates_come_back_in_their_slots_and_no_offline_payment_follows()
    {
        var settings = new MemorySettings();
        // The tuples are type, level, row and column. The third estate stands in row 2, which a
        // street of two floors lacks, so it is reported at first and appears only once the third
        // floor exists.
        EstateRig.Seed(settings, (0, 1, 0, 0), (1, 4, 1, 3), (2, 1, 2, 1));
        var payments = 0;
        // The counter is attached in onStart, after the scene has started but before the estates
        // are placed. Attaching it after the constructor would miss the one payment expected here.
        using var rig = new EstateRig(settings, onStart: r => r.Controller.OfflinePayment = () => payments++);
        Assert.Equal(1, payments);
        Assert.Null(rig.Controller.HouseAt(2, 1));
        Assert.Contains(rig.Host.Errors, e => e.Contains("stands in no slot", StringComparison.Ordinal));
        var designs = Designs(rig);
        var content = rig.Controller.content!;
        // The height is copied now because the same content object is measured again after it has
        // grown.
        var height = content.SizeDelta.Y;

        rig.Controller.EnableContruct(true, 3);
        rig.Controller.UnlockNewFloor();
        rig.Host.RunFor(0.05);

        Assert.Equal(3, settings.Reload().GetInt(HouseController.FloorCountKey));
        Assert.Equal(3, rig.Controller.pointers.GetLength(0));
        // The lower floors must keep their pictures in bottom-up order, with design 2 added at the
        // end.
        Assert.Equal([.. designs, rig.Art.Floor(2)], Designs(rig));
        Assert.Equal(height + StreetScene.StoreyHeight, content.SizeDelta.Y);
        Assert.Equal((0, 1), (rig.House(0, 0).homeIndex, rig.House(0, 0).data!.CurrentLevel));
        Assert.Equal((1, 4), (rig.House(1, 3).homeIndex, rig.House(1, 3).data!.CurrentLevel));
        Assert.Equal(2, rig.House(2, 1).homeIndex);
        Assert.Equal(1, payments);

        // A build waiting for its slot waits on through the rebuild, on every empty slot the new floors have.
        Assert.Equal(3, rig.Controller.houseToBuidingIndex);
        // Of the 12 slots, (0, 0), (1, 3) and (2, 1) hold estates and stay hidden; the other nine
        // must show the construct colour.
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(
            rig.Controller.HouseAt(i / 4, i % 4) is null ? DragHandle.ConstructColor : DragHandle.HiddenColor,
            rig.Slot(i / 4, i % 4).GetComponent<Image>()!.Color));

        var top = rig.Slot(2, 0).GetComponent<RectTransform>()!.WorldRect;
        // World Y grows upwards, so the new floor lies exactly one storey height above row 1,
        // compared to three decimals.
        Assert.Equal(rig.Slot(1, 0).GetComponent<RectTransform>()!.WorldRect.Y + StreetScene.StoreyHeight, top.Y, 3);
    }

    // The storey picture of each row, bottom up.
    private static List<Texture?> Designs(EstateRig rig) =>
        [.. Enumerable.Range(0, rig.Controller.pointers.GetLength(0)).Select(row => rig.Slot(row, 0).Parent!.Parent!.GetComponent<Image>()!.Texture)];
}
