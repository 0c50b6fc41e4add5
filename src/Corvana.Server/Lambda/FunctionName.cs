/*
 * Splits the function part of an invoke address at its colons, picks name and qualifier by the
 * number of pieces, and accepts them only when both match their patterns, with IsValidQualifier
 * giving the invoke route the same test for a qualifier sent in the query.
 */
using System.Text.RegularExpressions;

namespace Corvana.Server.Lambda;

/// <summary>
/// The function part of an invoke address: a name, "name:qualifier", "account:function:name[:qualifier]"
/// or a full ARN.
/// </summary>
internal readonly partial record struct FunctionName(string Name, string? Qualifier)
{
    public static bool TryParse(string text, out FunctionName parsed)
    {
        parsed = default;
        if (text.Length is 0 or > 256)
            return false;
        var parts = text.Split(':');
        string name;
        string? qualifier = null;
        switch (parts.Length)
        {
            case 1:
                name = parts[0];
                break;
            case 2:
                name = parts[0];
                qualifier = parts[1];
                break;
            case 3 or 4 when parts[1] == "function":
                name = parts[2];
                qualifier = parts.Length == 4 ? parts[3] : null;
                break;
            // "arn:aws:lambda:r1:000000000000:function:Foo:live" splits into 8 pieces, so the name
            // is piece 6 and the qualifier piece 7. Partition, region and account are not compared
            // with anything.
            case 7 or 8 when parts[0] == "arn" && parts[2] == "lambda" && parts[5] == "function":
                name = parts[6];
                qualifier = parts.Length == 8 ? parts[7] : null;
                break;
            default:
                return false;
        }
        // "Foo:" gives an empty qualifier rather than null, so it reaches the pattern and is
        // refused.
        if (!NamePattern().IsMatch(name) || (qualifier is not null && !QualifierPattern().IsMatch(qualifier)))
            return false;
        parsed = new FunctionName(name, qualifier);
        return true;
    }

    public static bool IsValidQualifier(string qualifier) => QualifierPattern().IsMatch(qualifier);

    [GeneratedRegex("^[a-zA-Z0-9_-]{1,140}$")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"^(\$LATEST|[a-zA-Z0-9$_-]{1,128})$")]
    private static partial Regex QualifierPattern();
}
