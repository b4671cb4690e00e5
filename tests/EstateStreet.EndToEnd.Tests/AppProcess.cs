using System.Diagnostics;
using System.Text;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>Runs the built desktop game as its own process, as a player's command line would.</summary>
internal static class AppProcess
{
    public sealed record Outcome(int ExitCode, string Output);

    /// <summary>The game's entry assembly, built beside this test assembly's configuration.</summary>
    public static string AppDll
    {
        get
        {
            var here = AppContext.BaseDirectory; // .../tests/X/bin/<Configuration>/net10.0/
            var framework = new DirectoryInfo(here).Name;
            var configuration = new DirectoryInfo(here).Parent!.Name;
            var root = new DirectoryInfo(here);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "EstateStreet.slnx")))
            {
                root = root.Parent;
            }

            if (root is null)
            {
                throw new InvalidOperationException($"no EstateStreet.slnx above {here}");
            }

            return Path.Combine(root.FullName, "src", "EstateStreet.App", "bin", configuration, framework, "EstateStreet.dll");
        }
    }

    public static Outcome Run(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output)
            {
                return new Outcome(-1, output + $"\n(killed after {timeoutSeconds} s)");
            }
        }

        process.WaitForExit(); // drains the output readers
        lock (output)
        {
            return new Outcome(process.ExitCode, output.ToString());
        }
    }
}
