namespace Halvo;

/// <summary>The framework's typed preference accessors, and the framework-wide keys read in several places.</summary>
public static class HalvoCommonPrefs
{
    public const string HasRatedKey = "UserHasRated";
    public const string AppleIDKey = "AppleID";
    public const string FirstLaunchKey = "FirstLaunch";

    /// <summary>The player's country as the server last reported it.</summary>
    public const string CountryKey = "Country";

    /// <summary>The player's database id as the server last reported it.</summary>
    public const string DBIDKey = "DBID";

    public static bool HasRated
    {
        get => Prefs.GetBool(HasRatedKey, false);
        set => Prefs.SetBool(HasRatedKey, value);
    }

    public static string AppleID
    {
        get => Prefs.GetString(AppleIDKey, "");
        set => Prefs.SetString(AppleIDKey, value ?? "");
    }

    public static bool FirstLaunch
    {
        get => Prefs.GetBool(FirstLaunchKey, true);
        set => Prefs.SetBool(FirstLaunchKey, value);
    }
}
