using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EstateStreet.Backend.Tests;

/// <summary>The service as an operator runs it: its own process, settings from the environment and the command line.</summary>
public sealed class StandaloneTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "estate-backend-tests", Guid.NewGuid().ToString("N"));

    public StandaloneTests() => Directory.CreateDirectory(_folder);

    [Fact]
    public async Task Without_a_signing_secret_the_service_refuses_to_start()
    {
        using var process = Start(new Dictionary<string, string?>(), "--Backend:Database=" + Path.Combine(_folder, "a.db"), "--urls", "http://127.0.0.1:0");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        string errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        Assert.NotEqual(0, process.ExitCode);
        Assert.Contains("AppSecret", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Settings_come_from_the_environment_and_the_command_line_wins()
    {
        int port = FreePort();
        string database = Path.Combine(_folder, "b.db");
        using var process = Start(
            new Dictionary<string, string?> { ["Backend__AppSecret"] = "env-secret", ["Backend__AppKey"] = "env-key" },
            "--Backend:AppKey=cli-key", "--Backend:Database=" + database, "--urls", $"http://127.0.0.1:{port}");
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
            Assert.Equal(10009, (await api.PostRawAsync("sign/register", ApiClient.Json(envKey))).Code);
            Assert.True(File.Exists(database));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        string log = await output;
        Assert.Contains("POST /api/extApi/sign/register -> code 0", log, StringComparison.Ordinal);
        Assert.DoesNotContain("env-secret", log, StringComparison.Ordinal);
        Assert.DoesNotContain("sign=", log, StringComparison.Ordinal);
    }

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
        Assert.DoesNotContain("7946", requests, StringComparison.Ordinal);
        Assert.DoesNotContain("payout.person", requests, StringComparison.Ordinal);

        var (status, output, _) = await RunAsync(environment, "withdrawals", "list");
        Assert.Equal(0, status);
        Assert.Contains("pending", output, StringComparison.Ordinal);
        Assert.Contains("+44 20 7946 0958", output, StringComparison.Ordinal);
        (status, output, _) = await RunAsync(environment, "withdrawals", "reject", "1");
        Assert.Equal((0, true), (status, output.Contains("refunded", StringComparison.Ordinal)));
        (status, _, string errors) = await RunAsync(environment, "withdrawals", "approve", "1");
        Assert.Equal((1, true), (status, errors.Contains("already rejected", StringComparison.Ordinal)));
        (status, _, errors) = await RunAsync(environment, "withdrawals", "approve");
        Assert.Equal((2, true), (status, errors.Contains("usage", StringComparison.Ordinal)));
    }

    private async Task<(int Status, string Output, string Errors)> RunAsync(Dictionary<string, string?> environment, params string[] args)
    {
        using var process = Start(environment, args);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var output = process.StandardOutput.ReadToEndAsync(timeout.Token);
        string errors = await process.StandardError.ReadToEndAsync(timeout.Token);
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, errors);
    }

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
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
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

    private static async Task WaitForHealthAsync(HttpClient http, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (process.HasExited)
            {
                Assert.Fail("the service stopped: " + await process.StandardError.ReadToEndAsync());
            }
            try
            {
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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
