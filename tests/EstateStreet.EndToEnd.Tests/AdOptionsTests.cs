/*
 * Checks how the command line turns the advertisement options into AppOptions, without starting
 * the game. CommandLine.Build takes the function that would run the game, and the tests pass a
 * small one that records the call or keeps the options. Bad values must stop before that function
 * is reached, while good or absent values must arrive in it.
 */
using EstateStreet.App;

namespace EstateStreet.EndToEnd.Tests;

public class AdOptionsTests
{
    /// <summary>
    /// The cases cover a share above 1, below 0 and not numeric; a latency range that is reversed,
    /// has three parts or has no numbers; and a video length of exactly 0. NaN can parse as a
    /// number, but it is not above 0.
    /// </summary>
    [Theory]
    [InlineData("--ad-fill 1.5", "--ad-fill takes a share from 0 to 1")]
    [InlineData("--ad-fill -0.1", "--ad-fill takes a share from 0 to 1")]
    [InlineData("--ad-fill most", "--ad-fill takes a share from 0 to 1")]
    [InlineData("--ad-latency 2-0.5", "--ad-latency takes seconds A-B")]
    [InlineData("--ad-latency 0.5-2-3", "--ad-latency takes seconds A-B")]
    [InlineData("--ad-latency fast", "--ad-latency takes seconds A-B")]
    [InlineData("--ad-video-seconds 0", "--ad-video-seconds takes seconds above 0")]
    [InlineData("--ad-video-seconds NaN", "--ad-video-seconds takes seconds above 0")]
    [InlineData("--show-ad popup", "popup")]
    public void Bad_ad_settings_are_refused_with_status_1_and_nothing_runs(string arguments, string message)
    {
        var ran = false;
        var root = EstateStreet.App.CommandLine.Build(_ => { ran = true; return 0; });
        var output = new StringWriter();

        // Both streams go to one writer, so the message is found whichever stream it was written
        // to.
        var status = root.Parse(arguments.Split(' ')).Invoke(new System.CommandLine.InvocationConfiguration { Error = output, Output = output });

        Assert.Equal(1, status);
        Assert.False(ran);
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Ad_settings_reach_the_game_and_default_to_full_fill_half_a_second_to_two_and_15_s_videos()
    {
        AppOptions? seen = null;
        var root = EstateStreet.App.CommandLine.Build(o => { seen = o; return 0; });

        root.Parse(["--ad-fill", "0.8", "--ad-latency", "0.25-3", "--ad-video-seconds", "20", "--show-ad", "banner"]).Invoke();
        // The range "0.25-3" is split at the dash into a minimum of 0.25 and a maximum of 3
        // seconds.
        Assert.Equal((0.8, 0.25, 3.0, 20.0, "banner"), (seen!.AdFill.Fill, seen.AdFill.MinLatencySeconds, seen.AdFill.MaxLatencySeconds, seen.AdFill.VideoSeconds, seen.ShowAd));

        // The same root command is parsed again with no arguments, so this also shows that values
        // from the first parse do not stick.
        root.Parse([]).Invoke();
        Assert.Equal((1.0, 0.5, 2.0, 15.0, (string?)null), (seen!.AdFill.Fill, seen.AdFill.MinLatencySeconds, seen.AdFill.MaxLatencySeconds, seen.AdFill.VideoSeconds, seen.ShowAd));

        var help = new StringWriter();
        root.Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = help });
        Assert.All(new[] { "--ad-fill", "--ad-latency", "--ad-video-seconds", "--show-ad" }, option => Assert.Contains(option, help.ToString(), StringComparison.Ordinal));
    }
}
