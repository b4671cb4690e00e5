namespace EstateStreet.Engine;

/// <summary>
/// The changes of one or more consecutive saves, merged: an optional clear of everything, then the latest value
/// (or deletion) per key. Applying it gives the same result as replaying the saves one by one.
/// </summary>
internal sealed class SettingsBatch
{
    public Dictionary<string, SettingValue> Changes { get; } = new(StringComparer.Ordinal);

    /// <summary>True when every earlier value goes before <see cref="Changes"/> apply.</summary>
    public bool ClearFirst { get; private set; }

    /// <summary>The last save this batch holds.</summary>
    public long Sequence { get; set; }

    /// <summary>The next batch in a chain of hand-offs; the store that links them owns it.</summary>
    public SettingsBatch? Next { get; set; }

    public bool IsEmpty => !ClearFirst && Changes.Count == 0;

    public void MarkClear()
    {
        Changes.Clear();
        ClearFirst = true;
    }

    /// <summary>Folds a later batch in on top of this one.</summary>
    public void MergeNewer(SettingsBatch newer)
    {
        if (newer.ClearFirst)
        {
            MarkClear();
        }

        foreach (var (key, value) in newer.Changes)
        {
            Changes[key] = value;
        }

        Sequence = Math.Max(Sequence, newer.Sequence);
    }

    public void ApplyTo(Dictionary<string, SettingValue> values)
    {
        if (ClearFirst)
        {
            values.Clear();
        }

        foreach (var (key, value) in Changes)
        {
            if (value.IsDeleted)
            {
                values.Remove(key);
            }
            else
            {
                values[key] = value;
            }
        }
    }

    /// <summary>Empties the batch for reuse; the capacity stays, so a steady stream of saves allocates nothing.</summary>
    public void Reset()
    {
        Changes.Clear();
        ClearFirst = false;
    }
}
