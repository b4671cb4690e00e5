using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Game.Tests.Sound;
using EstateStreet.Menus;
using EstateStreet.Rewards;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Display;

/// <summary>UI scale, high contrast and reduced motion: switched on the display panel, applied at once and kept.</summary>
public sealed class DisplayPrefsTests
{
    private const string Panel = "Display/Window/Panel/";

    private static void OpenDisplay(SceneFixture game)
    {
        game.Click("Game/SettingsButton");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click("Settings/Window/Panel/Display");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
    }

    public static TheoryData<string> Pairs() => [.. HighContrast.TextPairs.Select(p => p.Name)];

    [Theory]
    [MemberData(nameof(Pairs))]
    public void EveryHighContrastTextPairMeetsFourAndAHalfToOne(string name)
    {
        var (_, text, background) = HighContrast.TextPairs.Single(p => p.Name == name);
        var ratio = HighContrast.ContrastRatio(text, background);
        Assert.True(ratio >= 4.5, $"{name}: {ratio:0.00}:1");
    }

    [Fact]
    public void TheRatioIsTheStandardOne()
    {
        Assert.Equal(21, HighContrast.ContrastRatio(Color.Black, Color.White), 3);
        Assert.Equal(1, HighContrast.ContrastRatio(Palette.Primary, Palette.Primary), 6);
        Assert.Equal(4.48, HighContrast.ContrastRatio(Color.White, Color.FromHex("#777777")), 2);

        // the ordinary palette's white captions do not pass; that is why the variant exists
        Assert.True(HighContrast.ContrastRatio(Palette.TextLight, Palette.Primary) < 4.5);
    }

    [Fact]
    public void HighContrastRecoloursTextAndButtonsAtOnceAndIsKept()
    {
        MemorySettings settings;
        using (var game = StreetSound.Open())
        {
            OpenDisplay(game);
            var title = game.Find("Display/Window/Panel/Title").GetComponentInChildren<Text>()!;
            var scale = game.Find(Panel + "UiScale/Scale100").GetComponent<Image>()!;
            Assert.Equal(Palette.TextDark, title.DrawColor);
            Assert.Same(scale.Texture, scale.DrawTexture);

            game.Click(Panel + "HighContrast");
            Assert.Equal(1, game.Settings.GetInt(DisplayPrefs.HighContrastKey));
            Assert.Equal(HighContrast.TextDark, title.DrawColor);
            Assert.NotSame(scale.Texture, scale.DrawTexture);
            Assert.Same(game.Services.Art.Button(116, 96, HighContrast.Primary), scale.DrawTexture);
            settings = game.Settings.Reload();
        }

        using var again = StreetSound.Open(settings);
        var counter = again.Find("Game/TopBar/Coins").GetComponent<Text>()!;
        Assert.NotNull(UiSystem.Of(again.Host.Loop).ColorMap);
        Assert.Equal(HighContrast.Map(counter.Color).WithAlpha(counter.DrawColor.A), counter.DrawColor);
        OpenDisplay(again);
        again.Click(Panel + "HighContrast");
        Assert.Null(UiSystem.Of(again.Host.Loop).ColorMap);
        Assert.Equal(0, again.Settings.GetInt(DisplayPrefs.HighContrastKey));
    }

    [Theory]
    [InlineData(90)]
    [InlineData(125)]
    [InlineData(150)]
    public void TheScaleGrowsTheCanvasUnitsAtOnceAndIsKept(int percent)
    {
        MemorySettings settings;
        using (var game = StreetSound.Open())
        {
            OpenDisplay(game);
            var canvas = game.Find("Game").GetComponent<Canvas>()!;
            var before = canvas.ScaleFactor;
            game.Click(Panel + $"UiScale/Scale{percent}");
            Assert.Equal(percent, game.Settings.GetInt(DisplayPrefs.UiScaleKey));
            Assert.Equal(before * percent / 100f, canvas.ScaleFactor, 4);
            Assert.Equal(1080f * 100 / percent, canvas.ReferenceResolution.X, 2);
            Assert.Equal(1920f * 100 / percent, canvas.ReferenceResolution.Y, 2);

            // the top bar keeps to the window's top edge at every scale
            game.Host.RunFor(0.05);
            var bar = game.Find("Game/TopBar").GetComponent<RectTransform>()!;
            Assert.Equal(canvas.ReferenceResolution.Y, bar.WorldRect.YMax, 1);
            settings = game.Settings.Reload();
        }

        using var again = StreetSound.Open(settings);
        Assert.Equal(percent / 100f, UiSystem.Of(again.Host.Loop).UiScale);
    }

    [Fact]
    public void ReducedMotionDropsFlyingIconsAndShortensTheDialogs()
    {
        using var game = StreetSound.Open();
        OpenDisplay(game);
        game.Click(Panel + "ReducedMotion");
        Assert.Equal(1, game.Settings.GetInt(DisplayPrefs.ReducedMotionKey));
        game.Click(Panel.Replace("Panel/", "Panel/Close", StringComparison.Ordinal));
        game.Host.RunFor(SettingsDialog.OpenSeconds);

        var fx = LoopSingletons.Of(game.Host.Loop).Get<Fx>()!;
        var made = fx.Created;
        fx.FxCoin(5);
        game.Host.RunFor(1);
        Assert.Equal(made, fx.Created);

        // the settings panel is fully open well before the ordinary quarter second
        game.Click("Settings/Window/Panel/Close");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click("Game/SettingsButton");
        game.Host.RunFor(SettingsDialog.OpenSeconds * DisplayPrefs.ReducedTweenShare + 0.02);
        Assert.Equal(1, game.Find("Settings/Window/Panel").GetComponent<RectTransform>()!.LocalScale.X, 3);
    }
}
