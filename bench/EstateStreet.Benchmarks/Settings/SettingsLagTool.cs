/*
 * Measures what saving settings costs the calling thread and how long a save takes to become
 * durable. Run times the JSON yardstick once, then for each rate a floor on the in-memory store
 * and the real SQLite store. Measure paces payouts on the calling thread while an observer thread
 * stamps the commits, then reopens the file to check the last payout. The timings are sorted
 * before Percentile reads them. The exit code is 1 if a reopened file lacks its last payout and 2
 * for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>
/// Saves payouts at a steady rate and measures, for every save, the time from Save to the commit that makes it
/// durable, and what each payout and its save alone cost the calling thread. Prints median, 99th percentile and worst,
/// and a table row per rate for the save's cost beside a whole-file JSON rewrite with fsync measured in the same run.
/// </summary>
internal static class SettingsLagTool
{
    private static readonly int[] Rates = [1000, 5000];

    /// <summary>
    /// Compared with the 99th percentile of the save alone. The table's goal text spells the number
    /// out separately, so the two must change together.
    /// </summary>
    private const double GoalMicroseconds = 5;
    private const int JsonSaves = 300;

    public static int Run(string[] args)
    {
        var seconds = 5.0;
        var root = Path.GetTempPath();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--dir":
                    root = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}; use --seconds N and --dir PATH");
                    return 2;
            }
        }

        Console.WriteLine($"settings commit lag: {Environment.ProcessorCount} cores, {seconds} s per rate, files under {root}");
        // Measured first because its median goes into the table row of every rate.
        var json = MeasureJson(root);
        Console.WriteLine($"reference: JSON rewrite + fsync, {JsonSaves} saves, median {json.Median:0.0} µs, p99 {json.P99:0.0} µs");
        var ok = true;
        foreach (var rate in Rates)
        {
            // The floor needs no long run: with the default 5 s it takes 2 s, which is 2,000
            // payouts at 1,000 a second.
            var floor = MeasureFloor(rate, Math.Min(seconds, 2));
            Console.WriteLine(
                $"{rate,5}/s floor: the same payouts on the in-memory store (no writer, no file): " +
                $"payout median {floor.Payout.Median:0.00} µs, p99 {floor.Payout.P99:0.00} µs; save median {floor.Save.Median:0.00} µs, p99 {floor.Save.P99:0.00} µs");
            var save = Measure(rate, seconds, root);
            // One failed check keeps ok false while the remaining rates still run. Missing the
            // goal shows in the table but does not change the exit code.
            ok &= save is not null;
            if (save is { } s)
            {
                TableRow.Print(
                    string.Create(CultureInfo.InvariantCulture, $"Settings save, main thread, steady {rate:N0} saves/s"),
                    string.Create(CultureInfo.InvariantCulture, $"median {s.Median:0.00} µs, p99 {s.P99:0.00} µs"),
                    string.Create(CultureInfo.InvariantCulture, $"JSON rewrite + fsync {json.Median:N0} µs"),
                    "p99 under 5 µs",
                    s.P99 < GoalMicroseconds);
            }
        }

        return ok ? 0 : 1;
    }

    // The yardstick: the same payouts saved by rewriting a whole JSON file and flushing it to the disk, on the caller's thread.
    private static (double Median, double P99) MeasureJson(string root)
    {
        var folder = Path.Combine(root, "estate-lag-json-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var store = new JsonFileSettings(Path.Combine(folder, "settings.json"));
            var payout = new PayoutValues();
            PayoutValues.Seed(store);
            var cost = new double[JsonSaves];
            for (var k = 0; k < JsonSaves; k++)
            {
                // The payout is made before the clock is read, so only Save is timed; the saves
                // run back to back, without pacing.
                payout.Pay(store);
                var begin = Stopwatch.GetTimestamp();
                store.Save();
                cost[k] = Milliseconds(Stopwatch.GetTimestamp() - begin) * 1000;
            }

            Array.Sort(cost);
            return (Percentile(cost, 0.5), Percentile(cost, 0.99));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // What the calling thread's own jitter and the three sets cost with no writer at all: the floor under the figures.
    private static ((double Median, double P99) Payout, (double Median, double P99) Save) MeasureFloor(int rate, double seconds)
    {
        using var store = new MemorySettings();
        var payout = new PayoutValues();
        PayoutValues.Seed(store);
        var total = (int)(rate * seconds);
        var whole = new double[total];
        var alone = new double[total];
        // Ticks between payouts, kept as a double so that a fraction is not lost and added up over
        // thousands of payouts.
        var period = Stopwatch.Frequency / (double)rate;
        var start = Stopwatch.GetTimestamp();
        for (var k = 0; k < total; k++)
        {
            // Each deadline counts from the start, not from the previous payout, so one late
            // payout does not shift all those after it.
            WaitUntil(start + (long)(k * period));
            var begin = Stopwatch.GetTimestamp();
            payout.Pay(store);
            var saving = Stopwatch.GetTimestamp();
            store.Save();
            var done = Stopwatch.GetTimestamp();
            // The whole covers the three sets and the save, the other array the save alone, both
            // in microseconds.
            whole[k] = Milliseconds(done - begin) * 1000;
            alone[k] = Milliseconds(done - saving) * 1000;
        }

        Array.Sort(whole);
        Array.Sort(alone);
        return ((Percentile(whole, 0.5), Percentile(whole, 0.99)), (Percentile(alone, 0.5), Percentile(alone, 0.99)));
    }

    // The save's own cost on the calling thread (median, p99, µs), or null when the reopened file lacks the last payout.
    private static (double Median, double P99)? Measure(int rate, double seconds, string root)
    {
        var folder = Path.Combine(root, "estate-lag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, SqliteSettings.FileName);
            var payout = new PayoutValues();
            var total = (int)(rate * seconds);
            var savedAt = new long[total];
            var committedAt = new long[total];
            var cost = new long[total];
            var saveCost = new long[total];
            var commits = 0;
            (double Median, double P99) save;
            using (var store = SqliteSettings.Open(path, TimeProvider.System, DebugLog.Silent))
            {
                PayoutValues.Seed(store);
                // Waits for the seed's own commit so that it does not mix with the measured ones.
                store.WaitForCommit(store.SavedSequence, TimeSpan.FromSeconds(10));
                // The sequence number of the first measured save; save k then has number first +
                // k, which ties the observer's stamps to the arrays.
                var first = store.SavedSequence + 1;

                // Stamps each save the moment its commit is seen; one wake-up can cover a whole group of saves.
                var observer = new Thread(() =>
                {
                    // The last sequence number already stamped, starting just before the first
                    // measured save.
                    var seen = first - 1;
                    while (seen < first + total - 1)
                    {
                        // Waits only for the next save, though more may be committed by then.
                        // After 30 s without it the thread ends and leaves the remaining stamps at
                        // zero.
                        if (!store.WaitForCommit(seen + 1, TimeSpan.FromSeconds(30)))
                        {
                            return;
                        }

                        var now = Stopwatch.GetTimestamp();
                        // Capped at the last measured save so that the index below stays inside
                        // the array.
                        var committed = Math.Min(store.CommittedSequence, first + total - 1);
                        // If 10 was seen and 14 is now committed, saves 11 to 14 all get the same
                        // stamp.
                        for (var s = seen + 1; s <= committed; s++)
                        {
                            committedAt[s - first] = now;
                        }

                        seen = committed;
                        // Counts the wake-ups that found new commits, not the saves; the main
                        // thread reads it only after Join.
                        commits++;
                    }
                })
                { Name = "commit observer", Priority = ThreadPriority.AboveNormal };
                observer.Start();

                var period = Stopwatch.Frequency / (double)rate;
                var start = Stopwatch.GetTimestamp();
                for (var k = 0; k < total; k++)
                {
                    WaitUntil(start + (long)(k * period));
                    var begin = Stopwatch.GetTimestamp();
                    payout.Pay(store);
                    var saving = Stopwatch.GetTimestamp();
                    // Taken before Save, so the lag includes the time the call itself takes.
                    savedAt[k] = saving;
                    store.Save();
                    var done = Stopwatch.GetTimestamp();
                    // Raw ticks are stored here and converted after the loop, which keeps that
                    // work out of the paced part.
                    cost[k] = done - begin;
                    saveCost[k] = done - saving;
                }

                // Read before Join, so the time spent waiting for the last commits is not counted.
                var elapsed = Stopwatch.GetElapsedTime(start);
                // The stamps and the commit count are written by the observer without a lock, so
                // they may be read only once it has ended.
                observer.Join();
                var lag = new double[total];
                for (var k = 0; k < total; k++)
                {
                    // Zero means the commit was never seen. Infinity sorts last and so shows up in
                    // the maximum instead of passing for a short lag.
                    lag[k] = committedAt[k] == 0 ? double.PositiveInfinity : Milliseconds(committedAt[k] - savedAt[k]);
                }

                var main = cost.Select(c => Milliseconds(c) * 1000).ToArray();
                var alone = saveCost.Select(c => Milliseconds(c) * 1000).ToArray();
                Array.Sort(lag);
                Array.Sort(main);
                Array.Sort(alone);
                save = (Percentile(alone, 0.5), Percentile(alone, 0.99));
                Console.WriteLine(
                    $"{rate,5}/s: {total} saves in {elapsed.TotalSeconds:0.00} s, {commits} commits seen; " +
                    $"lag median {Percentile(lag, 0.5):0.000} ms, p99 {Percentile(lag, 0.99):0.000} ms, max {lag[^1]:0.000} ms; " +
                    $"payout on the main thread median {Percentile(main, 0.5):0.00} µs, p99 {Percentile(main, 0.99):0.00} µs; " +
                    $"its save alone median {save.Median:0.00} µs, p99 {save.P99:0.00} µs, max {alone[^1]:0.00} µs");
            }

            // Opened after the first store is disposed, so the values come from the file and not
            // from its memory.
            using var reopened = SqliteSettings.Open(path, TimeProvider.System, DebugLog.Silent);
            var intact = reopened.GetString("totalCoins") == payout.Last.Coins
                && reopened.GetString("totalLevelProcess") == payout.Last.Level
                && reopened.GetString("lastTimeEarn") == payout.Last.Stamp;
            if (!intact)
            {
                Console.WriteLine("       reopened file does not hold the last payout");
            }

            return intact ? save : null;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void WaitUntil(long timestamp)
    {
        // Sleep while far off, then spin: a paced loop at 5,000 a second needs better than the scheduler's tick.
        while (true)
        {
            var left = timestamp - Stopwatch.GetTimestamp();
            if (left <= 0)
            {
                return;
            }

            // More than 2 ms away it sleeps, nearer it spins. Payouts on schedule are 1 ms or 0.2
            // ms apart, so there it only spins; a moment already past returns at once.
            if (left > Stopwatch.Frequency / 500)
            {
                Thread.Sleep(1);
            }
            else
            {
                Thread.SpinWait(20);
            }
        }
    }

    /// <summary>
    /// The factor is a double, so short spans keep their fraction: at 10,000,000 ticks a second, 50
    /// ticks are 0.005 ms.
    /// </summary>
    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Nearest rank on an ascending array with at least one entry. For 300 samples the median is
    /// index 149 and the 99th percentile index 296; Max keeps q = 0 at the first entry.
    /// </summary>
    private static double Percentile(double[] sorted, double q) => sorted[Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
