/*
 * Starts the built service as a child process and judges it from outside, by exit status, output,
 * log and HTTP answers. Start launches it with a controlled environment. Tests that expect it to
 * end by itself mostly go through RunAsync, which collects status and output. Tests that need it
 * running pick a port with FreePort, wait with WaitForHealthAsync, and kill the process in a
 * finally block before they await its log. Databases and other files go into a temporary folder
 * that belongs to one test case.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EstateStreet.Backend.Tests;

/// <summary>The service as an operator runs it: its own process, settings from the environment and the command line.</summary>
public sealed class StandaloneTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the random name gives every case a
    /// folder of its own and the fixed database names below cannot meet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder must exist before Start, which uses it as the child's working directory.
    /// </summary>
    public StandaloneTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public async Task Without_a_signing_secret_the_service_refuses_to_start()
    {
        using var process = Start(new Dictionary<string, string?>(), "--Backend:Database=" + Path.Combine(_folder, "a.db"), "--urls", "http://127.0.0.1:0");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Reading to the end finishes only when the process closes its error stream. If the
        // service started after all, it would stay open, and the token turns that into a failure
        // after 60 seconds.
        string errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("AppSecret", errors, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin this way, so this demands a message meant for an
        // operator and no dump.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settings_come_from_the_environment_and_the_command_line_wins()
    {
        int port = FreePort();
        string database = Path.Combine(_folder, "b.db");
        // In .NET configuration a double underscore in an environment name stands for the colon,
        // so Backend__AppKey and --Backend:AppKey are one setting given twice. The secret comes
        // from the environment alone, which shows that both sources are read.
        using var process = Start(
            new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__AppKey"] = "env-key" },
            "--Backend:AppKey=cli-key", "--Backend:Database=" + database, "--urls", $"http://127.0.0.1:{port}");
        // Started at once and awaited only after the kill: an undrained pipe can fill up and block
        // the service, and the read ends only when the process does.
        var output = process.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            await WaitForHealthAsync(http, process);
            var time = TimeProvider.System;
            using var api = new ApiClient($"http://127.0.0.1:{port}", time);
            var fields = ApiClient.Fields(api.Now, null, [], secret: "env-secret", appKey: "cli-key");
            Assert.Equal(0, (await api.PostRawAsync("sign/register", ApiClient.Json(fields))).Code);
            var envKey = ApiClient.Fields(api.Now, null, [], secret: "env-secret", appKey: "env-key");
            // The right secret with the overridden key is refused, so the command line replaced
            // the environment's key and did not add a second one.
            Assert.Equal(10009, (await api.PostRawAsync("sign/register", ApiClient.Json(envKey))).Code);
            Assert.True(File.Exists(database));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string log = await output;
        // Finding the request line first proves that the log was captured; the two absence checks
        // below would pass on an empty log.
        Assert.Contains("POST /api/extApi/sign/register -> code 0", log, StringComparison.Ordinal);
        Assert.DoesNotContain("env-secret", log, StringComparison.Ordinal);
        Assert.DoesNotContain("sign=", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The service and the later commands get the same environment, and the database is named only
    /// there, so the command finds the withdrawal only if it reads the settings as the service
    /// does. The service is stopped before the first command runs.
    /// </summary>
    [Fact]
    public async Task The_operator_command_reads_the_services_settings_and_decides_once_while_the_log_holds_no_contact()
    {
        int port = FreePort();
        var environment = new Dictionary<string, string?>
        {
            ["Backend__AppSecret"] = "env-secret",
            ["Backend__Database"] = Path.Combine(_folder, "c.db"),
        };
        using var service = Start(environment, "--urls", $"http://127.0.0.1:{port}");
        var log = service.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            await WaitForHealthAsync(http, service);
            using var api = new ApiClient($"http://127.0.0.1:{port}", TimeProvider.System);
            var register = ApiClient.Fields(api.Now, null, [], secret: "env-secret");
            string userId = (await api.PostRawAsync("sign/register", ApiClient.Json(register))).Text("userId");
            // One dollar's worth of gems, enough for the single order of product 1 that follows.
            var gems = ApiClient.Fields(api.Now, userId, [("dataKey", "gem"), ("value", GemMoney.GemsPerDollar), ("source", "test"), ("type", "increase")], secret: "env-secret");
            Assert.Equal(0, (await api.PostRawAsync("sign/user/data/change", ApiClient.Json(gems))).Code);
            var withdraw = ApiClient.Fields(api.Now, userId,
                [("productId", 1), ("countryId", 2), ("phone", "+44 20 7946 0958"), ("email", "payout.person@example.com")], secret: "env-secret");
            Assert.Equal(0, (await api.PostRawAsync("h5/withdraw", ApiClient.Json(withdraw))).Code);
        }
        finally
        {
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
        }
        string requests = await log;
        Assert.Contains("POST /api/extApi/h5/withdraw -> code 0", requests, StringComparison.Ordinal);
        // The whole number: its four-digit parts can turn up by chance in a random key id the log names.
        Assert.DoesNotContain("7946 0958", requests, StringComparison.Ordinal);
        Assert.DoesNotContain("79460958", requests, StringComparison.Ordinal);
        Assert.DoesNotContain("payout.person", requests, StringComparison.Ordinal);

        var (status, output, _) = await RunAsync(environment, "withdrawals", "list");
        Assert.Equal(0, status);
        Assert.Contains("pending", output, StringComparison.Ordinal);
        // The operator needs the contact to pay out, so the list must show the number that the log
        // must not.
        Assert.Contains("+44 20 7946 0958", output, StringComparison.Ordinal);
        (status, output, _) = await RunAsync(environment, "withdrawals", "reject", "1");
        // A new database numbers its first withdrawal 1. The three calls walk through the
        // command's statuses: 0 for a decision made, 1 for an order already decided, 2 for a call
        // without its order number.
        Assert.Equal((0, true), (status, output.Contains("refunded", StringComparison.Ordinal)));
        (status, _, string errors) = await RunAsync(environment, "withdrawals", "approve", "1");
        Assert.Equal((1, true), (status, errors.Contains("already rejected", StringComparison.Ordinal)));
        (status, _, errors) = await RunAsync(environment, "withdrawals", "approve");
        Assert.Equal((2, true), (status, errors.Contains("usage", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Pairs of a description for the failure message and a database setting that cannot be opened.
    /// The /proc rows count on Linux, where that tree is the kernel's and takes no new files. The
    /// unused port comes from FreePort, which has closed its listener by the time the row is used.
    /// </summary>
    public static TheoryData<string, string> UnusableDatabases()
    {
        var data = new TheoryData<string, string>
        {
            { "a path under /proc", "/proc/estate-street/backend.db" },
            { "/proc itself as the file", "/proc" },
            { "PostgreSQL on a port nobody listens on", $"Host=127.0.0.1;Port={FreePort()};Username=estate;Password=hunter2-never-shown;Database=estate;Timeout=5" },
        };
        // Added only where a PostgreSQL server is set up for the tests. That server must check
        // passwords, or the connection would succeed.
        if (TestDatabase.PostgresServer is { } server)
        {
            var wrong = new Npgsql.NpgsqlConnectionStringBuilder(server) { Password = "hunter2-never-shown" };
            data.Add("PostgreSQL with a wrong password", wrong.ConnectionString);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(UnusableDatabases))]
    public async Task A_database_that_cannot_be_opened_ends_the_service_and_the_operator_command_with_one_line(string what, string database)
    {
        var environment = new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__Database"] = database };
        // The wrong-password row is built from the real server's settings, so the message is
        // searched for the real password too, if there is one.
        string? realPassword = TestDatabase.PostgresServer is { } server ? new Npgsql.NpgsqlConnectionStringBuilder(server).Password : null;
        // The service and the operator command open the database on separate starts, so each must
        // fail in the same way.
        foreach (var args in new[] { new[] { "--urls", "http://127.0.0.1:0" }, new[] { "withdrawals", "list" } })
        {
            var (status, _, errors) = await RunAsync(environment, args);
            // With the closing line break cut off, a line break that is left means the message ran
            // over more than one line.
            string line = errors.TrimEnd('\n', '\r');
            Assert.True(status == 2, $"{what}, {args[0]}: status {status}: {errors}");
            Assert.DoesNotContain('\n', line);
            Assert.Contains("cannot open", line, StringComparison.Ordinal);
            Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
            if (realPassword is not null)
            {
                Assert.DoesNotContain(realPassword, line, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// Each case holds a description, extra arguments, and requests with the expected status and
    /// link prefix. A null ForwardedHost sends no forwarded headers; null Links leaves the body
    /// unchecked. By default a forwarded host is ignored, so the localhost row keeps its links on
    /// localhost over http. With a trusted proxy the forwarded host replaces Host and must itself
    /// be allowed, and the loopback names no longer are. With a public address the links use it
    /// whatever the host, without doubling its closing slash. The port is filled in by the test, as
    /// it is not known here.
    /// </summary>
    public static TheoryData<string, string[], (string Host, string? ForwardedHost, string? ForwardedProto, int Status, string? Links)[]> HostSettings() => new()
    {
        {
            "by default only loopback names are answered, and forwarded headers are not believed",
            [],
            [
                ("127.0.0.1:{port}", null, null, 200, "http://127.0.0.1:{port}/media/"),
                ("localhost:{port}", "evil.example", "https", 200, "http://localhost:{port}/media/"),
                ("[::1]:{port}", null, null, 200, "http://[::1]:{port}/media/"),
                ("evil.example", null, null, 400, null),
                ("evil.example:{port}", null, null, 400, null),
            ]
        },
        {
            "a configured proxy's forwarded host and scheme are believed, and checked",
            ["--Backend:TrustedProxies=127.0.0.1; ::1", "--Backend:AllowedHosts=estate.example"],
            [
                ("127.0.0.1:{port}", "estate.example", "https", 200, "https://estate.example/media/"),
                ("127.0.0.1:{port}", "evil.example", "https", 400, null),
                ("127.0.0.1:{port}", null, null, 400, null),
            ]
        },
        {
            "with a public address every host is answered and links are built on it",
            ["--Backend:PublicBaseUrl=https://api.estate.example/"],
            [
                ("evil.example", null, null, 200, "https://api.estate.example/media/"),
                ("127.0.0.1:{port}", "evil.example", "http", 200, "https://api.estate.example/media/"),
            ]
        },
    };

    [Theory]
    [MemberData(nameof(HostSettings))]
    public async Task Links_are_built_only_on_hosts_the_operator_named(
        string what, string[] settings, (string Host, string? ForwardedHost, string? ForwardedProto, int Status, string? Links)[] requests)
    {
        int port = FreePort();
        using var process = Start(
            new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__Database"] = Path.Combine(_folder, "h.db") },
            [.. settings, "--urls", $"http://127.0.0.1:{port}"]);
        var log = process.StandardOutput.ReadToEndAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            // In the proxy case this host is not among the allowed ones, so the wait succeeds only
            // because /health is answered regardless of the host setting.
            await WaitForHealthAsync(http, process, host: "127.0.0.1");
            foreach (var (host, forwardedHost, forwardedProto, status, links) in requests)
            {
                // The service runs on the real clock in its own process, so the request is stamped
                // with real time as well.
                var fields = ApiClient.Fields(DateTimeOffset.UtcNow.ToUnixTimeSeconds(), null, [], secret: "env-secret");
                string query = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
                using var request = new HttpRequestMessage(HttpMethod.Get, "/api/extApi/h5/countries?" + query);
                // A Host set on the request takes precedence over the default one that
                // WaitForHealthAsync left on the client. The connection still goes to the loopback
                // address, whatever name is sent.
                request.Headers.Host = host.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                if (forwardedHost is not null)
                {
                    // The test plays the proxy: its connection comes from loopback, which the
                    // second case lists as trusted.
                    request.Headers.Add("X-Forwarded-Host", forwardedHost);
                    request.Headers.Add("X-Forwarded-Proto", forwardedProto);
                    request.Headers.Add("X-Forwarded-For", "203.0.113.7");
                }
                using var response = await http.SendAsync(request);
                string body = await response.Content.ReadAsStringAsync();
                Assert.True(status == (int)response.StatusCode, $"{what}: Host {host}, forwarded {forwardedHost}: {(int)response.StatusCode} {body}");
                if (links is not null)
                {
                    using var json = System.Text.Json.JsonDocument.Parse(body);
                    var images = json.RootElement.GetProperty("data").GetProperty("list").EnumerateArray().Select(c => c.GetProperty("img").GetString()!).ToList();
                    // Assert.All passes on an empty list, so without this a missing list of
                    // countries would look like correct links.
                    Assert.NotEmpty(images);
                    string prefix = links.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
                    Assert.All(images, image => Assert.StartsWith(prefix, image, StringComparison.Ordinal));
                }
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        // The text is not examined; awaiting it only lets the read finish before the process
        // object is disposed.
        await log;
    }

    /// <summary>
    /// The rows are a scheme that is not http or https, an address without a scheme, a proxy given
    /// by name instead of by IP address, and a host list with nothing left once it is split at the
    /// semicolon.
    /// </summary>
    [Theory]
    [InlineData("--Backend:PublicBaseUrl=ftp://estate.example", "PublicBaseUrl")]
    [InlineData("--Backend:PublicBaseUrl=estate.example", "PublicBaseUrl")]
    [InlineData("--Backend:TrustedProxies=proxy.internal", "TrustedProxies")]
    [InlineData("--Backend:AllowedHosts=;", "AllowedHosts")]
    public async Task A_bad_address_setting_stops_the_start_with_its_name(string setting, string name)
    {
        var (status, _, errors) = await RunAsync(
            new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__Database"] = Path.Combine(_folder, "s.db") },
            setting, "--urls", "http://127.0.0.1:0");
        Assert.Equal(2, status);
        Assert.Contains(name, errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The {folder} and {taken} marks are filled in by the test, because static data has no access
    /// to the case's folder or to a port held open. The reward of 99999999999999 would fit a 64-bit
    /// integer, so that row relies on the setting having a narrower type.
    /// </summary>
    public static TheoryData<string, string> UnusableStarts() => new()
    {
        { "a number setting that is no number", "--Backend:RateLimitPerSecond=abc" },
        { "a whole-number setting beyond its type", "--Backend:InviteRewardAmount=99999999999999" },
        { "a switch that is neither true nor false", "--Backend:Metrics=maybe" },
        { "a media folder under a file", "--Backend:MediaFolder={folder}/a-file/media" },
        { "a listen address that is taken", "--urls=http://127.0.0.1:{taken}" },
        { "a listen address that is no address", "--urls=not-an-address" },
    };

    [Theory]
    [MemberData(nameof(UnusableStarts))]
    public async Task A_start_that_cannot_go_on_ends_with_one_line_and_status_2(string what, string setting)
    {
        // An ordinary file where the MediaFolder row wants a parent folder, so the folder cannot
        // be created.
        File.WriteAllText(Path.Combine(_folder, "a-file"), "");
        // Stays open until the test ends, so the port remains taken while the service tries to
        // listen on it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        setting = setting.Replace("{folder}", _folder, StringComparison.Ordinal)
            .Replace("{taken}", ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var environment = new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__Database"] = Path.Combine(_folder, "u.db") };
        // A case about the listen address brings its own --urls; the others get port 0, which lets
        // the system choose, so that the address cannot be what fails.
        string[] service = setting.StartsWith("--urls", StringComparison.Ordinal) ? [setting] : [setting, "--urls", "http://127.0.0.1:0"];
        // Settings under --Backend are also given to the operator command, which must refuse them
        // alike. The media folder and the listen address are tried on the service only:
        // Metrics=maybe makes two runs, the MediaFolder row one.
        foreach (var args in setting.StartsWith("--Backend", StringComparison.Ordinal) && !setting.Contains("MediaFolder", StringComparison.Ordinal)
            ? new[] { service, ["withdrawals", "list", setting] }
            : [service])
        {
            var (status, _, errors) = await RunAsync(environment, args);
            Assert.True(status == 2, $"{what}, {args[0]}: status {status}: {errors}");
            Assert.Contains("cannot", errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled", errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Runs the program to its end and returns its exit status with both streams. It suits only
    /// starts that are expected to stop: a service that stays up keeps its streams open, and the
    /// token ends the wait with an exception after 60 seconds.
    /// </summary>
    private async Task<(int Status, string Output, string Errors)> RunAsync(Dictionary<string, string?> environment, params string[] args)
    {
        using var process = Start(environment, args);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Not awaited yet, so that both streams are drained at once. Reading one to the end first
        // could hang, with the child blocked on the other one's full pipe.
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        string errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, errors);
    }

    /// <summary>
    /// xUnit calls this after each test case. Only an IOException, such as a file still in use, is
    /// let go; any other error is reported.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaning.
        }
    }

    /// <summary>
    /// The caller owns the process: it disposes it, reads the redirected streams, and stops it if
    /// it does not end by itself. The dotnet command must be on the path, and the service's dll
    /// must lie beside the test assembly.
    /// </summary>
    private Process Start(Dictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "EstateStreet.Backend.dll"));
        // ArgumentList passes each entry as one argument and does the quoting, so paths with
        // spaces arrive whole.
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // The child inherits the environment of the test run, so Backend__ settings from there are
        // removed before the case's own are added; a leftover secret would let the service start
        // where it must refuse. ToList takes a copy of the keys, because the loop removes entries
        // from the collection it would otherwise be reading.
        foreach (string key in info.Environment.Keys.Where(k => k.StartsWith("Backend__", StringComparison.Ordinal)).ToList())
        {
            info.Environment.Remove(key);
        }
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }
        return Process.Start(info)!;
    }

    /// <summary>
    /// Asks /health every 100 ms until it says ok. A given host becomes the client's default Host
    /// header and stays there after the return.
    /// </summary>
    private static async Task WaitForHealthAsync(HttpClient http, Process process, string? host = null)
    {
        if (host is not null)
        {
            http.DefaultRequestHeaders.Host = host;
        }
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Checked before each try, so a failed start is reported at once with the service's
            // own message and not after a minute of waiting.
            if (process.HasExited)
            {
                Assert.Fail("the service stopped: " + await process.StandardError.ReadToEndAsync());
            }
            try
            {
                // GetStringAsync throws HttpRequestException for a refused connection and for an
                // error status alike, so both count as not ready and are tried again.
                if (await http.GetStringAsync(new Uri("/health", UriKind.Relative)) == "ok")
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        Assert.Fail("the service did not answer /health within 60 s");
    }

    /// <summary>
    /// Binding to port 0 lets the system choose an unused port. The listener closes on return and
    /// nothing reserves the number, so callers start their service right after asking.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
