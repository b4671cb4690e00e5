/*
 * Opens the real street scene and checks its top bar against GameManager: the coin, gem and level
 * texts, the level bar, the short pop of the coin counter and the room it has. OpenStreet loads
 * the scene and runs one frame, and TextAt fetches a label by its path in the scene. Saved amounts
 * enter through MemorySettings, and loading the scene again creates a new manager that continues
 * from what the previous one stored.
 */
using System.Numerics;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;

namespace EstateStreet.Game.Tests.Economy;

public class TopBarTests
{
    /// <summary>
    /// Stored values have to be in the settings before this call, since the scene's first frame
    /// already shows them. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static SceneFixture OpenStreet(MemorySettings? settings = null)
    {
        var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        return game;
    }

    private static Text TextAt(SceneFixture game, string path) => game.Find(path).GetComponent<Text>()!;

    [Fact]
    public void A_first_start_shows_ten_thousand_coins_at_level_one_with_an_empty_level_bar()
    {
        using var game = OpenStreet();

        Assert.Equal("10,000", TextAt(game, "Game/TopBar/Coins").Content);
        Assert.Equal("0", TextAt(game, "Game/TopBar/Gems").Content);
        Assert.Equal("Level 1", TextAt(game, "Game/TopBar/LevelLabel").Content);
        Assert.Equal(0, game.Find("Game/TopBar/LevelBar/Slider/Fill").GetComponent<Image>()!.FillAmount);
        var manager = game.Find("GameManager").GetComponent<GameManager>()!;
        Assert.Same(manager, GameManager.Instance);
        // The coin total and level progress are texts of digits, not numbers, so they are compared
        // as strings.
        Assert.Equal(("10000", 1, "0"), (manager.totalCoins, manager.currentLevel, manager.totalLevelProcess));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void The_coin_counter_changes_at_once_and_pops_back_to_size_in_a_fifth_of_a_second()
    {
        using var game = OpenStreet();
        var counter = TextAt(game, "Game/TopBar/Coins");
        var manager = GameManager.Instance!;

        manager.AddCoins("1500");

        // The text and the enlarged scale are in place when AddCoins returns, before any frame has
        // run. Only the shrinking back needs time.
        Assert.Equal("11,500", counter.Content);
        Assert.Equal(new Vector2(1.1f), counter.RectTransform.LocalScale);
        game.Host.RunFor(0.1);
        var halfway = counter.RectTransform.LocalScale.X;
        // The bounds leave out both 1 and 1.1, so the counter must be on its way after half the
        // time, but the shape of the curve stays open.
        Assert.InRange(halfway, 1.0001f, 1.0999f);
        game.Host.RunFor(0.1);
        Assert.Equal(Vector2.One, counter.RectTransform.LocalScale);

        // The same text again is no change, so no pop.
        manager.AddCoins("0");
        // A pop would set the scale to 1.1 at once, so no frame has to run before this check.
        Assert.Equal(Vector2.One, counter.RectTransform.LocalScale);
    }

    [Fact]
    public void A_twenty_digit_balance_fits_the_coin_counter_in_its_short_form()
    {
        var settings = new MemorySettings();
        // Twenty digits are more than a long can hold, so this balance works only as long as it is
        // handled as text.
        settings.SetString("totalCoins", "12345678901234567890");
        using var game = OpenStreet(settings);
        var counter = TextAt(game, "Game/TopBar/Coins");

        Assert.Equal("12345678,901T", counter.Content);
        var lines = counter.GetLines();
        // One line no wider than its box shows that the text was neither wrapped nor left to
        // overflow; the font size check then limits how far it may shrink to fit.
        Assert.Single(lines);
        Assert.True(lines[0].Width <= counter.RectTransform.Size.X, $"{lines[0].Width} wider than {counter.RectTransform.Size.X}");
        Assert.True(lines[0].Runs[0].FontSize >= 30, "never smaller than 30 units");

        // A long gem count beside it must not run into it either.
        var coins = counter.RectTransform.WorldRect;
        var gems = game.Find("Game/TopBar/Gems").GetComponent<RectTransform>()!.WorldRect;
        Assert.True(coins.XMax < gems.X, $"coin counter {coins} reaches the gem counter {gems}");
    }

    [Fact]
    public void Opening_the_street_again_replaces_the_manager_and_it_reads_what_the_last_one_saved()
    {
        using var game = OpenStreet();
        var first = GameManager.Instance!;
        // No save is requested here: AddCoins stores the total itself, so the next manager finds
        // 10000 + 2345 = 12345.
        first.AddCoins("2345");

        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();

        var second = GameManager.Instance!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal("12345", second.totalCoins);
        Assert.Equal("12,345", TextAt(game, "Game/TopBar/Coins").Content);
    }
}
