/*
 * Plays the settings dialog with real clicks on the street scene and checks what it shows, stores
 * and sounds like. A click on the gear starts an opening animation of OpenSeconds, and
 * OpenSettings waits it out before the tests use the rows. Shown reads a row's state from the
 * picture, Stored reads it from the settings, and the tests compare the two with what was clicked.
 * The store starts empty unless a test passes one, and then all three switches are on.
 */
using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Menus;

namespace EstateStreet.Game.Tests.Sound;

public class SettingsScreenTests
{
    private const string Panel = "Settings/Window/Panel";

    private static GameObject Window(SceneFixture game) => game.Find("Settings/Window");

    /// <summary>
    /// Click aims at the middle of an object as it stands at that moment, so the panel is given
    /// time to reach its full size before any row is clicked.
    /// </summary>
    private static void OpenSettings(SceneFixture game)
    {
        game.Click("Game/SettingsButton");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
    }

    /// <summary>
    /// The tick is read through IsActiveAndEnabled, which is also false when a parent is inactive,
    /// so a row reads as ticked only while the window is open.
    /// </summary>
    private static (bool Ticked, Color Box) Shown(SceneFixture game, string row) =>
        (game.Find($"{Panel}/{row}/Box/Tick").GetComponent<Image>()!.IsActiveAndEnabled, game.Find($"{Panel}/{row}/Box").GetComponent<Image>()!.Color);

    [Fact]
    public void The_gear_button_opens_the_settings_over_the_street_and_the_cross_or_the_back_key_closes_them()
    {
        using var game = StreetSound.Open();
        Assert.False(Window(game).ActiveSelf);

        game.Click("Game/SettingsButton");
        Assert.True(Window(game).ActiveSelf);
        Assert.Equal(["click"], game.Effects());
        var panel = game.Find(Panel).GetComponent<RectTransform>()!;
        // Stops in the middle of the animation, where the scale must be neither 1 nor out of its
        // range. The next full OpenSeconds then runs well past the end, so the scale is compared
        // exactly.
        game.Host.RunFor(SettingsDialog.OpenSeconds / 2);
        Assert.InRange(panel.LocalScale.X, 0.05f, 1.15f); // on its way, overshooting a little
        Assert.NotEqual(1f, panel.LocalScale.X);
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        Assert.Equal(Vector2.One, panel.LocalScale);
        Assert.Equal(SettingsScreen.PanelWidth, panel.Size.X);
        Assert.Equal("Settings", game.Find($"{Panel}/Title").GetComponent<Text>()!.Content);
        Assert.Equal(["Music", "Sound effects", "Vibration"], new[] { "Music", "Effects", "Vibration" }.Select(r => game.Find($"{Panel}/{r}/Label").GetComponent<Text>()!.Content));

        // The dim in front of the street takes the clicks meant for what lies under it.
        var gear = game.Find("Game/SettingsButton").GetComponent<RectTransform>()!;
        var hit = UiSystem.Of(game.Host.Loop).Events.Raycast(Canvas.FindCanvas(gear.GameObject)!.CanvasToScreen(gear.WorldRect.Center));
        Assert.Equal("Dim", hit?.GameObject.Name);

        game.Click($"{Panel}/Close");
        Assert.True(Window(game).ActiveSelf); // shrinking away
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        Assert.False(Window(game).ActiveSelf);

        OpenSettings(game);
        UiSystem.Of(game.Host.Loop).Events.Back();
        // Unlike Click, Back runs no frame of its own, so one more is added for the closing to
        // finish.
        game.Host.RunFor(SettingsDialog.OpenSeconds + game.Host.FrameSeconds);
        Assert.False(Window(game).ActiveSelf);
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData("Music")]
    [InlineData("Effects")]
    [InlineData("Vibration")]
    public void Clicking_a_row_flips_its_switch_stores_it_at_once_and_shows_it(string row)
    {
        using var game = StreetSound.Open();
        OpenSettings(game);
        Assert.Equal((true, Palette.Primary), Shown(game, row));

        game.Click($"{Panel}/{row}");
        Assert.Equal((false, Palette.Disabled), Shown(game, row));
        // Reloaded straight after the click, with the dialog still open, so the switch cannot wait
        // for the window to close before it saves.
        Assert.Equal(false, Stored(game.Settings.Reload(), row));

        game.Click($"{Panel}/{row}");
        Assert.Equal((true, Palette.Primary), Shown(game, row));
        Assert.Equal(true, Stored(game.Settings.Reload(), row));
    }

    [Fact]
    public void Switches_stored_off_show_off_when_the_screen_first_opens()
    {
        // Effects keeps its default of on, so the mixed result shows that each row reads its own
        // key.
        using var game = StreetSound.Open(StreetSound.Stored(music: 0, vibration: "False"));
        OpenSettings(game);

        Assert.Equal((false, Palette.Disabled), Shown(game, "Music"));
        Assert.Equal((true, Palette.Primary), Shown(game, "Effects"));
        Assert.Equal((false, Palette.Disabled), Shown(game, "Vibration"));
    }

    [Fact]
    public void Turning_effects_off_from_the_screen_is_silent_and_turning_them_on_clicks()
    {
        using var game = StreetSound.Open();
        OpenSettings(game);
        // Forgets the click the gear button made, so the lists below hold what the row itself
        // plays.
        game.Audio().Clear();

        game.Click($"{Panel}/Effects");
        Assert.Empty(game.Effects());
        game.Click($"{Panel}/Effects");
        Assert.Equal(["click"], game.Effects());
    }

    /// <summary>
    /// Reads a row back from its key, with null for a missing or unexpected value. A missing volume
    /// comes back as -1 and therefore null, which fails a comparison with false instead of passing
    /// as switched off. The vibration text must match in case, and the key is spelled as the game
    /// stores it.
    /// </summary>
    private static bool? Stored(MemorySettings saved, string row) => row switch
    {
        "Music" => saved.GetFloat("volumeMusic", -1) switch { 1 => true, 0 => false, _ => null },
        "Effects" => saved.GetFloat("volumeFX", -1) switch { 1 => true, 0 => false, _ => null },
        _ => saved.GetString("usingVibarte") switch { "True" => true, "False" => false, _ => null },
    };
}
