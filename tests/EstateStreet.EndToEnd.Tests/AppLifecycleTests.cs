/*
 * Starts the game as a separate process through AppProcess and judges it by exit status, output
 * and the files it leaves. Each test has its own temporary data folder, so the lock and the stores
 * are not shared between tests. Long-running games are first awaited until the street is open and
 * then signalled; short runs end by themselves through --frames. The cases cover the folder lock,
 * the order of start-up, closing on signals, and refusals of bad options or unusable paths.
 */
using EstateStreet.Engine;
using EstateStreet.Engine.Raylib;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The game process's start and end: one copy per data folder, closing on signals, folders it cannot use.</summary>
public class AppLifecycleTests
{
    /// <summary>
    /// Log text that marks the end of start-up. Tests wait for it before they signal a game or
    /// start a second copy, so that the lock and the stores are in use by then.
    /// </summary>
    private const string StreetOpen = "street open";

    // The game that would open a window finds no display, so a check that is missing shows as "no display".
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = ":31999" };

    [Fact]
    public void A_second_copy_on_the_same_folder_exits_with_status_2_and_the_lock_is_free_again_after_the_first_is_killed()
    {
        using var temp = new TempFolder();
        // Without --frames this copy keeps running, and so keeps the lock, until the test kills
        // it.
        using var first = AppProcess.Running.Start(["--headless", "--data-dir", temp["data"], "--consent", "accept"]);
        first.WaitForOutput(StreetOpen);

        var second = AppProcess.Run(["--headless", "--data-dir", temp["data"], "--consent", "accept", "--frames", "5"]);

        Assert.True(second.ExitCode == 2, $"exit {second.ExitCode}:\n{second.Output}");
        Assert.Contains($"another copy of the game is running with the data folder {temp["data"]}", second.Output, StringComparison.Ordinal);
        // The second copy must be turned away before it starts a backend of its own.
        Assert.DoesNotContain("backend: http", second.Output, StringComparison.Ordinal);
        Assert.False(first.HasExited, $"the first copy ended:\n{first.Output}");

        // A lock that died with its process never blocks the next start.
        first.Signal("KILL");
        // A process ended by a signal reports 128 plus the signal number; KILL is 9, so 137. It
        // cannot be caught, so the game has no chance to release the lock itself.
        Assert.Equal(137, first.WaitForExit(60).ExitCode);
        var third = AppProcess.Run(["--headless", "--data-dir", temp["data"], "--frames", "5"]);
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}:\n{third.Output}");
    }

    [Fact]
    public void The_log_accounts_for_each_step_from_launch_to_the_street_in_order()
    {
        using var temp = new TempFolder();
        var run = AppProcess.Run(["--headless", "--data-dir", temp["data"], "--consent", "accept", "--frames", "1"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        string[] steps =
        [
            "start-up: runtime up", "start-up: data folder locked", "start-up: settings opened", "start-up: loading scene started",
            "start-up: backend ready for the login", "start-up: time sync answered", "start-up: registration answered",
            "start-up: login answered", "start-up: login done, opening the street", StreetOpen,
        ];
        // Takes the first position of each step in the output, or -1 when it is missing. Each
        // position must be below the next: 10, 40, 25 would fail on the pair 40 and 25.
        var at = steps.Select(step => run.Output.IndexOf(step, StringComparison.Ordinal)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second), $"steps out of order or missing:\n{run.Output}");
        // This step must appear, but its place among the others is not checked.
        Assert.Contains("start-up: backend started", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Failures_that_are_not_a_second_copy_do_not_suggest_one()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(Path.Combine(temp["data"], SqliteSettings.FileName)); // a folder where the file must be

        var run = AppProcess.Run(["--headless", "--data-dir", temp["data"], "--frames", "1"]);

        // A second copy also exits with 2, so the status cannot tell the two causes apart and the
        // message has to.
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("cannot open the stored settings", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("another copy", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The signal name as the kill command takes it, and whether the game opens a window. HUP is
    /// tried only without one.
    /// </summary>
    public static TheoryData<string, bool> Signals => new()
    {
        { "TERM", false },
        { "INT", false },
        { "HUP", false },
        { "TERM", true },
        { "INT", true },
    };

    [SkippableTheory]
    [MemberData(nameof(Signals))]
    public void A_signal_closes_the_game_as_a_window_close_does(string signal, bool window)
    {
        // Only the window cases need a display; the headless ones run on any machine.
        Skip.If(window && !DisplayProbe.CanOpen(out _), "no X server to draw on");
        using var temp = new TempFolder();
        using var game = AppProcess.Running.Start(window
            ? ["--data-dir", temp["data"], "--consent", "accept", "--window", "270x480"]
            : ["--data-dir", temp["data"], "--consent", "accept", "--headless"]);
        game.WaitForOutput(StreetOpen);

        game.Signal(signal);
        // If the game ignores the signal, it is killed after 90 seconds and reported as -1, which
        // the next check turns into a failure with the full output.
        var closed = game.WaitForExit(90);

        Assert.True(closed.ExitCode == 0, $"exit {closed.ExitCode}:\n{closed.Output}");
        Assert.Contains($"SIG{signal} received: closing as a window close does", closed.Output, StringComparison.Ordinal);
        Assert.Contains("backend: stopped", closed.Output, StringComparison.Ordinal);

        // Both stores closed cleanly: their write-ahead logs were folded back into the files and removed.
        Assert.False(File.Exists(Path.Combine(temp["data"], SqliteSettings.FileName + "-wal")), "settings store left open");
        Assert.False(File.Exists(Path.Combine(temp["data"], "backend.db-wal")), "backend database left open");
        using var stored = SqliteSettings.Open(Path.Combine(temp["data"], SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent);
        // Reading the store after the process has ended shows what was really saved: the consent
        // given by --consent accept and the user id.
        Assert.Equal(1, stored.GetInt("result_gdpr"));
        Assert.NotEqual("", stored.GetString(KavaSDK.Kava.UserIdKey));
    }

    // {file} is a plain file in the test's folder, {folder} a folder named like a picture.
    [Theory]
    [InlineData("--data-dir {file}", 2, "cannot use the data folder {file}: {file} is a file, not a folder")]
    [InlineData("--data-dir {file}/below", 2, "cannot use the data folder {file}/below: {file} is a file, not a folder")]
    [InlineData("--data-dir \"\"", 1, "--data-dir takes a path, not an empty text")]
    [InlineData("--frames abc", 1, "--frames takes a whole number from 1 to 2147483647, not 'abc'")]
    [InlineData("--frames 99999999999", 1, "--frames takes a whole number from 1 to 2147483647, not '99999999999'")]
    [InlineData("--screenshot {file}/street.png", 2, "cannot write the screenshot to {file}/street.png: {file} is a file, not a folder")]
    [InlineData("--screenshot {folder}", 2, "cannot write the screenshot to {folder}: it is a folder")]
    [InlineData("--scene-shots {file}", 2, "cannot write scene shots into {file}: {file} is a file, not a folder")]
    public void A_bad_option_exits_with_status_1_and_an_unusable_folder_with_status_2_each_with_one_clear_line(string arguments, int status, string message)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp["file"], "not a folder");
        Directory.CreateDirectory(temp["shot.png"]);
        // Used for the arguments and for the expected message, so both name the same real paths.
        string Fill(string text) => text.Replace("{file}", temp["file"], StringComparison.Ordinal).Replace("{folder}", temp["shot.png"], StringComparison.Ordinal);
        // The split comes before the paths are filled in, so a temporary path with a space stays
        // one argument. A pair of quotes stands for an empty argument, which the split could not
        // express.
        var given = arguments.Split(' ').Select(a => a == "\"\"" ? "" : Fill(a)).ToList();
        // Cases that do not test the folder get a temporary one, which keeps the run away from the
        // default data folder. The frame limit below likewise ends a run that is wrongly accepted.
        if (!given.Contains("--data-dir"))
        {
            given.AddRange(["--data-dir", temp["data"]]);
        }

        if (!given.Contains("--frames"))
        {
            given.AddRange(["--frames", "1"]);
        }

        var run = AppProcess.Run(given, NoDisplay, timeoutSeconds: 60);

        Assert.True(run.ExitCode == status, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains(Fill(message), run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", run.Output, StringComparison.Ordinal);
        // This is how a line of a .NET stack trace begins, so a trace printed by a handler that
        // caught the exception fails the test too.
        Assert.DoesNotContain("   at ", run.Output, StringComparison.Ordinal);
    }
}
