using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;

namespace EstateStreet.EndToEnd.Tests;

public class DesktopSmokeTests
{
    /// <summary>How far a drawn pixel may be from the palette colour (antialiasing, blending with the sky).</summary>
    private const int Tolerance = 40;

    [SkippableFact]
    public void The_window_goes_through_consent_and_loading_to_the_street_and_draws_it_in_the_palette()
    {
        Skip.IfNot(DisplayProbe.CanOpen(out var problem), $"no X server to draw on: {problem}");
        using var temp = new TempFolder();
        var shot = temp["street.png"];

        var run = AppProcess.Run(["--data-dir", temp["data"], "--consent", "accept", "--frames", "60", "--screenshot", shot, "--window", "540x960"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("ALSA", run.Output, StringComparison.Ordinal);
        var picture = PictureCodec.Decode(File.ReadAllBytes(shot), "street");
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // Canvas is 1080 x 1920 drawn at half size: the coin and gem icons of the top bar, the lower menu's panel.
        AssertNear(Palette("#FFC83D"), picture.GetPixel(22, 34), "coin icon");
        AssertNear(Palette("#FF5FA2"), picture.GetPixel(485, 34), "gem icon");
        AssertNear(Palette("#FFF8EC"), picture.GetPixel(60, 930), "lower menu panel");
        // Across the road, below where the first golden boat's toast stands: traffic may be passing any one point.
        AssertNear(Palette("#4A4F5A"), Enumerable.Range(0, picture.Width).Select(x => picture.GetPixel(x, 678)).GroupBy(p => p).MaxBy(g => g.Count())!.Key, "road");
    }

    [SkippableFact]
    public void A_wide_window_carries_the_sky_and_the_street_on_into_its_side_bars()
    {
        Skip.IfNot(DisplayProbe.CanOpen(out var problem), $"no X server to draw on: {problem}");
        using var temp = new TempFolder();
        var shot = temp["wide.png"];

        var run = AppProcess.Run(["--data-dir", temp["data"], "--consent", "accept", "--frames", "60", "--screenshot", shot, "--window", "1280x800"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        var picture = PictureCodec.Decode(File.ReadAllBytes(shot), "wide");

        // The canvas is 450 wide in the middle; the road and the sky go on at both sides, with no bare bars.
        foreach (var x in new[] { 40, 1240 })
        {
            AssertNear(Palette("#4A4F5A"), picture.GetPixel(x, 560), $"road at x {x}");
            var sky = picture.GetPixel(x, 200);
            Assert.True(sky.B > 200 && sky.R < 190, $"sky at x {x}: drew {sky}");
            var bar = picture.GetPixel(x, 20);
            Assert.True(bar.B > 120, $"top bar at x {x}: drew {bar}, the bare side bar's navy");
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        using var temp = new TempFolder();

        var run = AppProcess.Run(["--data-dir", temp["data"], "--frames", "1"], new Dictionary<string, string?> { ["DISPLAY"] = ":31999" });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display: run under Xvfb or set DISPLAY", run.Output, StringComparison.Ordinal);
    }

    public static TheoryData<string, bool, string> StoreFailures => new()
    {
        // What is a folder where a file must be, whether a window can open, what the game says.
        { SqliteSettings.FileName, true, "cannot open the stored settings" },
        { SqliteSettings.FileName, false, "cannot open the stored settings" },
        { "backend-credentials.json", true, "cannot keep the backend's credentials" },
    };

    [SkippableTheory]
    [MemberData(nameof(StoreFailures))]
    public void A_store_opened_beside_the_window_that_fails_ends_the_game_with_its_own_message(string blocked, bool display, string message)
    {
        Skip.If(display && !DisplayProbe.CanOpen(out _), "no X server to draw on");
        using var temp = new TempFolder();
        Directory.CreateDirectory(Path.Combine(temp["data"], blocked));

        var run = AppProcess.Run(["--data-dir", temp["data"], "--consent", "accept", "--frames", "1"], display ? null : new Dictionary<string, string?> { ["DISPLAY"] = ":31999" });

        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains(message, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("no display", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("loading scene started", run.Output, StringComparison.Ordinal);
    }

    private static (byte R, byte G, byte B, byte A) Palette(string hex) => Color.FromHex(hex).ToBytes();

    private static void AssertNear((byte R, byte G, byte B, byte A) expected, (byte R, byte G, byte B, byte A) actual, string what)
    {
        var distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance <= Tolerance, $"{what}: expected about {expected}, drew {actual}");
    }
}
