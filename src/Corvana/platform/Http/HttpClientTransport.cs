/*
 * Turns a request record into an HttpRequestMessage, sends it through one HttpClient and copies
 * the answer into an HttpTransportResponse. The listed network, time-out, cancellation and format
 * failures become a response with status 0 and an error text, so callers check the result instead
 * of catching. An HTTP error status still counts as an answer and keeps its body and headers.
 */
using System.Net.Http.Headers;

namespace Corvana.Platform;

/// <summary><see cref="IHttpTransport"/> over one <see cref="HttpClient"/>, with a whole-request time-out.</summary>
public sealed class HttpClientTransport : IHttpTransport
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Built on first use of Shared, so a process that passes its own client creates no extra
    /// connection pool.
    /// </summary>
    private static readonly Lazy<HttpClientTransport> _shared = new(() => new HttpClientTransport(DefaultTimeout));

    private readonly HttpClient _client;

    /// <summary>
    /// Pooled connections are replaced after five minutes, so a long-running process picks up a
    /// changed DNS entry for the host.
    /// </summary>
    public HttpClientTransport(TimeSpan timeout)
        : this(new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = timeout })
    {
    }

    public HttpClientTransport(HttpClient client)
    {
        _client = client ?? throw new ArgumentNullException(nameof(client));
    }

    /// <summary>The process-wide transport with the default time-out.</summary>
    public static HttpClientTransport Shared => _shared.Value;

    public TimeSpan Timeout => _client.Timeout;

    public async Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        try
        {
            using var message = new HttpRequestMessage(request.Method, request.Address);
            if (request.Body is not null)
            {
                message.Content = new ByteArrayContent(request.Body);
                if (request.ContentType is not null)
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(request.ContentType);
            }
            foreach (var (name, value) in request.Headers)
            {
                // Request headers refuse content headers such as Content-Language; those go to the
                // body's headers instead, and are dropped when the request has no body.
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }

            using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancellationToken).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // A header with several values becomes one string, so values "a" and "b" are stored as
            // "a,b".
            foreach (var (name, values) in response.Headers)
                headers[name] = string.Join(",", values);
            foreach (var (name, values) in response.Content.Headers)
                headers[name] = string.Join(",", values);
            return new HttpTransportResponse((int)response.StatusCode, body, headers, null);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            // HttpClient reports its own time-out as a cancellation, so the filter takes it for a
            // time-out only while the caller's token is not cancelled.
            return HttpTransportResponse.Failed($"Request timed out after {_client.Timeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return HttpTransportResponse.Failed("Request cancelled");
        }
        catch (HttpRequestException e)
        {
            return HttpTransportResponse.Failed(e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException)
        {
            // A content type that cannot be parsed lands here as a FormatException, before
            // anything is sent.
            return HttpTransportResponse.Failed(e.Message);
        }
    }
}
