namespace EstateStreet.Engine.Tests.Diagnostics;

public sealed class DebugLogTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_costs_the_file_lines_not_the_caller()
    {
        // /dev/full takes the open and fails every write with "no space left", as a full disk does.
        var console = new StringWriter();
        var errors = new StringWriter();
        using var log = new DebugLog(TimeProvider.System, console, errors, "/dev/full");

        for (int i = 0; i < 3; i++)
        {
            log.Info("line " + i);
            log.Error("failure " + i, new IOException("disk full"));
        }

        Assert.Contains("line 2", console.ToString(), StringComparison.Ordinal);
        Assert.Contains("failure 2", errors.ToString(), StringComparison.Ordinal);
        // Said once, not at every line.
        Assert.Single(errors.ToString().Split('\n'), l => l.Contains("cannot write the log file /dev/full", StringComparison.Ordinal));
    }
}
