/*
 * Drives the display panel through clicks and checks three preferences: high contrast, UI scale
 * and reduced motion. Each click test opens a game, reaches the panel through OpenDisplay, clicks
 * a control, then reads the stored key and what is drawn or moving. The contrast and scale tests
 * dispose that game and open a second one on the reloaded settings, to show that the choice
 * outlives a run. The colour pairs and the ratio formula are checked directly, with no game open.
 */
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

    /// <summary>
    /// Goes through the settings dialog because the display panel is opened from there. Each click
    /// is followed by the full opening time, so the next click meets a panel that has finished
    /// opening.
    /// </summary>
    private static void OpenDisplay(SceneFixture game)
    {
        game.Click("Game/SettingsButton");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click("Settings/Window/Panel/Display");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
    }

    /// <summary>
    /// Passes names instead of colours, so each pair runs as a case of its own and a failure tells
    /// which pair it was. The test looks the name up with Single, so two pairs sharing a name would
    /// fail.
    /// </summary>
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
        // Black and white give the largest possible ratio, (1 + 0.05) / (0 + 0.05) = 21, and a
        // colour against itself gives 1. White on #777777 comes to about 4.48, just under the 4.5
        // limit, so a small error in the formula shows here.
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
            // With the variant off, the image draws its own texture. Once it is on, Texture stays
            // as it was and only DrawTexture differs.
            Assert.Same(scale.Texture, scale.DrawTexture);

            game.Click(Panel + "HighContrast");
            Assert.Equal(1, game.Settings.GetInt(DisplayPrefs.HighContrastKey));
            Assert.Equal(HighContrast.TextDark, title.DrawColor);
            Assert.NotSame(scale.Texture, scale.DrawTexture);
            // Same compares instances, so Art.Button has to hand back one shared texture for equal
            // size and colour; building a new one per call would fail here.
            Assert.Same(game.Services.Art.Button(116, 96, HighContrast.Primary), scale.DrawTexture);
            settings = game.Settings.Reload();
        }

        using var again = StreetSound.Open(settings);
        var counter = again.Find("Game/TopBar/Coins").GetComponent<Text>()!;
        Assert.NotNull(UiSystem.Of(again.Host.Loop).ColorMap);
        // Color keeps the ordinary palette value and the map is applied only to what is drawn. The
        // alpha is copied from the drawn colour, so this compares red, green and blue alone.
        Assert.Equal(HighContrast.Map(counter.Color).WithAlpha(counter.DrawColor.A), counter.DrawColor);
        OpenDisplay(again);
        // The second click switches the variant off again: the map is removed altogether and the
        // key is stored as 0.
        again.Click(Panel + "HighContrast");
        Assert.Null(UiSystem.Of(again.Host.Loop).ColorMap);
        Assert.Equal(0, again.Settings.GetInt(DisplayPrefs.HighContrastKey));
    }

    [Theory]
    [InlineData(90)]
    [InlineData(125)]
    [InlineData(150)]
    public void TheScaleSetsTextLargerAsFarAsItFitsAtOnceAndIsKept(int percent)
    {
        var wanted = percent / 100f;
        MemorySettings settings;
        using (var game = StreetSound.Open())
        {
            OpenDisplay(game);
            var title = game.Find(Panel + "Title").GetComponentInChildren<Text>()!;
            Assert.Equal(1, title.FontScale);
            game.Click(Panel + $"UiScale/Scale{percent}");
            Assert.Equal(percent, game.Settings.GetInt(DisplayPrefs.UiScaleKey));
            // The title may stop growing when its box is full, but must reach at least 1.2. At 150
            // percent the accepted range is 1.2 to 1.5, at 125 it is 1.2 to 1.25, and at 90 it is
            // 0.9 exactly, within the tolerance.
            Assert.InRange(title.FontScale, Math.Min(wanted, 1.2f), wanted + 0.001f);

            // every text on the panel and the top bar: at the scale, or as large as still fits its box, never
            // smaller than before unless it shrinks to fit anyway
            game.Host.RunFor(0.05);
            var texts = game.Find("Display/Window/Panel").GetComponentsInChildren<Text>()
                .Concat(game.Find("Game/TopBar").GetComponentsInChildren<Text>()).ToList();
            Assert.NotEmpty(texts);
            Assert.All(texts, text =>
            {
                var scale = text.FontScale;
                var box = text.RectTransform.Size;
                var lines = text.GetLines();
                var fits = lines.Sum(l => l.Height) <= box.Y + 0.01f && lines.Max(l => l.Width) <= box.X + 0.01f;
                Assert.True(Math.Abs(scale - wanted) < 0.001f || fits, $"{text.GameObject.Name} at {scale} does not fit");
                // The lower bound depends on BestFit. Such a text may shrink to MinFontSize /
                // FontSize, while a fixed text may not drop below 1, or below 0.9 when 90 percent
                // was asked for.
                Assert.True(scale >= (text.BestFit ? Math.Min(wanted, text.MinFontSize / text.FontSize) : Math.Min(1, wanted)) - 0.001f, $"{text.GameObject.Name} at {scale}");
            });
            settings = game.Settings.Reload();
        }

        using var again = StreetSound.Open(settings);
        Assert.Equal(wanted, UiSystem.Of(again.Host.Loop).UiScale);
    }

    [Fact]
    public void ReducedMotionDropsFlyingIconsAndShortensTheDialogs()
    {
        using var game = StreetSound.Open();
        OpenDisplay(game);
        game.Click(Panel + "ReducedMotion");
        Assert.Equal(1, game.Settings.GetInt(DisplayPrefs.ReducedMotionKey));
        // The replacement turns the prefix into "Display/Window/Panel/Close", the panel's close
        // button.
        game.Click(Panel.Replace("Panel/", "Panel/Close", StringComparison.Ordinal));
        game.Host.RunFor(SettingsDialog.OpenSeconds);

        var fx = LoopSingletons.Of(game.Host.Loop).Get<Fx>()!;
        // Created is compared before and after, with a second of play between, so icons made late
        // would be noticed as well as those made at once.
        var made = fx.Created;
        fx.FxCoin(5);
        game.Host.RunFor(1);
        Assert.Equal(made, fx.Created);

        // the settings panel is fully open well before the ordinary quarter second
        game.Click("Settings/Window/Panel/Close");
        game.Host.RunFor(SettingsDialog.OpenSeconds);
        game.Click("Game/SettingsButton");
        // Waits only the shortened share of the opening time plus 0.02 seconds, a little over one
        // frame at 60 a second. A panel still opening at the ordinary speed would have a scale
        // below 1 here.
        game.Host.RunFor(SettingsDialog.OpenSeconds * DisplayPrefs.ReducedTweenShare + 0.02);
        Assert.Equal(1, game.Find("Settings/Window/Panel").GetComponent<RectTransform>()!.LocalScale.X, 3);
    }
}
