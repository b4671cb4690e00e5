/*
 * Runs the client's AndroidShare and checks where the text ends up. The first test gives the
 * client its own ClipboardShareSheet over a separate clipboard; the second sets none, so the text
 * lands on the application's clipboard. Each test builds its own ClientHarness, so no clipboard or
 * log carries over.
 */
using EstateStreet.Engine;
using EstateStreet.Platform;

namespace EstateStreet.BackendClient.Tests;

/// <summary>Sharing on the desktop: the text goes on the clipboard and the player is told.</summary>
public sealed class ShareTests
{
    private const string Text = "Join my team to claim gifts, enter invitation code K7Q2ZP to receive your luxury rewards. Download link https://example.org/i/K7Q2ZP";

    [Fact]
    public void Sharing_puts_the_text_on_the_clipboard_and_says_so()
    {
        using var harness = new ClientHarness();
        var kava = harness.Client();
        var clipboard = new MemoryClipboard();
        var said = new List<string>();
        kava.ShareSheet = new ClipboardShareSheet(clipboard, harness.Host.Log, said.Add);

        kava.AndroidShare("Share", Text);

        Assert.Equal(Text, clipboard.Text);
        Assert.Equal([ClipboardShareSheet.CopiedText], said);
        // The 132 is the length of Text, so changing that constant means changing this number too.
        Assert.Contains("share: \"Share\" copied to the clipboard (132 characters)", harness.InfoLines);
        // The application's clipboard stays untouched, which shows the assigned sheet replaces the
        // default one rather than adding to it.
        Assert.Equal("", harness.Application.Clipboard.Text);
    }

    [Fact]
    public void Without_a_share_sheet_of_its_own_the_client_shares_through_the_application_clipboard()
    {
        using var harness = new ClientHarness();

        harness.Client().AndroidShare("Share", Text);

        Assert.Equal(Text, harness.Application.Clipboard.Text);
        Assert.Contains(harness.InfoLines, l => l.StartsWith("share: ", StringComparison.Ordinal));
    }
}
