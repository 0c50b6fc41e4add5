/*
 * Clipboard text becomes one line for typing: ends trimmed, a line break or tab turned into one
 * space, null into an empty string.
 */
using Corvana.Desktop.Window;

namespace Corvana.Desktop.Tests.Window;

public class ClipboardTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("  player@example.test\r\n", "player@example.test")]
    [InlineData("two\r\nlines", "two lines")]
    [InlineData("a\tb", "a b")]
    [InlineData("bell\u0007gone", "bellgone")]
    [InlineData("₿ 1000 • sats", "₿ 1000 • sats")]
    public void PastesAsOneLineOfText(string? clipboard, string typed) => Assert.Equal(typed, ClipboardText.ForTyping(clipboard));

    /// <summary>
    /// The result is exactly MaxLength long, so an oversized paste is shortened, not refused.
    /// </summary>
    [Fact]
    public void AHugePasteIsCut() => Assert.Equal(ClipboardText.MaxLength, ClipboardText.ForTyping(new string('x', 100_000)).Length);
}
