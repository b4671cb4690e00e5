using System.Diagnostics;
using System.Globalization;
using EstateStreet.Backend;

/// <summary>
/// "--start N": how long EmbeddedBackend.StartAsync takes, as the desktop game starts it: the first start of the
/// process (cold: loading and compiling included), then N more on fresh SQLite files (warm), with their median.
/// </summary>
internal static class StartTime
{
    public static async Task RunAsync(int runs)
    {
        string folder = Path.Combine(Path.GetTempPath(), "estate-start-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            double cold = await StartOnceAsync(folder, 0);
            var warm = new double[runs];
            for (int i = 0; i < runs; i++)
            {
                warm[i] = await StartOnceAsync(folder, i + 1);
            }
            Array.Sort(warm);
            double median = runs == 0 ? double.NaN : runs % 2 == 1 ? warm[runs / 2] : (warm[(runs / 2) - 1] + warm[runs / 2]) / 2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cold start {cold:0.0} ms; warm median {median:0.00} ms over {runs} (min {warm.FirstOrDefault():0.00}, max {warm.LastOrDefault():0.00})"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<double> StartOnceAsync(string folder, int run)
    {
        string database = Path.Combine(folder, $"start-{run}.db");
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
