namespace Corvana.Platform.DeepLinks;

/// <summary>
/// Links that open the game: the one it was started with, and those handed over while it runs (by a
/// second start, through <see cref="SingleInstance"/>). Everything here runs on the main thread.
/// </summary>
public static class DeepLinks
{
    public const string Scheme = "corvana";

    /// <summary>The link on the command line, if any.</summary>
    public static string? StartLink { get; set; }

    /// <summary>A link that arrived while the game runs.</summary>
    public static event Action<string>? Opened;

    public static bool IsGameLink(string? text) =>
        text is { Length: > 0 and <= 2048 } && text.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    public static void Open(string link) => Halvo.Hooks.Invoke(Opened, link, "Deeplinks - listener failed: ");

    public static void Reset()
    {
        StartLink = null;
        Opened = null;
    }
}
