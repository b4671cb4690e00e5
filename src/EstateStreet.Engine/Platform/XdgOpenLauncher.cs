using System.ComponentModel;
using System.Diagnostics;

namespace EstateStreet.Engine;

/// <summary>Opens URLs with the desktop's <c>xdg-open</c>, passing the URL as one argument (never through a shell).</summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    private readonly DebugLog _log;

    /// <summary>Creates a launcher that logs a failure to start the opener.</summary>
    public XdgOpenLauncher(DebugLog log) => _log = log;

    /// <summary>The program started; "xdg-open" unless replaced.</summary>
    public string Program { get; init; } = "xdg-open";

    /// <inheritdoc/>
    public bool Launch(string url)
    {
        var start = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            // Not waited for: the opener may keep running as long as the browser does.
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Error($"cannot open {url} with {Program}: {ex.Message}");
            return false;
        }
    }
}
