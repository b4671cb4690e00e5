using System.Runtime.InteropServices;

namespace EstateStreet.Engine;

/// <summary>
/// The in-memory view every store reads and writes, and the changes made to it since the last save.
/// Main thread only.
/// </summary>
internal sealed class SettingsView
{
    private readonly Dictionary<string, SettingValue> _values;
    private SettingsBatch _pending = new();

    public SettingsView(Dictionary<string, SettingValue>? values = null) =>
        _values = values ?? new Dictionary<string, SettingValue>(StringComparer.Ordinal);

    public SettingsBatch Pending => _pending;

    public int Count => _values.Count;

    public int GetInt(string key, int defaultValue) =>
        TryGet(key, SettingKind.Int, out var value) ? value.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        TryGet(key, SettingKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        TryGet(key, SettingKind.Text, out var value) ? value.Text! : defaultValue;

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);

        // The game re-sets unchanged values all the time; they need no write.
        if (existed && slot == value)
        {
            return;
        }

        slot = value;
        _pending.Changes[key] = value;
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);

        // A key missing from the view is already gone, or going, from the file.
        if (_values.Remove(key))
        {
            _pending.Changes[key] = SettingValue.Deleted;
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.MarkClear();
    }

    /// <summary>Hands out the unsaved changes and starts collecting into <paramref name="empty"/>.</summary>
    public SettingsBatch TakePending(SettingsBatch empty)
    {
        var taken = _pending;
        _pending = empty;
        return taken;
    }

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out value) && value.Kind == kind;
    }
}
