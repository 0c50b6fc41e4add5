/*
 * Checks that DesktopBrowser.Openable accepts absolute http and https links and returns null for
 * other schemes, option-like text, a link without a scheme, empty text and null.
 */
namespace Corvana.Desktop.Tests;

public class DesktopBrowserTests
{
    [Theory]
    [InlineData("https://corvana.app/download", true)]
    [InlineData("http://example.org/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("corvana.app/download", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpAndHttpsLinksAreOpened(string? link, bool opened) =>
        Assert.Equal(opened, DesktopBrowser.Openable(link) is not null);
}
