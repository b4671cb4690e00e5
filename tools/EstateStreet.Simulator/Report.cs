/*
 * Turns the results of finished runs into CSV text, a PNG of four charts and a plain-text summary.
 * Csv and Summary build and return strings, while Png writes straight to the path it is given. The
 * methods share no state and can be called in any order, but all of them read a run's samples as
 * being in time order, so the last sample stands for the end of the run. Strategies.Name labels
 * the runs in all three outputs, so rows, legends and headings match.
 */
using System.Globalization;
using System.Text;
using EstateStreet.Estates;
using ScottPlot;

namespace EstateStreet.Simulator;

/// <summary>The run's outputs: progress.csv, report.png and summary.txt.</summary>
public static class Report
{
    /// <summary>
    /// The column order must match the interpolated row in Csv; nothing checks one against the
    /// other.
    /// </summary>
    public const string CsvHeader = "minute,strategy,coins,income_per_second,level,estates,floors,managers,purchases";

    /// <summary>One row per game minute per strategy, strategies one after the other.</summary>
    public static string Csv(IEnumerable<RunResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var text = new StringBuilder(CsvHeader).Append('\n');
        foreach (var result in results)
        {
            var name = Strategies.Name(result.Strategy);
            foreach (var s in result.Samples)
            {
                // Coins goes out as the string it was sampled as, so a balance too long for a
                // double keeps all its digits.
                text.Append(CultureInfo.InvariantCulture, $"{s.Minute},{name},{s.Coins},{s.IncomePerSecond},{s.Level},{s.Estates},{s.Floors},{s.Managers},{s.Purchases}\n");
            }
        }

        return text.ToString();
    }

    /// <summary>Four charts over game hours: coins (log scale), income a second (log scale), level, floors; one line per strategy.</summary>
    public static void Png(IReadOnlyList<RunResult> results, string path)
    {
        ArgumentNullException.ThrowIfNull(results);
        var multi = new Multiplot();
        // Must cover every entry in charts, since the loop below fetches one plot per entry by
        // index.
        multi.AddPlots(4);
        multi.Layout = new ScottPlot.MultiplotLayouts.Grid(rows: 2, columns: 2);
        var colors = new[] { Colors.C0, Colors.C1, Colors.C2, Colors.C3 };
        var charts = new (string Title, Func<Sample, double> Value, bool Log)[]
        {
            ("Coins (log scale)", s => double.Parse(s.Coins, CultureInfo.InvariantCulture), true),
            ("Income per second (log scale)", s => s.IncomePerSecond, true),
            ("Player level", s => s.Level, false),
            ("Floors", s => s.Floors, false),
        };
        for (var c = 0; c < charts.Length; c++)
        {
            var plot = multi.GetPlot(c);
            var (title, value, log) = charts[c];
            plot.Title(title);
            plot.XLabel("game hours");
            for (var r = 0; r < results.Count; r++)
            {
                var samples = results[r].Samples;
                var xs = samples.Select(s => s.Minute / 60.0).ToArray();
                // The axis itself stays linear and is fed exponents: 1,000,000 coins are drawn at
                // 6. Raising values to at least 1 puts a balance of 0 at height 0, where its
                // logarithm would be minus infinity.
                var ys = samples.Select(s => log ? Math.Log10(Math.Max(1, value(s))) : value(s)).ToArray();
                var line = plot.Add.ScatterLine(xs, ys, colors[r % colors.Length]);
                line.LineWidth = 2;
                line.LegendText = Strategies.Name(results[r].Strategy);
                if (!log)
                {
                    // Levels and floors change in jumps, so the line holds its value between
                    // samples instead of sloping through fractions.
                    line.ConnectStyle = ConnectStyle.StepHorizontal;
                }
            }

            if (log)
            {
                // Tick positions here are powers of ten, so Power turns them back into amounts;
                // only whole exponents give a round one.
                plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
                {
                    LabelFormatter = Power,
                    IntegerTicksOnly = true,
                };
            }
            else
            {
                plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
            }

            // The x axis ends at the longest run's last sample but spans at least one hour, so a
            // 30-minute run is drawn on 0 to 1. Max throws on an empty sequence, so results must
            // hold at least one run.
            plot.Axes.SetLimitsX(0, Math.Max(1, results.Max(r => r.Samples.Count == 0 ? 0 : r.Samples[^1].Minute) / 60.0));
            if (!log)
            {
                // Leaves 5% of headroom above the highest value; a run without samples counts as
                // 1, which keeps the range from collapsing to zero.
                plot.Axes.SetLimitsY(0, results.Max(r => r.Samples.Count == 0 ? 1 : r.Samples.Max(value)) * 1.05);
            }

            plot.ShowLegend(Alignment.UpperLeft);
        }

        multi.SavePng(path, 1600, 1100);
    }

