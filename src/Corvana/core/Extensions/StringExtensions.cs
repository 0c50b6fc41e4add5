using System.Text.RegularExpressions;
using Corvana.Engine.Resources;

namespace Halvo;

public static class StringExtensions
{
    /// <summary>
    /// The e-mail pattern: a quoted local part or a dot-atom, then a bracketed IPv4 address or a domain
    /// name. Compiled once, with a match time-out so a hostile text cannot hang the frame.
    /// </summary>
    private static readonly Regex EmailPattern = new(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase | RegexOptions.Compiled | RegexOptions.CultureInvariant,
        TimeSpan.FromMilliseconds(100));

    public static string Add(this string? str, string? newStr, string? endChar) => str + newStr + endChar;

    public static string ToJson(this object? value) => Json.Serialize(value);

    public static T? Parse<T>(this string text) => Json.Deserialize<T>(text);

    /// <summary>Every space becomes a no-break space so a label keeps the text on one line.</summary>
    public static string ForceOneLine(this string str) => str.Replace(' ', '\u00A0');

    public static string FormatBulletPoints(this string str) => str.Replace("[BULLETPOINT]", "\u2022", StringComparison.Ordinal);

    /// <summary>
    /// Downloads a PNG picture. On a network or HTTP error, or an answer that is no picture, the reason is
    /// logged and the callback gets null. The callback runs on the main thread.
    /// </summary>
    public static void GetTextureFromUrl(this string? url, Action<Picture?> callback) => PictureDownloads.Fetch(url, callback);

    /// <summary>
    /// Whether the whole text is an e-mail address by the pattern above. A text that takes too long to
    /// judge counts as invalid, and so does one with a trailing line break (which "$" alone would let through).
    /// </summary>
    public static bool IsValidEmail(this string? str)
    {
        if (string.IsNullOrEmpty(str))
            return false;
        try
        {
            var match = EmailPattern.Match(str);
            return match.Success && match.Length == str.Length;
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }
}
