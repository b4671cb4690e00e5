/*
 * Checks the services an application object offers to game code: opening links, the data folder,
 * identity, quitting, focus, reachability and the clipboard. Each test case gets its own loop, a
 * temporary folder that is not created in advance, and a launcher that records links instead of
 * opening them. Two tests bypass that recorder and run the system launcher against a script or a
 * missing program. Time-based behaviour is driven by advancing the host's clock, so no test waits
 * for the reachability interval.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "es-app-" + Guid.NewGuid().ToString("N"));
    private readonly Application _app;
    private readonly RecordingLauncher _launcher = new();

    public ApplicationTests()
    {
        _app = new Application(_host.Loop, Path.Combine(_temp, "data")) { UrlLauncher = _launcher };
    }

    public void Dispose()
    {
        _host.Dispose();
        // Many tests never touch the disk, and deleting a missing folder would throw.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, recursive: true);
        }
    }

    /// <summary>
    /// The launcher receives the normalised form, not the raw text: outer spaces are trimmed,
    /// scheme and host become lower case, and an inner space turns into %20.
    /// </summary>
    [Theory]
    [InlineData("https://play.example/store?id=com.estatestreet", "https://play.example/store?id=com.estatestreet")]
    [InlineData("http://example.org/a b", "http://example.org/a%20b")]
    [InlineData("  HTTPS://Example.org/x  ", "https://example.org/x")]
    [InlineData("mailto:support@example.org?subject=Hi", "mailto:support@example.org?subject=Hi")]
    public void Web_and_mail_links_are_handed_to_the_launcher(string url, string launched)
    {
        Assert.True(_app.OpenUrl(url));
        Assert.Equal([launched], _launcher.Launched);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Refusal covers other schemes, bare paths, a web address without a host, text without a
    /// scheme and empty text. In each case the launcher is not called.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/home/player/.bashrc")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("http:///no-host")]
    [InlineData("www.example.org")]
    [InlineData("")]
    public void Anything_else_is_refused_with_a_logged_error(string url)
    {
        Assert.False(_app.OpenUrl(url));
        Assert.Empty(_launcher.Launched);
        Assert.Contains(_host.Errors, e => e.Contains("OpenUrl refused", StringComparison.Ordinal));
    }

    [Fact]
    public void The_system_opener_gets_the_url_as_one_argument_with_no_shell_in_between()
    {
        Directory.CreateDirectory(_temp);
        var script = Path.Combine(_temp, "opener.sh");
        var output = Path.Combine(_temp, "args.txt");
        // The script writes its argument count and first argument to a side file, then renames it.
        // The rename makes the output appear complete, so the wait below cannot read a
        // half-written file.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{output}.part' && mv '{output}.part' '{output}'\n");
        if (!OperatingSystem.IsWindows())
        {
            // The script can be started directly only with its execute bit set; this call is not
            // supported on Windows.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // A shell would split this at the semicolon and ampersand and run the part in $( ), so an
        // unchanged copy proves that none was involved.
        var url = "https://example.org/?a=1;touch%20x&b=$(id)";

        Assert.True(new XdgOpenLauncher(_host.Log) { Program = script }.Launch(url));

        // The script runs in a process of its own, so its result has to be polled for.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(output), TimeSpan.FromSeconds(20)));
        // The leading 1 is the argument count: the address arrived whole.
        Assert.Equal("1|" + url, File.ReadAllText(output));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var launcher = new XdgOpenLauncher(_host.Log) { Program = Path.Combine(_temp, "no-such-opener") };

        Assert.False(launcher.Launch("https://example.org/"));
        Assert.Contains(_host.Errors, e => e.Contains("cannot open https://example.org/", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/EstateStreet")]
    [InlineData("relative/xdg", "/home/p", "/home/p/.local/share/EstateStreet")] // relative XDG paths are ignored
    [InlineData(null, "/home/p", "/home/p/.local/share/EstateStreet")]
    [InlineData("", "/home/p", "/home/p/.local/share/EstateStreet")]
    public void The_data_folder_follows_the_xdg_data_home(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup is passed in as a function, so the cases need not alter the real environment
        // of the test process.
        Assert.Equal(expected, DataFolder.Resolve(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void The_data_folder_is_created_when_first_read_and_again_after_it_moves()
    {
        var first = Path.Combine(_temp, "data");
        // Building the application object must not create the folder; the first read of DataPath
        // does.
        Assert.False(Directory.Exists(first));
        Assert.Equal(first, _app.DataPath);
        Assert.True(Directory.Exists(first));

        // Two missing levels, so creation has to include the parents.
        _app.DataPath = Path.Combine(_temp, "moved", "deeper");
        Assert.True(Directory.Exists(_app.DataPath));
    }

    [Fact]
    public void Identity_defaults_to_an_android_phone_and_can_be_switched()
    {
        Assert.Equal(RuntimePlatform.Android, _app.Platform);
        _app.Platform = RuntimePlatform.IPhone;
        Assert.Equal(RuntimePlatform.IPhone, _app.Platform);
        Assert.False(string.IsNullOrEmpty(_app.Version + _app.Identifier + _app.ProductName));
    }

    [Fact]
    public void Quit_asks_the_host_once()
    {
        var asked = 0;
        _app.QuitRequested += () => asked++;

        _app.Quit();
        _app.Quit();

        Assert.Equal(1, asked);
        Assert.True(_app.IsQuitRequested);
    }

    [Fact]
    public void Focus_changes_reach_live_components_and_listeners_once_per_change()
    {
        var journal = new List<string>();
        _host.Spawn("r", new Recorder(journal, "r"));
        var heard = new List<bool>();
        _app.FocusChanged += heard.Add;

        _app.ReportFocus(false);
        _app.ReportFocus(false);
        _app.ReportFocus(true);

        // The journal is filtered to focus entries, because the recorder may note other calls as
        // well. The repeated false adds nothing.
        Assert.Equal(["r:Focus(False)", "r:Focus(True)"], journal.Where(j => j.Contains("Focus", StringComparison.Ordinal)));
        Assert.Equal([false, true], heard);
        Assert.True(_app.HasFocus);
    }

    [Fact]
    public void Reachability_is_checked_at_most_once_a_second_unless_overridden()
    {
        var probe = new CountingProbe { Answer = NetworkReachability.ReachableViaLocalAreaNetwork };
        _app.ReachabilityProbe = probe;

        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, _app.InternetReachability);
        probe.Answer = NetworkReachability.NotReachable;
        // At 900 ms the cached answer still stands, although the probe would now say otherwise.
        _host.Clock.Advance(TimeSpan.FromMilliseconds(900));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, _app.InternetReachability);
        Assert.Equal(1, probe.Checks);

        // This makes exactly 1000 ms since the first check, which already counts as expired.
        _host.Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(NetworkReachability.NotReachable, _app.InternetReachability);
        Assert.Equal(2, probe.Checks);

        _app.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, _app.InternetReachability);
        // The count stays at 2: with an override set, the probe is not asked.
        Assert.Equal(2, probe.Checks);
    }

    [Fact]
    public void The_clipboard_keeps_text_in_memory_by_default()
    {
        _app.Clipboard.Text = "INVITE-42";
        Assert.Equal("INVITE-42", _app.Clipboard.Text);
        // Null is accepted and reads back as an empty string, so readers need no null check.
        _app.Clipboard.Text = null!;
        Assert.Equal(string.Empty, _app.Clipboard.Text);
    }

    /// <summary>
    /// Stands in for the system launcher and reports success, so OpenUrl's result depends on its
    /// own checks of the address.
    /// </summary>
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Launched { get; } = [];

        public bool Launch(string url)
        {
            Launched.Add(url);
            return true;
        }
    }

    /// <summary>
    /// Counts its calls, which is how the test tells a cached answer from a fresh one.
    /// </summary>
    private sealed class CountingProbe : IReachabilityProbe
    {
        public NetworkReachability Answer { get; set; }

        public int Checks { get; private set; }

        public NetworkReachability Check()
        {
            Checks++;
            return Answer;
        }
    }
}
