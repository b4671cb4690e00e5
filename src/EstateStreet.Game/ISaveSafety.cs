namespace EstateStreet;

/// <summary>One backup as the settings screen lists it.</summary>
public sealed record SaveBackupInfo(string Name, DateTimeOffset Taken, int Level, string Coins);

/// <summary>
/// The save's backups, exports and imports, as the host offers them to the settings screen. A restore or an import
/// is put in hand and the game closes; the host applies it with nothing open on the save and starts the game again.
/// </summary>
public interface ISaveSafety
{
    /// <summary>Every backup, newest first.</summary>
    IReadOnlyList<SaveBackupInfo> Backups();

    /// <summary>Writes the save into the exports folder; the task gives the file's path. The main thread does not wait.</summary>
    Task<string> ExportAsync();

    /// <summary>The save files in the exports folder, newest first.</summary>
    IReadOnlyList<string> Exports();

    /// <summary>What is wrong with the file, or null when it can be imported.</summary>
    string? CheckImport(string path);

    /// <summary>Closes the game and restores the backup; the current save is backed up first.</summary>
    void Restore(string backupName);

    /// <summary>Closes the game and imports the file; the current save is backed up first.</summary>
    void Import(string path);

    /// <summary>Said once the street opens: a save that could not be read and the backup restored instead, or null.</summary>
    string? StartNotice { get; }
}
