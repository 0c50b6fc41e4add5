namespace Corvana;

/// <summary>The game's own copies of the label helpers.</summary>
public static class StringExtensions
{
    public static string ForceOneLine(this string str) => str.Replace(' ', '\u00A0');

    public static string FormatBulletPoints(this string str) => str.Replace("[BULLETPOINT]", "\u2022", StringComparison.Ordinal);
}
