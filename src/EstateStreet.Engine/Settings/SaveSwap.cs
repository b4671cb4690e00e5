namespace EstateStreet.Engine;

/// <summary>
/// Puts another save in place of a data folder's, with nothing of the game open on it: first a backup of the
/// current save, then the service's database written beside its file and checked, then every setting replaced in
/// one transaction, and last the database moved into place. Keys in the kept list (the gem outbox) stay as they
/// are on this machine.
/// </summary>
public static class SaveSwap
{
    /// <summary>Imports a read and checked file; the backup taken of the current save first, or null when there was none to take.</summary>
    public static SaveBackup? Import(string dataDir, SaveArchive archive, IReadOnlyCollection<string> keep, TimeProvider clock, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(archive);
        return Swap(dataDir, archive.Values, archive.Backend, keep, clock, log, $"save file of {archive.Created:u}");
    }

    /// <summary>Restores the backup; the backup taken of the current save first, or null when there was none to take.</summary>
    public static SaveBackup? Restore(string dataDir, SaveBackup backup, IReadOnlyCollection<string> keep, TimeProvider clock, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(backup);
        var values = SqliteSettingsFile.ReadAll(backup.SettingsPath);
        var backend = backup.BackendPath is { } path ? File.ReadAllBytes(path) : null;
        return Swap(dataDir, values, backend, keep, clock, log, $"backup {backup.Name}");
    }

    private static SaveBackup? Swap(string dataDir, IReadOnlyDictionary<string, SettingValue> values, byte[]? backend, IReadOnlyCollection<string> keep, TimeProvider clock, DebugLog log, string what)
    {
        var settingsPath = Path.Combine(dataDir, SqliteSettings.FileName);
        var backendPath = Path.Combine(dataDir, SaveBackups.BackendFileName);
        SaveBackup? before = null;
        if (File.Exists(settingsPath))
        {
            var backups = SaveBackups.ForDataFolder(dataDir, File.Exists(backendPath), log);
            before = backups.TakeOfFile(settingsPath, clock.GetUtcNow())
                ?? throw new IOException("the current save could not be backed up first, so it was left as it is");
        }

        var incoming = backendPath + ".incoming";
        if (backend is not null)
        {
            File.WriteAllBytes(incoming, backend);
            if (SaveBackups.IntegrityProblem(incoming) is { } problem)
            {
                File.Delete(incoming);
                throw new IOException($"the service's database in the {what} fails its integrity check ({problem})");
            }
        }

        SqliteSettingsFile.Replace(settingsPath, clock, log, values, keep);
        if (backend is not null)
        {
            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                File.Delete(backendPath + suffix);
            }

            File.Move(incoming, backendPath, overwrite: true);
        }

        log.Info($"save replaced by the {what}{(before is null ? "" : $"; the one it replaced is backup {before.Name}")}");
        return before;
    }
}
