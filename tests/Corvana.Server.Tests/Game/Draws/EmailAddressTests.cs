/*
 * Sets out which addresses EmailAddress.IsValid accepts, first by form and then for long or
 * awkward input that must be refused.
 */
using Corvana.Server.Game.Draws;

namespace Corvana.Server.Tests.Game.Draws;

public class EmailAddressTests
{
    /// <summary>
    /// Quoted local parts and bracketed IP addresses pass. The trailing newline has its own case
    /// because $ in a .NET regex also matches just before a final newline. Null gives false, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("jane@example.com", true)]
    [InlineData("Jane.Doe+prizes@mail.example.co.uk", true)]
    [InlineData("\"jane doe\"@example.com", true)]
    [InlineData("jane@[192.168.0.1]", true)]
    [InlineData("jane@example", false)]
    [InlineData("jane..doe@example.com", false)]
    [InlineData(".jane@example.com", false)]
    [InlineData("jane@example.c", false)]
    [InlineData("jane@@example.com", false)]
    [InlineData("jane@example.com\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void FollowsTheClientsRule(string? address, bool valid)
    {
        Assert.Equal(valid, EmailAddress.IsValid(address));
    }

    [Fact]
    public void OverlongAndHostileInputIsRefusedQuickly()
    {
        // 262 characters in an otherwise ordinary form, so length is what sets it apart from the
        // accepted addresses.
        Assert.False(EmailAddress.IsValid(new string('a', 250) + "@example.com"));
        // Shaped to make a backtracking matcher work hard; the length cap and time-out bound it.
        Assert.False(EmailAddress.IsValid("\"" + new string('a', 240) + "\\\"@"));
        // 120 repeats put a dot directly before the @, and the domain has no dot.
        Assert.False(EmailAddress.IsValid(string.Concat(Enumerable.Repeat("a.", 120)) + "@x"));
    }
}
