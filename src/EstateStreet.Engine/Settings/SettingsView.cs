using System.Runtime.InteropServices;

namespace EstateStreet.Engine;

/// <summary>
/// The in-memory view every store reads and writes, and the changes made to it since the last save.
/// Main thread only.
/// </summary>
internal sealed class SettingsView
{
    private readonly Dictionary<string, SettingValue> _values;
    private readonly DebugLog? _log;
    private SettingsBatch _pending = new();

    public SettingsView(Dictionary<string, SettingValue>? values = null, DebugLog? log = null)
    {
        _values = values ?? new Dictionary<string, SettingValue>(StringComparer.Ordinal);
        _log = log;
    }

    public SettingsBatch Pending => _pending;

    /// <summary>Keys whose value was kept aside because it could not be read.</summary>
    public HashSet<string> UnreadableKeys { get; } = new(StringComparer.Ordinal);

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

        if (existed && !slot.TryConvert(value.Kind, out _))
        {
            var replaced = slot;
            KeepAside(key, replaced, value.Kind);
            slot = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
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
        if (!_values.TryGetValue(key, out var stored))
        {
            value = default;
            return false;
        }

        if (stored.Kind == kind || stored.TryConvert(kind, out stored))
        {
            value = stored;
            return true;
        }

        KeepAside(key, stored, kind);
        value = default;
        return false;
    }

    /// <summary>
    /// Copies a value the game cannot read as <paramref name="wanted"/> to <paramref name="key"/> + ".unreadable", in
    /// the pending changes, so that it reaches the file no later than whatever the game writes over it.
    /// </summary>
    private void KeepAside(string key, SettingValue stored, SettingKind wanted)
    {
        if (key.EndsWith(Settings.UnreadableSuffix, StringComparison.Ordinal))
        {
            return;
        }

        UnreadableKeys.Add(key);
        var aside = key + Settings.UnreadableSuffix;
        if (_values.TryGetValue(aside, out var kept) && kept == stored)
        {
            return;
        }

        _values[aside] = stored;
        _pending.Changes[aside] = stored;
        _log?.Error($"settings: '{key}' holds {Describe(stored)}, which cannot be read as {wanted.ToString().ToLowerInvariant()}; kept aside under '{aside}'");
    }

    private static string Describe(SettingValue value) => value.Kind switch
    {
        SettingKind.Int => $"the int {value.Bits}",
        SettingKind.Float => $"the float {value.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"a text of {value.Text!.Length} characters",
    };
}
