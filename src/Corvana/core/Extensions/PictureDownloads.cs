using System.Collections.Concurrent;
using System.Security.Cryptography;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.Threading;
using Corvana.Platform;

namespace Halvo;

/// <summary>
/// Downloads pictures for <see cref="StringExtensions.GetTextureFromUrl"/>: the answer is checked to be a
/// PNG, kept in a cache file named by its content (never by anything in the address) and handed back
/// on the main thread.
/// </summary>
public static class PictureDownloads
{
    /// <summary>The HTTP client used; tests put a scripted one here.</summary>
    public static IHttpTransport Http { get; set; } = HttpClientTransport.Shared;

    /// <summary>Where downloaded pictures are kept.</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "corvana-pictures");

    // one picture per stored file: a picture fetched again (a message shown anew, a lobby built again) is the same
    // picture, so the renderer draws it from the texture it already made rather than loading one more
    private static readonly ConcurrentDictionary<string, Picture> Shared = new(StringComparer.Ordinal);

    internal static void Fetch(string? url, Action<Picture?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var mainThread = GameHost.Current?.MainThread;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debug.Log("Picture address is not an http or https address: " + url, LogLevel.Message);
            Deliver(mainThread, callback, null);
            return;
        }
        _ = FetchInBackground(Http, address, mainThread, callback);
    }

    private static async Task FetchInBackground(IHttpTransport http, Uri address, MainThreadQueue? mainThread, Action<Picture?> callback)
    {
        Picture? picture = null;
        try
        {
            var response = await http.SendAsync(HttpTransportRequest.Get(address)).ConfigureAwait(false);
            if (!response.Completed)
                Debug.Log(response.NetworkError, LogLevel.Message);
            else if (response.IsHttpError)
                Debug.Log("HTTP " + response.Status + " for picture " + address, LogLevel.Message);
            else if (!PngHeader.TryParse(response.Body, out int width, out int height))
                Debug.Log("The answer from " + address + " is not a PNG picture", LogLevel.Message);
            else
                picture = SharedPicture(address, width, height, Store(response.Body));
        }
        catch (Exception e)
        {
            Debug.Log("Could not fetch picture " + address + ": " + e.Message, LogLevel.Message);
        }
        Deliver(mainThread, callback, picture);
    }

    private static string Store(byte[] body) => Store(body, CacheFolder);

    /// <summary>The picture of the file <paramref name="path"/> stored by <see cref="Store(byte[], string)"/>, the same one each time.</summary>
    internal static Picture SharedPicture(Uri address, int width, int height, string path) =>
        Shared.GetOrAdd(path, p => new Picture(address.AbsoluteUri, width, height, p));

    /// <summary>Writes a downloaded picture under its content hash in <paramref name="folder"/>, whole or not at all.</summary>
    internal static string Store(byte[] body, string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, Convert.ToHexStringLower(SHA256.HashData(body)) + Pictures.Extension);
        if (!File.Exists(path))
        {
            string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, body);
            File.Move(temp, path, overwrite: true);
        }
        return path;
    }

    private static void Deliver(MainThreadQueue? mainThread, Action<Picture?> callback, Picture? picture)
    {
        if (mainThread != null)
            mainThread.Post(() => callback(picture));
        else
            callback(picture);
    }
}
