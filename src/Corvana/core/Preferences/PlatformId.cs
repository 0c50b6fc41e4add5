namespace Halvo;

/// <summary>Identifier of the operating system the app runs on.</summary>
public enum PlatformId
{
    Unknown = 0,
    Windows = 1,
    Linux = 2,
    MacOS = 3,
    Android = 4,
    IOS = 5,
}
