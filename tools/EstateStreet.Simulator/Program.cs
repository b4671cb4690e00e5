/*
 * Plays the game once per chosen strategy and writes the progress as CSV, a chart and a text
 * summary. Options are read first, and a bad one ends the program with code 2 before anything is
 * written. The strategies then run one after another with the same seed, each in its own
 * StreetRun, and their results collect in one list from which all three reports are made.
 */
using System.Globalization;
using EstateStreet.Simulator;
using Spectre.Console;

// The economy simulator: the real street, headless, as fast as the machine goes. See the README.
var hours = 24.0;
var strategyText = "greedy";
var seed = 1;
var output = "sim-out";
for (var i = 0; i < args.Length; i++)
{
    // Help is tested before the check for a value, because it is the one option that takes none.
    if (args[i] is "-h" or "--help")
    {
        Console.WriteLine("usage: EstateStreet.Simulator [--hours N] [--strategy greedy,cheapest,tapper,idle] [--seed N] [--out DIR]");
        return 0;
    }

    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"option {args[i]} needs a value");
        return 2;
    }

    // Steps onto the value, so the option's name is now at i - 1 and the loop moves on to the next
    // pair.
    var value = args[++i];
    switch (args[i - 1])
    {
        case "--hours" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 && h <= 24 * 365:
            hours = h;
            break;
        case "--strategy":
            strategyText = value;
            break;
        case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s):
            seed = s;
            break;
        case "--out":
            output = value;
            break;
        // A known option whose value fails its guard lands here too, such as --hours 0 or --seed
        // x.
        default:
            Console.Error.WriteLine($"bad option {args[i - 1]} {value}; use --hours N (above 0), --strategy LIST, --seed N, --out DIR");
            return 2;
    }
}

if (!Strategies.TryParse(strategyText, out var strategies, out var unknown))
{
    Console.Error.WriteLine($"unknown strategy \"{unknown ?? strategyText}\"; use greedy, cheapest, tapper or idle, separated by commas");
    return 2;
}

Directory.CreateDirectory(output);
var results = new List<RunResult>();
// Rounds up, so a part of a minute counts as a whole one: 0.01 hours is 0.6 minutes and gives 1.
var minutes = (int)Math.Ceiling(hours * 60);
AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
    .Start(progress =>
    {
        // One more than the minutes, because the callback below reports minute + 1: 24 hours give
        // 1440 minutes and a maximum of 1441.
        var tasks = strategies.ToDictionary(s => s, s => progress.AddTask(Strategies.Name(s), autoStart: false, maxValue: minutes + 1));
        foreach (var strategy in strategies)
        {
            var task = tasks[strategy];
            task.StartTask();
            using var run = new StreetRun(strategy, seed);
            results.Add(run.Run(hours, minute => task.Value = minute + 1));
            // Fills the bar even if the last minute reported fell short of the maximum.
            task.Value = task.MaxValue;
            foreach (var error in run.Errors.Take(5))
            {
                // The interpolated form escapes its values, so square brackets in a logged error
                // are not taken for markup.
                AnsiConsole.MarkupLineInterpolated($"[yellow]{Strategies.Name(strategy)}: the game logged: {error}[/]");
            }
        }
    });

File.WriteAllText(Path.Combine(output, "progress.csv"), Report.Csv(results));
Report.Png(results, Path.Combine(output, "report.png"));
var summary = Report.Summary(results, hours, seed);
File.WriteAllText(Path.Combine(output, "summary.txt"), summary);
Console.Write(summary);
Console.WriteLine($"\nwrote {Path.Combine(output, "progress.csv")}, {Path.Combine(output, "report.png")} and {Path.Combine(output, "summary.txt")}");
return 0;
