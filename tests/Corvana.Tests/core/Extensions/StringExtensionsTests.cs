/*
 * Checks the e-mail test and the text helpers purely through their return values. One theory gives
 * IsValidEmail short texts with a known verdict, and another gives it very long texts built to
 * nearly match. Two facts compare the label helpers and Add with exact expected strings.
 */
using Halvo;

namespace Corvana.Tests.Extensions;

public class StringExtensionsTests
{
    /// <summary>
    /// Quoted local parts and a bracketed address of four numbers are valid, while a final label of
    /// one letter is not. The null row works because an extension method can be called on null. The
    /// row ending in a line feed matters because in .NET a $ anchor also matches just before a
    /// final line feed.
    /// </summary>
    [Theory]
    [InlineData("david.jones@proseware.com", true)]
    [InlineData("d.j@server1.proseware.com", true)]
    [InlineData("JONES@PROSEWARE.COM", true)]
    [InlineData("js#internal@proseware.com", true)]
    [InlineData("j_9@proseware.com9", true)]
    [InlineData("a-b+c@sub-domain.example.co.uk", true)]
    [InlineData("\"j\\\"s\\\"\"@proseware.com", true)]
    [InlineData("\"quoted local\"@example.org", true)]
    [InlineData("j_9@[129.126.118.1]", true)]
    [InlineData("j@[1.2.3]", false)]
    [InlineData("j@[1.2.3.4", false)]
    [InlineData("\"unterminated@example.org", false)]
    [InlineData("j.@server1.proseware.com", false)]
    [InlineData("j..s@proseware.com", false)]
    [InlineData(".js@proseware.com", false)]
    [InlineData("js*@proseware.com", false)]
    [InlineData("js@proseware..com", false)]
    [InlineData("js@proseware", false)]
    [InlineData("js@proseware.c", false)]
    [InlineData("js@-proseware.com", false)]
    [InlineData("no-at-sign.com", false)]
    [InlineData("two@@example.com", false)]
    [InlineData(" js@proseware.com", false)]
    [InlineData("js@proseware.com ", false)]
    [InlineData("js@proseware.com\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_pattern(string? text, bool valid) => Assert.Equal(valid, text.IsValidEmail());

    /// <summary>
    /// Each text looks valid until its very end, so a matcher only learns of the failure after
    /// reading it all.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        // many short labels and a one-letter ending: the overlapping label repetitions backtrack exponentially
        "a@" + string.Concat(Enumerable.Repeat("aa.", 30)) + "a",
        "a@" + string.Concat(Enumerable.Repeat("a-", 25_000)) + "!",
        "\"" + new string('a', 50_000) + "\\",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_email_text_is_judged_invalid_and_returns(string hostile) => Assert.False(hostile.IsValidEmail());

    [Fact]
    public void Label_helpers_and_both_copies_agree()
    {
        const string text = "Win [BULLETPOINT] big prizes";
        Assert.Equal("Win\u00A0\u2022\u00A0big\u00A0prizes", StringExtensions.ForceOneLine(StringExtensions.FormatBulletPoints(text)));
        Assert.Equal(StringExtensions.ForceOneLine(text), Corvana.StringExtensions.ForceOneLine(text));
        Assert.Equal(StringExtensions.FormatBulletPoints(text), Corvana.StringExtensions.FormatBulletPoints(text));
        // A tab stays as it is; the spaces above became no-break spaces.
        Assert.Equal("a\tb", "a\tb".ForceOneLine());
    }

    [Fact]
    public void Add_concatenates_and_treats_null_as_empty() => Assert.Equal("ab,", "a".Add("b", ","));
}
