/*
 * Launches the built game with the dotnet host and gives tests its exit status and combined
 * output. Run covers a game that ends by itself; Running.Start returns a live process that a test
 * can wait on, signal and read. Both build their start settings in StartInfo and find the assembly
 * through AppDll, which must already be built. Output arrives on background callbacks while tests
 * read it, so the shared buffer is locked on every access. Disposing a Running ends a game that is
 * still going.
 */
using System.Diagnostics;
using System.Text;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>Runs the built desktop game as its own process, as a player's command line would.</summary>
internal static class AppProcess
{
    /// <summary>
    /// Output holds standard output and standard error together. An ExitCode of -1 means the time
    /// limit was reached, not a status the game returned.
    /// </summary>
    public sealed record Outcome(int ExitCode, string Output);

    /// <summary>The game's entry assembly, built beside this test assembly's configuration.</summary>
    public static string AppDll
    {
        // Takes the configuration and framework from the test's own folder and looks upwards for
        // the solution file. From <root>/tests/X/bin/Debug/net10.0/ it gives
        // <root>/src/EstateStreet.App/bin/Debug/net10.0/EstateStreet.dll. It does not check that
        // the assembly exists.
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

    /// <summary>
    /// A run over the limit does not throw; it comes back with -1, so callers must check the
    /// status.
    /// </summary>
    public static Outcome Run(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        using var app = Running.Start(arguments, environment);
        return app.WaitForExit(timeoutSeconds);
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> arguments, IDictionary<string, string?>? environment)
    {
        // Redirecting the streams requires UseShellExecute to be off. Arguments go through
        // ArgumentList, which keeps empty ones and ones with spaces intact without quoting by
        // hand.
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
            // The child inherits this process's environment. A null value removes an inherited
            // variable, while other values add or replace one.
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        return start;
    }

    /// <summary>A game process that runs until the test ends it; its output is collected as it comes.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also serves as the lock object, because the callbacks of the two streams can run at the
        /// same time as each other and as a reader.
        /// </summary>
        private readonly StringBuilder _output = new();

        private Running(Process process) => _process = process;

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        /// <summary>
        /// The handlers are attached before reading begins, so no line is missed, and reading can
        /// begin only once the process has started. Reading both streams all the time also keeps
        /// the game from blocking on a full pipe.
        /// </summary>
        public static Running Start(IEnumerable<string> arguments, IDictionary<string, string?>? environment = null)
        {
            var running = new Running(new Process { StartInfo = StartInfo(arguments, environment) });
            running._process.OutputDataReceived += (_, e) => running.Append(e.Data);
            running._process.ErrorDataReceived += (_, e) => running.Append(e.Data);
            running._process.Start();
            running._process.BeginOutputReadLine();
            running._process.BeginErrorReadLine();
            return running;
        }

        /// <summary>Waits until the output holds <paramref name="text"/>; fails with the output so far when the process ends or the limit passes first.</summary>
        public void WaitForOutput(string text, int timeoutSeconds = 120)
        {
            var deadline = Stopwatch.StartNew();
            while (!Output.Contains(text, StringComparison.Ordinal))
            {
                if (_process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(timeoutSeconds))
                {
                    _process.WaitForExit();
                    Assert.Fail($"'{text}' did not appear ({(_process.HasExited ? $"exited with {_process.ExitCode}" : "still running")}):\n{Output}");
                }

                // Pauses up to 50 ms between looks at the output, but returns at once when the
                // process ends.
                _process.WaitForExit(50);
            }
        }

        /// <summary>Sends a signal by name ("TERM", "INT", "KILL") to this process only.</summary>
        public void Signal(string name)
        {
            // Uses the system's kill command, as Process.Kill cannot choose a signal. The dotnet
            // host runs the game inside its own process, so this id is the game's.
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
            kill.WaitForExit();
            Assert.True(kill.ExitCode == 0, $"kill -{name} {Id} failed");
        }

        /// <summary>The exit status and all output; a process still running after the limit is killed and reported as -1.</summary>
        public Outcome WaitForExit(int timeoutSeconds = 180)
        {
            // The wait with a limit can return before the last output callbacks have run, so a
            // wait without a limit follows before Output is read.
            if (!_process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
            {
                // Child processes are killed too, since one that still held the output streams
                // could keep the next wait from ending.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
                return new Outcome(-1, Output + $"\n(killed after {timeoutSeconds} s)");
            }

            _process.WaitForExit(); // drains the output readers
            return new Outcome(_process.ExitCode, Output);
        }

        /// <summary>
        /// Also runs when an assertion fails midway, so a failed test leaves no game behind that
        /// holds its data folder.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        /// <summary>
        /// Each stream sends a null line when it closes, which adds just an empty line. Lines of
        /// one stream keep their order; between the two streams it is the order of arrival.
        /// </summary>
        private void Append(string? line)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }
}
