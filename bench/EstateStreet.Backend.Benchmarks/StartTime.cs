using System.Diagnostics;
using System.Globalization;
using EstateStreet.Backend;

/// <summary>
/// "--start N": how long EmbeddedBackend.StartAsync takes, as the desktop game starts it. The process's first start
/// (cold: loading and compiling included, on a new file), then N starts on that same file (every launch after the
/// first), then N on new files (a first launch, with the schema made), each with its median.
/// </summary>
internal static class StartTime
{
    public static async Task RunAsync(int runs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "estate-start-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string existing = Path.Combine(folder, "existing.db");
            double cold = await StartOnceAsync(folder, existing);
            if (Environment.GetEnvironmentVariable("ESTATE_BENCH_ASSEMBLIES") == "1")
            {
                foreach (string name in AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name!).Order(StringComparer.Ordinal))
                {
                    Console.WriteLine("loaded " + name);
                }
            }
            var again = new double[runs];
            var fresh = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                again[i] = await StartOnceAsync(folder, existing);
            }
            for (int i = 0; i < runs; i++)
            {
                fresh[i] = await StartOnceAsync(folder, Path.Combine(folder, $"fresh-{i}.db"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cold {cold:0.0} ms | existing file median {Median(again):0.00} ms | new file median {Median(fresh):0.00} ms | {runs} runs each"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static async Task<double> StartOnceAsync(string folder, string database)
    {
        long begin = Stopwatch.GetTimestamp();
        await using var backend = await EmbeddedBackend.StartAsync(new EmbeddedBackendOptions
        {
            DatabasePath = database,
            AppKey = "bench",
            AppSecret = "bench-secret",
            Configure = s => s.MediaFolder = Path.Combine(folder, "media"),
        });
        return Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
    }
}
