namespace Halvo;

/// <summary>Build flags of the framework, fixed for a run. They describe the real run: the desktop build is not a phone.</summary>
public static class PackageDefines
{
    public const bool UseStats = true;
    public const bool UseAWS = true;
    public const bool IsEditorSimulator = false;
    public const bool IsEditor = false;

#if DEBUG
    public const bool IsDebug = true;
#else
    public const bool IsDebug = false;
#endif

    public static readonly PlatformId Platform = DetectPlatform();

    public static bool IsAndroid => Platform == PlatformId.Android;
    public static bool IsIOS => Platform == PlatformId.IOS;

    /// <summary>True on a phone.</summary>
    public static bool IsDevice => IsAndroid || IsIOS;

    private static PlatformId DetectPlatform()
    {
        if (OperatingSystem.IsAndroid())
            return PlatformId.Android;
        if (OperatingSystem.IsIOS())
            return PlatformId.IOS;
        if (OperatingSystem.IsWindows())
            return PlatformId.Windows;
        if (OperatingSystem.IsMacOS())
            return PlatformId.MacOS;
        if (OperatingSystem.IsLinux())
            return PlatformId.Linux;
        return PlatformId.Unknown;
    }
}
