using EstateStreet.Engine;

namespace EstateStreet.Platform;

/// <summary>
/// Sharing on a desktop, which has no share sheet: the text goes on the clipboard, ready to paste into whatever the
/// player shares with, and the player is told so through <paramref name="announce"/> (a toast, where the host has one).
/// </summary>
public sealed class ClipboardShareSheet(IClipboard clipboard, DebugLog log, Action<string>? announce = null) : IShareSheet
{
    /// <summary>What the player is told once the text is on the clipboard.</summary>
    public const string CopiedText = "Copied to the clipboard, ready to share";

    public void Share(string title, string text)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        clipboard.Text = text;
        log.Info($"share: \"{title}\" copied to the clipboard ({text.Length} characters)");
        announce?.Invoke(CopiedText);
    }
}