    /// <summary>A tick at 10^<paramref name="exponent"/> as people read money: 100, 10K, 1M, 100B, 1T, ...</summary>
    private static string Power(double exponent)
    {
        if (exponent != Math.Floor(exponent) || exponent < 0)
        {
            return "";
        }

        var units = new[] { "", "K", "M", "B", "T", "Qa", "Qi" };
        // Each unit covers three exponents: 4 gives group 1 and mantissa 10, so "10K". Beyond the
        // last unit the group stays put and the mantissa grows instead: 21 gives "1000Qi".
        var group = Math.Min((int)exponent / 3, units.Length - 1);
        var mantissa = Math.Pow(10, exponent - (group * 3));
        return mantissa.ToString("0", CultureInfo.InvariantCulture) + units[group];
    }

    /// <summary>The run time, the game time to each level and every dead zone, per strategy.</summary>
    public static string Summary(IReadOnlyList<RunResult> results, double hours, int seed)
    {
        ArgumentNullException.ThrowIfNull(results);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Estate Street economy: {hours} game hours, seed {seed}\n");
        foreach (var r in results)
        {
            // A run without samples falls back to an all-zero Sample whose Coins is null, which is
            // why the end line substitutes "0" before parsing.
            var last = r.Samples.Count > 0 ? r.Samples[^1] : default;
            text.Append(CultureInfo.InvariantCulture, $"\n== {Strategies.Name(r.Strategy)} ==\n");
            // The speed is game seconds over wall seconds: 24 hours played in 60 s is 86,400 / 60
            // = 1,440x. The 0.001 floor avoids dividing by zero.
            text.Append(CultureInfo.InvariantCulture, $"run time {r.Wall.TotalSeconds:0.0} s wall for {hours} game hours ({hours * 3600 / Math.Max(0.001, r.Wall.TotalSeconds):N0}x real time), {r.Frames:N0} frames ({r.FineFrames:N0} of 0.1 s)\n");
            // The rest is what remains of the wall time, such as sampling. The subtraction works
            // because the three timers in StreetRun never overlap.
            text.Append(CultureInfo.InvariantCulture, $"where the time went: frame steps {r.StepTime.TotalSeconds:0.0} s, decisions and purchases {r.DecideTime.TotalSeconds:0.0} s, opening the scene {r.OpenTime.TotalSeconds:0.0} s, the rest {(r.Wall - r.StepTime - r.DecideTime - r.OpenTime).TotalSeconds:0.0} s\n");
            text.Append(CultureInfo.InvariantCulture, $"end: level {last.Level}, {last.Estates} estates on {last.Floors} floors, {last.Managers} managers, {r.Purchases} purchases, coins {FormatCoins(last.Coins ?? "0")}, income {Economy.GameManager.NumberToString(last.IncomePerSecond, false)}/s, gems offered {r.Gems} (counted, not sent)\n");
            if (r.BuyFailures > 0)
            {
                text.Append(CultureInfo.InvariantCulture, $"purchases the menu refused: {r.BuyFailures}\n");
            }

            foreach (var (seconds, coins) in r.OfflinePayments)
            {
                text.Append(CultureInfo.InvariantCulture, $"paid for the time away at {Clock(seconds)}: {FormatCoins(coins)} coins\n");
            }

            text.Append("time to each level:");
            var column = 0;
            foreach (var (level, seconds) in r.LevelTimes)
            {
                // Starts a new line before entries 0, 6, 12 and so on, giving six levels to a row.
                text.Append(column++ % 6 == 0 ? "\n  " : "  ");
                text.Append(CultureInfo.InvariantCulture, $"{level,3}: {Clock(seconds),-9}");
            }

            text.Append('\n');
            if (r.DeadZones.Count == 0)
            {
                // The 10 minutes is literal text here and below; the threshold that decides is
                // StreetRun.DeadZoneSeconds, so change them together.
                text.Append("dead zones (over 10 minutes with nothing affordable): none\n");
            }
            else
            {
                text.Append(CultureInfo.InvariantCulture, $"dead zones (over 10 minutes with nothing affordable): {r.DeadZones.Count}, longest {Payback.Duration(r.DeadZones.Max(z => z.Seconds))}\n");
                foreach (var zone in r.DeadZones)
                {
                    text.Append(CultureInfo.InvariantCulture, $"  {Clock(zone.StartSeconds)} to {Clock(zone.EndSeconds)} ({Payback.Duration(zone.Seconds)})\n");
                }
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Up to 15 digits a double is exact and the amount is printed in full with separators; longer
    /// ones turn scientific, so 1234567890123456 becomes "1.23e15".
    /// </summary>
    private static string FormatCoins(string coins) =>
        double.Parse(coins, CultureInfo.InvariantCulture).ToString(coins.Length > 15 ? "0.00e0" : "#,##0", CultureInfo.InvariantCulture);

    /// <summary>Game time as "h:mm:ss".</summary>
    public static string Clock(double seconds)
    {
        // Rounds before splitting, so a fraction carries through: 59.6 becomes 0:01:00, not
        // 0:00:60. Hours are not wrapped at 24.
        var whole = (long)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 3600}:{whole / 60 % 60:D2}:{whole % 60:D2}");
    }
}
