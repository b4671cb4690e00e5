using BenchmarkDotNet.Attributes;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>
/// What one payout save costs the main thread: the SQLite store beside a whole-file JSON rewrite, and the same
/// store with backups on, asked for once a second (300 times as often as the game takes one) so that the writer is
/// often busy copying while saves arrive.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsSaveBenchmark
{
    private readonly PayoutValues _payout = new();
    private string _folder = "";
    private SqliteSettings? _sqlite;
    private SqliteSettings? _backedUp;
    private Timer? _backupTimer;
    private JsonFileSettings? _json;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "estate-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _sqlite = SqliteSettings.Open(Path.Combine(_folder, SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent);
        PayoutValues.Seed(_sqlite);
        _sqlite.WaitForCommit(_sqlite.SavedSequence, TimeSpan.FromSeconds(10));
        var backedUpFolder = Path.Combine(_folder, "with-backups");
        _backedUp = SqliteSettings.Open(Path.Combine(backedUpFolder, SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent, new SaveBackups(Path.Combine(backedUpFolder, SaveBackups.FolderName), null, DebugLog.Silent));
        PayoutValues.Seed(_backedUp);
        _backedUp.WaitForCommit(_backedUp.SavedSequence, TimeSpan.FromSeconds(10));
        _backupTimer = new Timer(_ => _backedUp.BackupNowAsync(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        _json = new JsonFileSettings(Path.Combine(_folder, "settings.json"));
        PayoutValues.Seed(_json);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _backupTimer?.Dispose();
        _sqlite?.Dispose();
        _backedUp?.Dispose();
        _json?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "JSON rewrite + fsync + rename")]
    public void JsonFileSave()
    {
        _payout.Pay(_json!);
        _json!.Save();
    }

    [Benchmark(Description = "SqliteSettings")]
    public void SqliteSave()
    {
        _payout.Pay(_sqlite!);
        _sqlite!.Save();
    }

    [Benchmark(Description = "SqliteSettings, backups on")]
    public void SqliteSaveWithBackups()
    {
        _payout.Pay(_backedUp!);
        _backedUp!.Save();
    }
}
