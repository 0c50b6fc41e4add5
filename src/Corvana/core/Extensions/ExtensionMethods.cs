using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo;

public static class ExtensionMethods
{
    /// <summary>Where the enum-parse complaint goes; the standard output unless a test captures it.</summary>
    public static TextWriter? StandardOutput { get; set; }

    /// <summary>An element at a uniformly drawn index, from the engine-wide <see cref="GameRandom"/>.</summary>
    public static T GetRandom<T>(this IReadOnlyList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
            throw new ArgumentException("Cannot pick a random element of an empty list", nameof(list));
        return list[GameRandom.Shared.Next(list.Count)];
    }

    /// <summary>
    /// The value named exactly (case-sensitive) by the text, or the value of a decimal number; otherwise
    /// the zero value, after writing "Couldn't parse ... to an enumValue" to the standard output.
    /// </summary>
    public static T ToEnum<T>(this string? value) where T : struct, Enum => ToEnum(value, default(T));

    public static T ToEnum<T>(this string? value, T defaultValue) where T : struct, Enum
    {
        if (TryToEnum(value, out T result))
            return result;
        (StandardOutput ?? Console.Out).WriteLine("Couldn't parse " + value + " to an enumValue");
        return defaultValue;
    }

    /// <summary>Keeps the image's colour and replaces its alpha (not an extension: <see cref="ImageExtensions.SetAlpha"/> is).</summary>
    public static void SetAlpha(Image image, float alpha) => ImageExtensions.SetAlpha(image, alpha);

    private static bool TryToEnum<T>(string? text, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrEmpty(text))
            return false;

        // Enum.TryParse alone would also take padded, case-folded or comma-joined names
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long number))
        {
            result = (T)Enum.ToObject(typeof(T), number);
            return true;
        }
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong unsigned))
        {
            result = (T)Enum.ToObject(typeof(T), unsigned);
            return true;
        }
        foreach (string name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                result = Enum.Parse<T>(name);
                return true;
            }
        }
        return false;
    }
}
