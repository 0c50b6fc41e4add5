/*
 * Sends one POST through the given HttpClient and returns only the status code as a number; the
 * response body is not handed on, and failures to get an answer reach the caller as exceptions.
 */
using System.Net.Http.Headers;

namespace Corvana.Platform;

/// <summary><see cref="IHttpPost"/> over one shared <see cref="HttpClient"/> with a time-out.</summary>
public sealed class HttpClientPost(HttpClient client) : IHttpPost
{
    public static readonly HttpClientPost Shared = new(new HttpClient { Timeout = TimeSpan.FromSeconds(30) });

    public async Task<int> PostAsync(Uri address, byte[] body, string contentType, CancellationToken cancellationToken = default)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        using var response = await client.PostAsync(address, content, cancellationToken).ConfigureAwait(false);
        // An error status is returned like any other: a 404 answer yields 404, not an exception.
        return (int)response.StatusCode;
    }
}
