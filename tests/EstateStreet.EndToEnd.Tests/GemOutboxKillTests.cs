/*
 * Starts the game player as a child process against a real service behind a relay, kills it at a
 * chosen moment, and checks in the service's ledger that a gem reward is paid once. The runs of a
 * test share one settings.db, which is what carries the owed reward from the killed run into the
 * next. The step argument picks what a run does, and its printed PLAYER lines tell the test when
 * to act. The relay swallows answers until AnswersToLose goes back to 0, which has to happen
 * before the run that is expected to settle.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace EstateStreet.EndToEnd.Tests;

/// <summary>The headless game as its own process, killed (SIGKILL) while a level-up bonus is owed, then started again.</summary>
public class GemOutboxKillTests
{
    [Theory]
    [InlineData("owe", 0)]     // killed after the level-up's save, before Collect
    [InlineData("collect", 1)] // killed after Collect, the service has applied the change but its answer is lost
    public async Task A_bonus_owed_when_the_game_is_killed_is_paid_exactly_once_after_the_next_start(string step, int changesBeforeKill)
    {
        await using var service = await OnlineService.StartAsync();
        using var temp = new TempFolder();
        var settings = temp["settings.db"];
        // Set before the first run, so no balance-change answer can reach the game before the
        // kill.
        service.AnswersToLose = int.MaxValue;

        using (var first = Player.Start(settings, service.Relay.BaseUrl, step))
        {
            // For "collect" the printed line is not enough, because the request may reach the
            // relay later than the line reaches the test; for "owe" the count is 0 and the line
            // alone decides.
            first.WaitFor(() => first.Said(step == "owe" ? "PLAYER: owed" : "PLAYER: collected")
                && Changes(service).Count >= changesBeforeKill, "the owed moment");
            first.Kill();
        }

        // The wait above accepted "at least"; this is exact, so a resend before the kill would
        // fail here.
        Assert.Equal(changesBeforeKill, Changes(service).Count);
        service.AnswersToLose = 0;
        using (var second = Player.Start(settings, service.Relay.BaseUrl, "run"))
        {
            second.WaitFor(() => second.Exited, "the second run to settle");
            Assert.True(second.ExitCode == 0, second.Output);
        }

        // Resends are allowed, but they must share one request id. In the "collect" case the list
        // spans both runs, so the second run has to repeat the id the killed run sent.
        var ids = Changes(service).Select(c => c.GetProperty("requestId").GetString()).Distinct().ToList();
        Assert.Single(ids);
        // Without pooling the database file is released on dispose, before the service deletes its
        // folder.
        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT delta, source, request_id FROM ledger WHERE data_key = 'gem'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "the bonus reached the ledger");
        Assert.Equal(("100", "level2", ids[0]), (reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        Assert.False(reader.Read(), "and only once");
    }

    [Fact]
    public async Task A_gem_achievement_collected_before_a_kill_is_paid_once_and_a_restored_save_cannot_collect_it_again()
    {
        await using var service = await OnlineService.StartAsync();
        using var temp = new TempFolder();
        var settings = temp["settings.db"];
        service.AnswersToLose = int.MaxValue;

        // Killed between Collect and the service's answer, which is lost.
        using (var first = Player.Start(settings, service.Relay.BaseUrl, "achieve"))
        {
            first.WaitFor(() => first.Said("PLAYER: collected") && Changes(service).Count >= 1, "the collected moment");
            first.Kill();
        }

        service.AnswersToLose = 0;
        using (var second = Player.Start(settings, service.Relay.BaseUrl, "run"))
        {
            second.WaitFor(() => second.Exited, "the second run to settle");
            Assert.True(second.ExitCode == 0, second.Output);
            // The line end right after the space is what proves the list is empty; without it,
            // Contains would also accept a line that goes on to name a goal.
            Assert.True(second.Said("PLAYER: goals " + Environment.NewLine), second.Output);
        }

        // The same goal again, as a restored backup would offer it: the service refuses its source.
        using (var third = Player.Start(settings, service.Relay.BaseUrl, "achieve-again"))
        {
            third.WaitFor(() => third.Exited, "the third run to settle");
            Assert.True(third.ExitCode == 0, third.Output);
            Assert.True(third.Said("PLAYER: goals " + Environment.NewLine), third.Output);
        }

        var ids = Changes(service).Select(c => c.GetProperty("requestId").GetString()).Distinct().ToList();
        // The first two runs share one id for the same reward, and the third run's collection
        // brings a second. The relay's order is kept, so ids[0] belongs to the killed run.
        Assert.Equal(2, ids.Count);
        using var connection = new SqliteConnection($"Data Source={service.DatabasePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT delta, source, request_id FROM ledger WHERE data_key = 'gem'";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read(), "the reward reached the ledger");
        Assert.Equal(("20", "achieveTaps500", ids[0]), (reader.GetString(0), reader.GetString(1), reader.GetString(2)));
        Assert.False(reader.Read(), "and only once");
    }

    /// <summary>
    /// Parses the bodies the relay has recorded up to this call, in order, including requests whose
    /// answer was swallowed. The waits poll it while the player is still running.
    /// </summary>
    private static List<JsonElement> Changes(OnlineService service) =>
        [.. service.Relay.Received.Where(r => r.Path == OnlineService.ChangePath).Select(r => JsonDocument.Parse(r.Body).RootElement)];

    /// <summary>One run of the game player process.</summary>
    private sealed class Player : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// The output callbacks append from other threads while the test reads, so both sides lock
        /// on this object.
        /// </summary>
        private readonly StringBuilder _output = new();

        private Player(Process process) => _process = process;

        public bool Exited => _process.HasExited;

        public int ExitCode => _process.ExitCode;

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

        public static Player Start(string settings, string url, string step)
        {
            // Redirected streams and a changed environment both need UseShellExecute to be false.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { PlayerDll, settings, url, step })
            {
                start.ArgumentList.Add(argument);
            }

            start.Environment["ESTATESTREET_APP_KEY"] = OnlineService.AppKey;
            start.Environment["ESTATESTREET_APP_SECRET"] = OnlineService.Secret;
            var player = new Player(new Process { StartInfo = start });
            // Both handlers are attached before the start and reading begins right after it, so
            // early lines are kept and a full pipe cannot stall the player.
            player._process.OutputDataReceived += (_, e) => player.Append(e.Data);
            player._process.ErrorDataReceived += (_, e) => player.Append(e.Data);
            player._process.Start();
            player._process.BeginOutputReadLine();
            player._process.BeginErrorReadLine();
            return player;
        }

        /// <summary>
        /// Searches everything printed so far, so a line still counts long after it appeared, and
        /// part of a longer line matches too.
        /// </summary>
        public bool Said(string line) => Output.Contains(line, StringComparison.Ordinal);

        public void WaitFor(Func<bool> condition, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                // Gives up after 120 s, or as soon as the player has exited without the condition
                // holding. The condition is asked again after the exit check because it may have
                // come true since the loop tested it.
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120) && (!_process.HasExited || condition()), $"no {what}:\n{Output}");
                Thread.Sleep(10);
            }
        }

        /// <summary>SIGKILL: nothing of the game runs after it, no close, no last save.</summary>
        public void Kill()
        {
            _process.Kill();
            // Kill returns before the process is gone; the next run may open the same settings.db
            // only once this one has ended.
            _process.WaitForExit();
        }

        /// <summary>
        /// Also ends a player that is still running because an assertion threw halfway through a
        /// test.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private static string PlayerDll
        {
            get
            {
                var app = AppProcess.AppDll; // .../src/EstateStreet.App/bin/<Configuration>/<framework>/EstateStreet.dll
                var build = new DirectoryInfo(Path.GetDirectoryName(app)!);
                // From bin/<Configuration>/<framework> the five parents are <Configuration>, bin,
                // EstateStreet.App, src and the root. The player is then looked up under the same
                // configuration and framework names, so it must have been built for both.
                var root = build.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
                return Path.Combine(root, "tests", "EstateStreet.GamePlayer", "bin", build.Parent.Name, build.Name, "EstateStreet.GamePlayer.dll");
            }
        }

        /// <summary>
        /// The line is null when a stream ends, which adds just an empty line.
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
