namespace EstateStreet.Engine;

/// <summary>
/// Stored settings: int, float and text values under text keys. Reads and writes go to an in-memory view at once;
/// <see cref="Save"/> makes the changes since the last save durable (how and when depends on the store).
/// A key holds one kind of value at a time. Reading it as another kind converts it where that says the same
/// (5 as 5f, "12" as 12, 12 as "12"); otherwise the read gives the default and the value is copied to
/// key + <see cref="UnreadableSuffix"/> with the next save, so that nothing written over it later loses it.
/// Main thread only, except where a store says otherwise.
/// </summary>
public abstract class Settings : IDisposable
{
    /// <summary>Appended to a key to name the copy of a value that could not be read or was replaced by a safe one.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not readable as one.</summary>
    public abstract int GetInt(string key, int defaultValue = 0);

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not readable as one.</summary>
    public abstract float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not readable as one.</summary>
    public abstract string GetString(string key, string defaultValue = "");

    /// <summary>Sets an int value.</summary>
    public abstract void SetInt(string key, int value);

    /// <summary>Sets a float value.</summary>
    public abstract void SetFloat(string key, float value);

    /// <summary>Sets a text value.</summary>
    public abstract void SetString(string key, string value);

    /// <summary>True when a value of any kind is stored under <paramref name="key"/>.</summary>
    public abstract bool Has(string key);

    /// <summary>Keys whose value could not be read since the store opened and was kept aside under key + <see cref="UnreadableSuffix"/>.</summary>
    public virtual IReadOnlySet<string> UnreadableKeys { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Removes the value under <paramref name="key"/>, if any.</summary>
    public abstract void Delete(string key);

    /// <summary>Removes every value.</summary>
    public abstract void DeleteAll();

    /// <summary>Makes every change since the last save durable, in order.</summary>
    public abstract void Save();

    /// <summary>Commits everything saved or not and closes the store.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the store; <paramref name="disposing"/> is false from a finalizer.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
