/*
 * Wraps another settings store and forwards reads and writes unchanged, so that a benchmark can
 * tell from CoinWrites how often the coin balance was written.
 */
using EstateStreet.Economy;

namespace EstateStreet.Benchmarks.Street;

/// <summary>A store that passes everything to <paramref name="inner"/> and counts the writes of the coin balance: one per payout.</summary>
internal sealed class CountingSettings(EstateStreet.Engine.Settings inner) : EstateStreet.Engine.Settings
{
    /// <summary>
    /// Only grows, so a caller measuring an interval must subtract an earlier reading. Writes made
    /// directly on the inner store are not seen.
    /// </summary>
    public long CoinWrites { get; private set; }

    public override int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public override float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public override string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public override void SetInt(string key, int value) => inner.SetInt(key, value);

    public override void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public override void SetString(string key, string value)
    {
        // Counted before the write is forwarded, so a write that throws, or repeats the same
        // value, still counts.
        if (key == GameManager.TotalCoinsKey)
        {
            CoinWrites++;
        }

        inner.SetString(key, value);
    }

    public override bool Has(string key) => inner.Has(key);

    public override void Delete(string key) => inner.Delete(key);

    public override void DeleteAll() => inner.DeleteAll();

    public override void Save() => inner.Save();
}
