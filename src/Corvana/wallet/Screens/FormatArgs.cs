using System.Globalization;

namespace Halvo.Wallet;

/// <summary>The values a legal text may name.</summary>
public enum FormatString
{
    ProductName = 0,
    Year = 1,
    CopyrightYear = 2,
    Platform = 3,
    Halvo = 4,
    Ovlah = 5,
    Custom = 6,
}

/// <summary>A text per store for <see cref="FormatString.Custom"/>; this build uses the Android one.</summary>
public class CustomFormat
{
    public string? AndroidValue;
    public string? IOSValue;
}

/// <summary>One value of a legal text.</summary>
public class FormatArgs
{
    public FormatString Format;
    public CustomFormat? CustomValues;

    /// <summary>The application's product name.</summary>
    public static string ProductName { get; set; } = "Corvana";

    public string GetFormatString(DateTime utcNow) => Format switch
    {
        FormatString.ProductName => ProductName,
        FormatString.Year => utcNow.Year.ToString(CultureInfo.InvariantCulture),
        FormatString.CopyrightYear => "©" + utcNow.Year.ToString(CultureInfo.InvariantCulture),
        FormatString.Platform => "Google",
        FormatString.Halvo => "Halvo Games Ltd.",
        FormatString.Ovlah => "Ovlah Games Ltd.",
        FormatString.Custom => CustomValues?.AndroidValue ?? "",
        _ => "",
    };
}
