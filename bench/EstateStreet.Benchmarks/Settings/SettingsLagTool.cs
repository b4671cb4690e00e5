using System.Diagnostics;
using System.Globalization;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>
/// Saves payouts at a steady rate and measures, for every save, the time from Save to the commit that makes it
/// durable, and what each payout cost the calling thread. Prints median, 99th percentile and worst.
/// </summary>
internal static class SettingsLagTool
{
    private static readonly int[] Rates = [1000, 5000];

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
        var ok = true;
        foreach (var rate in Rates)
        {
            ok &= Measure(rate, seconds, root);
        }

        return ok ? 0 : 1;
    }

    private static bool Measure(int rate, double seconds, string root)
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
            var commits = 0;
            using (var store = SqliteSettings.Open(path, TimeProvider.System, DebugLog.Silent))
            {
                PayoutValues.Seed(store);
                store.WaitForCommit(store.SavedSequence, TimeSpan.FromSeconds(10));
                var first = store.SavedSequence + 1;

                // Stamps each save the moment its commit is seen; one wake-up can cover a whole group of saves.
                var observer = new Thread(() =>
                {
                    var seen = first - 1;
                    while (seen < first + total - 1)
                    {
                        if (!store.WaitForCommit(seen + 1, TimeSpan.FromSeconds(30)))
                        {
                            return;
                        }

                        var now = Stopwatch.GetTimestamp();
                        var committed = Math.Min(store.CommittedSequence, first + total - 1);
                        for (var s = seen + 1; s <= committed; s++)
                        {
                            committedAt[s - first] = now;
                        }

                        seen = committed;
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
                    savedAt[k] = Stopwatch.GetTimestamp();
                    store.Save();
                    cost[k] = Stopwatch.GetTimestamp() - begin;
                }

                var elapsed = Stopwatch.GetElapsedTime(start);
                observer.Join();
                var lag = new double[total];
                for (var k = 0; k < total; k++)
                {
                    lag[k] = committedAt[k] == 0 ? double.PositiveInfinity : Milliseconds(committedAt[k] - savedAt[k]);
                }

                var main = cost.Select(c => Milliseconds(c) * 1000).ToArray();
                Array.Sort(lag);
                Array.Sort(main);
                Console.WriteLine(
                    $"{rate,5}/s: {total} saves in {elapsed.TotalSeconds:0.00} s, {commits} commits seen; " +
                    $"lag median {Percentile(lag, 0.5):0.000} ms, p99 {Percentile(lag, 0.99):0.000} ms, max {lag[^1]:0.000} ms; " +
                    $"payout on the main thread median {Percentile(main, 0.5):0.00} µs, p99 {Percentile(main, 0.99):0.00} µs");
            }

            using var reopened = SqliteSettings.Open(path, TimeProvider.System, DebugLog.Silent);
            var intact = reopened.GetString("totalCoins") == payout.Last.Coins
                && reopened.GetString("totalLevelProcess") == payout.Last.Level
                && reopened.GetString("lastTimeEarn") == payout.Last.Stamp;
            if (!intact)
            {
                Console.WriteLine("       reopened file does not hold the last payout");
            }

            return intact;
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

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Percentile(double[] sorted, double q) => sorted[Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1)];
}
