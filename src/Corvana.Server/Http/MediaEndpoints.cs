/*
 * One catch-all GET route maps the rest of the URL to a file below the media folder. A name
 * outside the pattern, a path outside the folder and a missing file all get the same 404.
 */
using System.Text.RegularExpressions;
using Corvana.Server.Storage;

namespace Corvana.Server.Http;

/// <summary>
/// Pictures the data files refer to (message images such as "/media/messages/x.png"), served from the
/// data folder's media folder. Only plain names of known picture types are served.
/// </summary>
internal static partial class MediaEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/media/{**path}", HandleAsync);

    private static async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.RouteValues["path"] as string ?? "";
        var match = PathPattern().Match(path);
        var files = context.RequestServices.GetRequiredService<DataFiles>();
        var root = Path.GetFullPath(Path.Combine(files.Folder, "media"));
        var full = Path.GetFullPath(Path.Combine(root, path));
        // The separator is appended so that a sibling folder such as "media-old" does not count as
        // being inside "media".
        if (!match.Success || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            await HttpApiEndpoints.ErrorAsync(context, 404, "Not Found").ConfigureAwait(false);
            return;
        }
        // The pattern ignores case, hence the lower-casing; it admits five extensions, so the
        // default arm is reached only by webp.
        context.Response.ContentType = match.Groups[1].Value.ToLowerInvariant() switch
        {
            "png" => "image/png",
            "jpg" or "jpeg" => "image/jpeg",
            "gif" => "image/gif",
            _ => "image/webp",
        };
        context.Response.Headers.CacheControl = "public, max-age=3600";
        await context.Response.SendFileAsync(full, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Up to three folders, then a name with a single dot: "messages/x.png" matches, while
    /// "a.b.png" and any ".." segment do not.
    /// </summary>
    [GeneratedRegex(@"^(?:[A-Za-z0-9_-]+/){0,3}[A-Za-z0-9_-]+\.(png|jpg|jpeg|gif|webp)$", RegexOptions.IgnoreCase)]
    private static partial Regex PathPattern();
}
