using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Saves;
using Microsoft.Data.Sqlite;

namespace EstateStreet.App;

/// <summary>A restore or an import put in hand, applied once nothing is open on the save.</summary>
public sealed record SaveSwapRequest(string? BackupName, string? ImportPath);

/// <summary>
/// --export-save, --import-save, --list-backups and --restore-backup: run with the data folder locked and no window,
/// and the same work for the settings screen. Exit status 0 when done, 1 for a file or a backup that cannot be used.
/// </summary>
public static class SaveCommands
{
    public const string ExportsFolder = "exports";

    public static bool Requested(AppOptions options) =>
        options.ExportSave is not null || options.ImportSave is not null || options.ListBackups || options.RestoreBackup is not null;

    public static int Run(AppOptions options, string dataDir, TimeProvider clock, DebugLog log, TextWriter output)
    {
        try
        {
            if (options.ListBackups)
            {
                foreach (var info in Backups(dataDir, log))
                {
                    output.WriteLine($"{info.Name}  {info.Taken.ToLocalTime():yyyy-MM-dd HH:mm:ss}  level {info.Level.ToString(CultureInfo.InvariantCulture)}  {info.Coins} coins");
                }

                return 0;
            }

            if (options.ExportSave is { } target)
            {
                var written = Export(dataDir, Path.GetFullPath(target), clock, log);
                output.WriteLine($"save exported to {written}");
                return 0;
            }

            var request = new SaveSwapRequest(options.RestoreBackup, options.ImportSave is { } file ? Path.GetFullPath(file) : null);
            var before = Apply(dataDir, request, clock, log);
            output.WriteLine(before is null ? "save replaced" : $"save replaced; the one before is backup {before.Name}");
            return 0;
        }
        catch (Exception ex) when (ex is SaveArchiveException or IOException or UnauthorizedAccessException or SqliteException)
        {
            var message = ex is SaveArchiveException ? $"cannot import {options.ImportSave}: {ex.Message}" : ex.Message;
            log.Error(message);
            Console.Error.WriteLine($"Estate Street: {message}");
            return 1;
        }
    }

    /// <summary>Every backup with its player level and coins, newest first.</summary>
    public static IReadOnlyList<SaveBackupInfo> Backups(string dataDir, DebugLog log) =>
        [.. SaveBackups.ForDataFolder(dataDir, withBackend: false, log).List().Select(Info)];

    /// <summary>Writes the save into <paramref name="target"/> from a fresh backup of the closed files; the path written.</summary>
    public static string Export(string dataDir, string target, TimeProvider clock, DebugLog log)
    {
        var settingsPath = Path.Combine(dataDir, SqliteSettings.FileName);
        if (!File.Exists(settingsPath))
        {
            throw new IOException($"there is no save in {dataDir} to export");
        }

        var backend = File.Exists(Path.Combine(dataDir, SaveBackups.BackendFileName));
        var backup = SaveBackups.ForDataFolder(dataDir, backend, log).TakeOfFile(settingsPath, clock.GetUtcNow())
            ?? throw new IOException("the save could not be copied for the export; see the log");
        return WriteExport(backup, target, clock);
    }

    /// <summary>The save file of a backup, written whole beside <paramref name="target"/> and then moved onto it.</summary>
    public static string WriteExport(SaveBackup backup, string target, TimeProvider clock)
    {
        var bytes = SaveArchive.Write(backup.SettingsPath, backup.BackendPath, GameVersion, clock.GetUtcNow());
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var partial = target + ".partial";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, target, overwrite: true);
        return target;
    }

    /// <summary>A dated name in the data folder's exports folder.</summary>
    public static string ExportPath(string dataDir, DateTimeOffset now) =>
        Path.Combine(dataDir, ExportsFolder, $"estate-street-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.json");

    /// <summary>Reads and checks a save file whole; throws <see cref="SaveArchiveException"/> with the reason.</summary>
    public static SaveArchive ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SaveArchiveException($"the file cannot be read ({ex.Message})");
        }

        return SaveArchive.Read(bytes, SaveKeys.IsKnown, SaveKeys.Check);
    }

    /// <summary>Restores a backup or imports a file, with the folder locked and nothing open on the save; the backup of the save it replaced.</summary>
    public static SaveBackup? Apply(string dataDir, SaveSwapRequest request, TimeProvider clock, DebugLog log)
    {
        if (request.ImportPath is { } path)
        {
            var archive = ReadFile(path);
            return SaveSwap.Import(dataDir, archive, SaveKeys.KeptOnMachine, clock, log);
        }

        var backup = SaveBackups.ForDataFolder(dataDir, withBackend: false, log).Find(request.BackupName!)
            ?? throw new SaveArchiveException($"there is no backup named {request.BackupName} in {Path.Combine(dataDir, SaveBackups.FolderName)} (--list-backups lists them)");
        return SaveSwap.Restore(dataDir, backup, SaveKeys.KeptOnMachine, clock, log);
    }

    internal static string GameVersion => typeof(SaveCommands).Assembly.GetName().Version?.ToString() ?? "1.0.0";

    private static SaveBackupInfo Info(SaveBackup backup)
    {
        try
        {
            using var settings = backup.ReadSettings();
            return new SaveBackupInfo(backup.Name, backup.Taken, settings.GetInt(GameManager.CurrentLevelKey, 1), settings.GetString(GameManager.TotalCoinsKey, GameManager.StartingCoins));
        }
        catch (SqliteException)
        {
            return new SaveBackupInfo(backup.Name, backup.Taken, 0, "?");
        }
    }
}
