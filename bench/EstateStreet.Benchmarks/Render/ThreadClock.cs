using System.Globalization;

namespace EstateStreet.Benchmarks.Render;

/// <summary>
/// CPU time of the calling thread. Software GL rasterises on threads of its own, so the main thread's CPU time shows
/// what a loop costs apart from the drawing itself.
/// </summary>
internal static class ThreadClock
{
    /// <summary>Seconds of CPU the calling thread has used, or NaN where the kernel does not say.</summary>
    public static double Seconds()
    {
        try
        {
            // The first field is the thread's time on a CPU in nanoseconds.
            var fields = File.ReadAllText("/proc/thread-self/schedstat").Split(' ');
            return long.Parse(fields[0], CultureInfo.InvariantCulture) / 1e9;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }
}
