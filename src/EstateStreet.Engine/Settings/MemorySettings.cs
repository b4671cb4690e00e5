namespace EstateStreet.Engine;

/// <summary>
/// Settings kept in memory, for tests. <see cref="Save"/> keeps a copy of the values as they stand;
/// <see cref="Reload"/> hands that copy to a fresh store, which is what the game would find after a restart.
/// </summary>
public sealed class MemorySettings : Settings
{
    private readonly SettingsView _view;
    private readonly Dictionary<string, SettingValue> _saved;
    private bool _disposed;

    private readonly DebugLog? _log;

    /// <summary>Creates an empty store; values it cannot read are reported to <paramref name="log"/> when one is given.</summary>
    public MemorySettings(DebugLog? log = null)
        : this(new Dictionary<string, SettingValue>(StringComparer.Ordinal), log)
    {
    }

    private MemorySettings(Dictionary<string, SettingValue> saved, DebugLog? log)
    {
        _saved = saved;
        _log = log;
        _view = new SettingsView(new Dictionary<string, SettingValue>(saved, StringComparer.Ordinal), log);
    }

    /// <summary>Number of times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>True when a change was made since the last save.</summary>
    public bool HasUnsavedChanges => !_view.Pending.IsEmpty;

    /// <summary>A store holding <paramref name="values"/> as saved ones.</summary>
    internal static MemorySettings Of(Dictionary<string, SettingValue> values) => new(values, null);

    /// <summary>A fresh store holding only what was saved (or committed by closing), as after a restart.</summary>
    public MemorySettings Reload() => new(new Dictionary<string, SettingValue>(_saved, StringComparer.Ordinal), _log);

    /// <inheritdoc/>
    public override int GetInt(string key, int defaultValue = 0) => Open().GetInt(key, defaultValue);

    /// <inheritdoc/>
    public override float GetFloat(string key, float defaultValue = 0f) => Open().GetFloat(key, defaultValue);

    /// <inheritdoc/>
    public override string GetString(string key, string defaultValue = "") => Open().GetString(key, defaultValue);

    /// <inheritdoc/>
    public override void SetInt(string key, int value) => Open().Set(key, SettingValue.OfInt(value));

    /// <inheritdoc/>
    public override void SetFloat(string key, float value) => Open().Set(key, SettingValue.OfFloat(value));

    /// <inheritdoc/>
    public override void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Open().Set(key, SettingValue.OfText(value));
    }

    /// <inheritdoc/>
    public override bool Has(string key) => Open().Has(key);

    /// <inheritdoc/>
    public override IReadOnlySet<string> UnreadableKeys => Open().UnreadableKeys;

    /// <inheritdoc/>
    public override void Delete(string key) => Open().Delete(key);

    /// <inheritdoc/>
    public override void DeleteAll() => Open().DeleteAll();

    /// <inheritdoc/>
    public override void Save()
    {
        Open();
        KeepPending();
        SaveCount++;
    }

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (!_disposed)
        {
            KeepPending();
            _disposed = true;
        }

        base.Dispose(disposing);
    }

    private void KeepPending()
    {
        _view.Pending.ApplyTo(_saved);
        _view.Pending.Reset();
    }

    private SettingsView Open()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _view;
    }
}
