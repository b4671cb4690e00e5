using System.Globalization;

namespace EstateStreet.Engine;

/// <summary>Level of a debug log line.</summary>
public enum LogLevel
{
    /// <summary>An ordinary trace line.</summary>
    Info,

    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>
/// The debug log: plain text lines at two levels, written to standard output (errors to standard error)
/// and appended to a log file. Safe to call from any thread.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;
    private readonly StreamWriter? _file;
    private readonly TimeProvider _clock;
    private readonly string? _filePath;
    private bool _fileFailing;

    /// <summary>Creates a log that writes to the given console writers and, when a path is given, to that file.</summary>
    public DebugLog(TimeProvider clock, TextWriter? console = null, TextWriter? errorConsole = null, string? filePath = null)
    {
        _clock = clock;
        _out = console;
        _err = errorConsole ?? console;
        _filePath = filePath;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A log file we cannot open must not stop the game; the console still gets every line.
                _err?.WriteLine($"[error] cannot open log file {filePath}: {ex.Message}");
            }
        }
    }

    /// <summary>A log that keeps nothing and prints nothing, for callers that need one but have no use for it.</summary>
    public static DebugLog Silent { get; } = new(TimeProvider.System);

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>Writes an ordinary line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes an error line for an exception, with what was being done.</summary>
    public void Error(string what, Exception exception) => Write(LogLevel.Error, $"{what}: {exception}");

    private void Write(LogLevel level, string message)
    {
        var stamp = _clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = level == LogLevel.Error ? $"{stamp} [error] {message}" : $"{stamp} {message}";
        lock (_gate)
        {
            (level == LogLevel.Error ? _err : _out)?.WriteLine(line);
            WriteFile(line);
        }

        Written?.Invoke(level, message);
    }

    // A full disk or a failing device must not turn a log line into a crash of whoever wrote it (the settings writer
    // logs its own failed commits on the same disk). The console keeps every line; the file resumes when writes do.
    private void WriteFile(string line)
    {
        if (_file is null)
        {
            return;
        }

        try
        {
            _file.WriteLine(line);
            _fileFailing = false;
        }
        catch (IOException ex)
        {
            if (!_fileFailing)
            {
                _fileFailing = true;
                _err?.WriteLine($"[error] cannot write the log file {_filePath}: {ex.Message}; lines go to the console only until it can");
            }
        }
    }

    /// <summary>Closes the log file.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // The last buffered lines had nowhere to go; said already when the writes began to fail.
            }
        }
    }
}
