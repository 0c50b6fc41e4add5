/*
 * Fetches a message's picture within fixed limits and answers through a callback. Fetch checks the
 * address, runs DownloadAsync on the thread pool and posts the result to the main thread.
 * DownloadAsync bounds the bytes while reading, checks the size in the PNG header and only then
 * passes the bytes to PictureDownloads for storing in CacheFolder.
 */
using System.Security.Cryptography;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;

namespace Halvo.Messaging;

/// <summary>
/// Downloads message pictures: http and https only, PNG only, at most <see cref="MaxBytes"/> read off the wire
/// and at most <see cref="MaxPixels"/> in the picture, so a server cannot make the game fetch or decode an
/// unbounded image. Results come back on the main thread as (picture or none, error text).
/// </summary>
public static class MessageImages
{
    public const int MaxBytes = 4 * 1024 * 1024;
    public const long MaxPixels = 2048L * 2048L;
    /// <summary>
    /// Works together with MaxPixels: 4096 x 1024 is exactly 4,194,304 pixels and passes, while
    /// 4096 x 1025 fails although both sides are allowed.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// A timeout surfaces as TaskCanceledException, which DownloadAsync turns into an error text.
    /// </summary>
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromSeconds(15) };

    public static HttpClient Client { get; set; } = SharedClient;

    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "corvana-message-pictures");

    public static void Fetch(string? url, Action<Picture?, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // Taken before the task starts. With no host there is no main thread to post to, and done
        // runs on the pool thread.
        var main = GameHost.Current?.MainThread;
        // A null address fails here too, and done is then called before Fetch returns.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            done(null, "The picture address is not an http or https address: " + url);
            return;
        }
        _ = Task.Run(async () =>
        {
            var (picture, error) = await DownloadAsync(Client, address).ConfigureAwait(false);
            if (main is not null)
                main.Post(() => done(picture, error));
            else
                done(picture, error);
        });
    }

    /// <summary>
    /// A null picture means the error text says why; on success the text is empty.
    /// </summary>
    public static async Task<(Picture? Picture, string Error)> DownloadAsync(HttpClient client, Uri address)
    {
        try
        {
            // Returns once the headers are in, so an oversized body can be refused before it is
            // read.
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, "HTTP " + (int)response.StatusCode + " for picture " + address);
            // A missing length compares as false, and the loop below then does the counting.
            if (response.Content.Headers.ContentLength > MaxBytes)
                return (null, "The picture at " + address + " is larger than " + MaxBytes + " bytes");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer never grows past MaxBytes.
                if (body.Length + read > MaxBytes)
                    return (null, "The picture at " + address + " is larger than " + MaxBytes + " bytes");
                body.Write(buffer, 0, read);
            }
            var bytes = body.ToArray();
            if (!PngHeader.TryParse(bytes, out int width, out int height))
                return (null, "The answer from " + address + " is not a PNG picture");
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
                return (null, "The picture at " + address + " is too large (" + width + " x " + height + ")");
            return (PictureDownloads.SharedPicture(address, width, height, Store(bytes)), "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
        {
            return (null, "Could not fetch picture " + address + ": " + e.Message);
        }
    }

    private static string Store(byte[] body) => PictureDownloads.Store(body, CacheFolder);
}
