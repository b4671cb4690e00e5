/*
 * Appends each event to a local file as one JSON line stamped with the clock's UTC time and the
 * channel last given to Start. Event does not check Started, and while Enabled is false it returns
 * before logging or writing.
 */
using System.Globalization;
using System.Text.Json;
using EstateStreet.Engine;

namespace EstateStreet.Platform;

/// <summary>Analytics kept on this machine: one JSON line per event in a file of the data folder, and a debug-log line.</summary>
public sealed class FileAnalytics(string filePath, TimeProvider clock, DebugLog log) : IAnalytics
{
    /// <summary>
    /// Keeps lines whole when several threads report events through this instance.
    /// </summary>
    private readonly object _gate = new();
    private string _channel = "";

    public bool Enabled { get; set; } = true;

    public bool Started { get; private set; }

    public void Start(string appKey, string channel)
    {
        _channel = channel;
        Started = true;
        log.Info($"analytics: started for channel '{channel}'");
    }

    public void Event(string name, IReadOnlyDictionary<string, string>? values = null)
    {
        if (!Enabled)
        {
            return;
        }

        var line = JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["time"] = clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture),
            ["channel"] = _channel,
            ["event"] = name,
            ["values"] = values,
        });
        // Logged before the write, so the event's name reaches the log even if the file fails.
        log.Info($"analytics: {name}");
        try
        {
            lock (_gate)
            {
                // GetFullPath lets a bare file name still yield a folder to create.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                File.AppendAllText(filePath, line + "\n");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"analytics: cannot write {filePath}: {ex.Message}");
        }
    }
}
