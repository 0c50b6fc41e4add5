using Halvo;

namespace Corvana.Platform.Links;

/// <summary>Outside pages open in the desktop browser, and only when they are http or https addresses.</summary>
public static class OutboundLinks
{
    public static bool IsOpenable(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static void Open(string? link)
    {
        if (!IsOpenable(link))
        {
            Halvo.Debug.Log("Not opening a link that is not an http or https address: " + link, LogLevel.Warning);
            return;
        }
        HalvoLoading.OpenExternalLink(link!);
    }
}
