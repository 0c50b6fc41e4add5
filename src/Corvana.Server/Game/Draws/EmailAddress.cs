using System.Text.RegularExpressions;

namespace Corvana.Server.Game.Draws;

/// <summary>The same address rule as the client's claim button, so what the client lets through is accepted.</summary>
public static partial class EmailAddress
{
    /// <summary>Longer than any deliverable address; also keeps the pattern's work bounded.</summary>
    public const int MaxLength = 254;

    public static bool IsValid(string? value)
    {
        // The pattern's "$" also matches before a final line break; an address never holds control characters.
        if (string.IsNullOrEmpty(value) || value.Length > MaxLength || value.Any(char.IsControl))
        {
            return false;
        }

        try
        {
            return Pattern().IsMatch(value);
        }
        catch (RegexMatchTimeoutException)
        {
            return false;
        }
    }

    [GeneratedRegex(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-\w]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant,
        matchTimeoutMilliseconds: 250)]
    private static partial Regex Pattern();
}
