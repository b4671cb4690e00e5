using BenchmarkDotNet.Attributes;
using EstateStreet.Engine;

namespace EstateStreet.Benchmarks.Settings;

/// <summary>What one payout save costs the main thread: the SQLite store beside a whole-file JSON rewrite.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SettingsSaveBenchmark
{
    private readonly PayoutValues _payout = new();
    private string _folder = "";
    private SqliteSettings? _sqlite;
    private JsonFileSettings? _json;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "estate-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _sqlite = SqliteSettings.Open(Path.Combine(_folder, SqliteSettings.FileName), TimeProvider.System, DebugLog.Silent);
        PayoutValues.Seed(_sqlite);
        _sqlite.WaitForCommit(_sqlite.SavedSequence, TimeSpan.FromSeconds(10));
        _json = new JsonFileSettings(Path.Combine(_folder, "settings.json"));
        PayoutValues.Seed(_json);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sqlite?.Dispose();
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
}
