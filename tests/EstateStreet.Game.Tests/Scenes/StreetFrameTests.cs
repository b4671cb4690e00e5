/*
 * Checks the layout of the street scene by comparing world rectangles of its parts: the frame
 * between the bars, the scroll range, the clouds and the coin counter. Every test gets its scene
 * from OpenStreet and finds objects by path, so renaming an object in the scene breaks the lookup
 * with an exception. In these rectangles Y is the lower edge and YMax the upper one, in canvas
 * units.
 */
using EstateStreet.Engine;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Scenes;

public class StreetFrameTests
{
    /// <summary>
    /// Loads the game scene directly, so neither consent nor loading runs first, and steps one
    /// frame to let the scene open before it is searched. The balance has to be in the store before
    /// the load. It is text because amounts may be longer than a long can hold, as the twenty-digit
    /// case is. The caller disposes the fixture.
    /// </summary>
    private static SceneFixture OpenStreet(string coins = "10000")
    {
        var settings = new MemorySettings();
        settings.SetString("totalCoins", coins);
        var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        return game;
    }

    [Fact]
    public void The_street_lies_between_the_top_bar_and_the_lower_menu_with_every_slot_of_the_first_floor_in_view()
    {
        using var game = OpenStreet();
        var topBar = game.Find("Game/TopBar").GetComponent<RectTransform>()!.WorldRect;
        var menu = game.Find("Game/LowerMenu").GetComponent<RectTransform>()!.WorldRect;
        var street = game.Find("Game/Street").GetComponent<RectTransform>()!.WorldRect;

        Assert.Equal(topBar.Y, street.YMax, 3);
        Assert.Equal(menu.YMax, street.Y, 3);
        // Column 0 to SlotsPerFloor - 1 must lie wholly inside the street and within a width of
        // 1080, so a slot that is cut on one side fails with its rectangle in the message.
        for (var column = 0; column < StreetScene.SlotsPerFloor; column++)
        {
            var slot = game.Find($"Game/Street/Content/Floors/Floor0/Houses/Slot{column}").GetComponent<RectTransform>()!.WorldRect;
            Assert.True(slot.Y >= street.Y && slot.YMax <= topBar.Y && slot.X >= 0 && slot.XMax <= 1080, $"slot {column} at {slot}");
        }

        Assert.NotNull(game.Find("Game/Street/Content/Floors/Floor1"));
    }

    [Fact]
    public void The_street_opens_on_the_ground_floor_and_the_wheel_scrolls_it_up_to_the_sky_and_no_further()
    {
        using var game = OpenStreet();
        var street = game.Find("Game/Street").GetComponent<RectTransform>()!;
        var content = game.Find("Game/Street/Content").GetComponent<RectTransform>()!;
        Assert.Equal(street.WorldRect.Y, content.WorldRect.Y, 3);

        var canvas = Canvas.FindCanvas(street.GameObject)!;
        var over = canvas.CanvasToScreen(street.WorldRect.Center);
        // One notch per frame, more than the way to the top needs, so that the end position shows
        // the limit and not the distance scrolled. The two seconds afterwards let the movement
        // settle.
        for (var i = 0; i < 40; i++)
        {
            EventSystem.Of(game.Host.Loop).Scroll(over, new System.Numerics.Vector2(0, 1));
            game.Host.Step();
        }

        game.Host.RunFor(2);
        Assert.Equal(street.WorldRect.YMax, content.WorldRect.YMax, 1);
    }

    [Fact]
    public void No_cloud_is_cut_by_the_top_bar_while_the_street_rests_on_its_ground_floor()
    {
        using var game = OpenStreet();
        var street = game.Find("Game/Street").GetComponent<RectTransform>()!.WorldRect;
        var clouds = game.Find("Game/Street/Content").Children.Where(c => c.Name == "Cloud").ToList();
        // Without this the loop below would pass on a street that has no clouds at all.
        Assert.NotEmpty(clouds);
        foreach (var cloud in clouds)
        {
            var rect = cloud.GetComponent<RectTransform>()!.WorldRect;
            // A cloud passes if it is fully inside the street or starts at or above its top edge.
            // With a top at 1500, a cloud from 1400 to 1480 is whole, one from 1500 to 1580 is
            // hidden, and one from 1450 to 1530 fails both.
            var whole = rect.YMax <= street.YMax && rect.Y >= street.Y;
            var hidden = rect.Y >= street.YMax;
            Assert.True(whole || hidden, $"cloud at {rect} straddles the street's top {street.YMax}");
        }
    }

    [Fact]
    public void A_twenty_digit_balance_fits_the_coin_counter()
    {
        using var game = OpenStreet("12345678901234567890");
        var counter = game.Find("Game/TopBar/Coins").GetComponent<Text>()!;

        var widest = counter.GetLines().Max(l => l.Width);
        Assert.True(widest <= counter.RectTransform.Size.X, $"{widest} wider than {counter.RectTransform.Size.X}");
        // Width alone could be met by wrapping the number or shrinking it, so the single line here
        // and the font size below rule both out.
        Assert.Single(counter.GetLines());
        Assert.True(counter.GetLines()[0].Runs[0].FontSize >= 30, "never smaller than 30 units");
    }
}
