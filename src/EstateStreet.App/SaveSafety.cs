using EstateStreet.Engine;

namespace EstateStreet.App;

/// <summary>
/// The settings screen's backups, exports and imports while the game runs. Exports come from a backup the settings
/// writer takes, so the main thread never waits on the file; a restore or an import closes the game and is applied
/// by <see cref="GameApp"/> before it starts the game again.
/// Lifecycle: one per run of the game, on the main thread.
/// </summary>
public sealed class SaveSafety(string dataDir, SqliteSettings settings, TimeProvider clock, DebugLog log, Application application) : ISaveSafety
{
    /// <summary>The restore or import the player confirmed, or null.</summary>
    public SaveSwapRequest? Pending { get; private set; }

    public string? StartNotice { get; init; }

    public IReadOnlyList<SaveBackupInfo> Backups() => SaveCommands.Backups(dataDir, log);

    public async Task<string> ExportAsync()
    {
        var backup = await settings.BackupNowAsync().ConfigureAwait(false)
            ?? throw new IOException("the save could not be copied for the export; see the log");
        return SaveCommands.WriteExport(backup, SaveCommands.ExportPath(dataDir, clock.GetUtcNow()), clock);
    }

    public IReadOnlyList<string> Exports()
    {
        var folder = Path.Combine(dataDir, SaveCommands.ExportsFolder);
        return Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder, "*.json").OrderByDescending(File.GetLastWriteTimeUtc)]
            : [];
    }

    public string? CheckImport(string path)
    {
        try
        {
            SaveCommands.ReadFile(path);
            return null;
        }
        catch (SaveArchiveException ex)
        {
            return ex.Message;
        }
    }

    public void Restore(string backupName) => Close(new SaveSwapRequest(backupName, null));

    public void Import(string path) => Close(new SaveSwapRequest(null, path));

    private void Close(SaveSwapRequest request)
    {
        Pending = request;
        log.Info(request.BackupName is { } name ? $"restore of backup {name} asked for; closing to apply it" : $"import of {request.ImportPath} asked for; closing to apply it");
        application.Quit();
    }
}
