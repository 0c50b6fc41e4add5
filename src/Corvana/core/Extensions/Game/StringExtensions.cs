namespace Corvana;

/// <summary>The game's own names for the label helpers; the framework's do the work.</summary>
public static class StringExtensions
{
    public static string ForceOneLine(this string str) => Halvo.StringExtensions.ForceOneLine(str);

    public static string FormatBulletPoints(this string str) => Halvo.StringExtensions.FormatBulletPoints(str);
}
