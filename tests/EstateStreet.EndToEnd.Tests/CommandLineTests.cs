/*
 * Checks the command line from parsing to exit status. The first two tests build the root command
 * with a handler of their own in place of the game, so they see whether it ran and with which
 * options. RunPolicy, which decides after every frame whether an unattended run is over, is tested
 * by feeding it scene names. The last test launches the real game and reads what it left in its
 * data folder.
 */
using EstateStreet.App;
using EstateStreet.Engine;

namespace EstateStreet.EndToEnd.Tests;

public class CommandLineTests
{
    // "" stands for an empty argument.
    [Theory]
    [InlineData("--window 10x10", "--window takes a size")]
    [InlineData("--window wide", "--window takes a size")]
    [InlineData("--window 99999999999x100", "--window takes a size")]
    [InlineData("--platform windows", "windows")]
    [InlineData("--frames 0", "--frames takes a whole number from 1 to 2147483647, not '0'")]
    [InlineData("--frames -3", "--frames takes a whole number from 1 to 2147483647, not '-3'")]
    [InlineData("--frames abc", "--frames takes a whole number from 1 to 2147483647, not 'abc'")]
    [InlineData("--frames 1.5", "--frames takes a whole number from 1 to 2147483647, not '1.5'")]
    [InlineData("--frames 99999999999", "--frames takes a whole number from 1 to 2147483647, not '99999999999'")]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--data-dir \"\"", "--data-dir takes a path, not an empty text")]
    [InlineData("--screenshot \"\"", "--screenshot takes a path, not an empty text")]
    [InlineData("--screenshot street.jpg", "--screenshot takes a file name ending in .png, not 'street.jpg'")]
    [InlineData("--scene-shots \"\"", "--scene-shots takes a path, not an empty text")]
    [InlineData("--headless --screenshot a.png", "need a window")]
    [InlineData("--consent maybe", "maybe")]
    [InlineData("--backend-url ftp://127.0.0.1/", "--backend-url takes an http or https address")]
    [InlineData("--backend-url 127.0.0.1:5080", "--backend-url takes an http or https address")]
    public void Bad_options_are_refused_with_status_1_and_a_clear_message_and_nothing_runs(string arguments, string message)
    {
        var ran = false;
        // The handler would return 0, so status 1 together with an unset flag shows that parsing
        // stopped the command before it.
        var root = EstateStreet.App.CommandLine.Build(_ => { ran = true; return 0; });
        var output = new StringWriter();

        // Arguments are split at spaces, so a case cannot hold a value with a space in it. Errors
        // and normal output share one writer, so the message is found whichever of the two it was
        // written to.
        var status = root.Parse(arguments.Split(' ').Select(a => a == "\"\"" ? "" : a).ToArray()).Invoke(new System.CommandLine.InvocationConfiguration { Error = output, Output = output });

        Assert.Equal(1, status);
        Assert.False(ran);
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Options_reach_the_game()
    {
        AppOptions? seen = null;
        // 7 is returned because nothing else here gives it: seeing it as the status proves that
        // the handler's result is passed on.
        var root = EstateStreet.App.CommandLine.Build(o => { seen = o; return 7; });

        var status = root.Parse(["--window", "1280x800", "--platform", "ios", "--consent", "accept", "--frames", "5", "--referrer", "utm=x"]).Invoke();

        Assert.Equal(7, status);
        Assert.Equal((1280, 800, "ios", "accept", 5, "utm=x"), (seen!.WindowWidth, seen.WindowHeight, seen.Platform, seen.Consent, seen.Frames, seen.Referrer));
    }

    [Fact]
    public void An_unattended_run_ends_after_its_frames_in_the_game_scene_or_with_status_3_when_it_never_gets_there()
    {
        // Frames count only in the target scene: Loading adds nothing, the first two Game frames
        // give 1 and 2, and the third ends the run with 0. The limit of an hour keeps time out of
        // the result.
        var finishing = new RunPolicy("Game", frames: 3, TimeSpan.FromHours(1));
        Assert.Null(finishing.AfterFrame("Loading"));
        Assert.Null(finishing.AfterFrame("Game"));
        Assert.Null(finishing.AfterFrame("Game"));
        Assert.Equal(0, finishing.AfterFrame("Game"));

        // A limit of zero is used up at the first frame, so one call outside the target scene is
        // enough to give up.
        var stuck = new RunPolicy("Game", frames: 3, TimeSpan.Zero);
        Assert.Equal(RunPolicy.ExitNotReached, stuck.AfterFrame("GDPR"));
        Assert.Contains("stopped in scene 'GDPR'", RunPolicy.NotReachedMessage("Game", "GDPR", TimeSpan.FromSeconds(60)), StringComparison.Ordinal);

        // Without a frame count the run is not unattended, so even a limit of zero must not end
        // it.
        Assert.Null(new RunPolicy("Game", frames: null, TimeSpan.Zero).AfterFrame("GDPR"));
    }

    [Fact]
    public void A_headless_run_answers_consent_reaches_the_street_and_commits_the_answer_on_close()
    {
        using var temp = new TempFolder();

        var run = AppProcess.Run(["--headless", "--data-dir", temp["data"], "--consent", "decline", "--frames", "30"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        // Opened after the process has ended, so a value found here was really written to disk and
        // not just held in memory.
        using var stored = SqliteSettings.Open(Path.Combine(temp["data"], SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent);
        // 2 is the stored form of a declined consent, matching the log line checked next.
        Assert.Equal(2, stored.GetInt("result_gdpr"));
        Assert.Contains("consent: declined", File.ReadAllText(Path.Combine(temp["data"], "log.txt")), StringComparison.Ordinal);
    }
}
