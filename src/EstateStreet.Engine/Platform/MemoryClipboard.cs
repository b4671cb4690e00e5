namespace EstateStreet.Engine;

/// <summary>A clipboard that lives in this process only (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    /// <inheritdoc/>
    public string Text
    {
        get;
        set => field = value ?? string.Empty;
    } = string.Empty;
}
