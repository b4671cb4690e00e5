/*
 * Checks the switch between short and exact amounts, both in the text GameManager formats and in
 * the coin counter on the top bar. TurnOn clicks through to the switch, and Counter reads what the
 * player sees. One test compares both forms for balances of up to sixty digits; the other reopens
 * the game on the reloaded settings and then switches back.
 */
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Game.Tests.Sound;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Display;

/// <summary>"Exact amounts": every digit, grouped by threes, switched from the settings and kept.</summary>
public sealed class ExactAmountsTests
{
    private const string Switch = "Display/Window/Panel/ExactAmounts";

    /// <summary>
    /// The control is a toggle, so this turns exact amounts on only when they are off, as they are
    /// in a game opened without stored settings.
    /// </summary>
    private static void TurnOn(SceneFixture game)
    {
        game.Click("Game/SettingsButton");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click("Settings/Window/Panel/Display");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click(Switch);
    }

    private static string Counter(SceneFixture game) => game.Find("Game/TopBar/Coins").GetComponent<Text>()!.Content;

    [Theory]
    [InlineData("0", "0", "0")]
    [InlineData("999", "999", "999")]
    [InlineData("1000", "1,000", "1,000")]
    [InlineData("1234567890123456789012345", "1,234,567,890,123,456,789,012,345", "1234567890123,456T")]
    [InlineData("123456789012345678901234567890123456789012345678901234567890", "123,456,789,012,345,678,901,234,567,890,123,456,789,012,345,678,901,234,567,890", "123456789012345678901234567890123456789012345678,901T")]
    public void TheSwitchShowsEveryDigitAtOnceAndTheShortFormStaysTheDefault(string balance, string exact, string shortForm)
    {
        using var game = StreetSound.Open();
        var manager = GameManager.Instance!;
        // Setting the field does not redraw the counter, so UpdateCoins has to follow. The short
        // form cuts digits without rounding: the 25-digit balance loses its last nine and ends in
        // "123,456T".
        manager.totalCoins = balance;
        manager.UpdateCoins();
        Assert.Equal(shortForm, Counter(game));
        Assert.Equal("$" + shortForm, GameManager.StringToCurrentcy(balance, true));

        TurnOn(game);
        Assert.Equal(1, game.Settings.GetInt(AmountStyle.ExactKey));
        Assert.Equal(exact, GameManager.StringToCurrentcy(balance, false));
        Assert.Equal("$" + exact, GameManager.StringToCurrentcy(balance, true));

        // The counter keeps every digit, broken only after a separator when it no longer fits at the smallest type.
        var shown = Counter(game);
        // Only line breaks are taken out before comparing, so a lost digit or separator still
        // fails.
        Assert.Equal(exact, shown.Replace("\n", "", StringComparison.Ordinal));
        var label = game.Find("Game/TopBar/Coins").GetComponent<Text>()!;
        // Among these balances only those of 25 and 60 digits are too wide for one line, and their
        // breaks must come straight after a comma.
        Assert.Equal(balance.Length > 20, shown.Contains(",\n", StringComparison.Ordinal));
        Assert.All(label.GetLines(), line => Assert.True(line.Width <= label.RectTransform.Size.X + 0.5f, $"line of {line.Width} in {label.RectTransform.Size.X}"));
        Assert.True(label.FontScale * label.FontSize >= 30 - 0.01f);
    }

    [Fact]
    public void TheSettingIsStoredAndReadAtTheNextStart()
    {
        MemorySettings settings;
        using (var game = StreetSound.Open())
        {
            TurnOn(game);
            settings = game.Settings.Reload();
        }

        using var again = StreetSound.Open(settings);
        GameManager.Instance!.totalCoins = "12345678";
        GameManager.Instance.UpdateCoins();
        Assert.Equal("12,345,678", Counter(again));
        again.Click("Game/SettingsButton");
        again.Host.RunFor(SettingsDialog.OpenSeconds);
        again.Click("Settings/Window/Panel/Display");
        again.Host.RunFor(SettingsDialog.OpenSeconds);
        // This click turns the setting off, and the counter must change without another
        // UpdateCoins. 12345678 becomes "12,345M": the last three digits are cut, where rounding
        // would give 12,346.
        again.Click(Switch);
        Assert.Equal("12,345M", Counter(again));
        Assert.Equal(0, again.Settings.GetInt(AmountStyle.ExactKey));
    }
}
