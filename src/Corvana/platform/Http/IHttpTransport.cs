namespace Corvana.Platform;

/// <summary>
/// The HTTP client seam. <see cref="SendAsync"/> never throws for network trouble: a request that
/// gets no answer (no route, refused, time-out, cancelled) completes with <see cref="HttpTransportResponse.NetworkError"/>.
/// Completion may come on any thread; callers bring the result home to the main thread themselves.
/// </summary>
public interface IHttpTransport
{
    Task<HttpTransportResponse> SendAsync(HttpTransportRequest request, CancellationToken cancellationToken = default);
}

/// <summary>One request: method, full address, extra headers and an optional body with its content type.</summary>
public sealed record HttpTransportRequest(HttpMethod Method, Uri Address)
{
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    public byte[]? Body { get; init; }

    /// <summary>Sent as the body's Content-Type; none sends the body without one.</summary>
    public string? ContentType { get; init; }

    public static HttpTransportRequest Get(Uri address) => new(HttpMethod.Get, address);

    public static HttpTransportRequest Post(Uri address, byte[] body, string? contentType) =>
        new(HttpMethod.Post, address) { Body = body, ContentType = contentType };
}

/// <summary>
/// The outcome of a request: a status with body and headers, or a network error text (status 0)
/// when no answer came.
/// </summary>
public sealed record HttpTransportResponse(int Status, byte[] Body, IReadOnlyDictionary<string, string> Headers, string? NetworkError)
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public bool Completed => NetworkError is null;

    public bool IsHttpError => Completed && Status >= 400;

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>A response header by name, case-insensitive; none when absent.</summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;

    public static HttpTransportResponse Failed(string error) => new(0, [], NoHeaders, error);

    public static HttpTransportResponse Answer(int status, string body, IReadOnlyDictionary<string, string>? headers = null) =>
        new(status, System.Text.Encoding.UTF8.GetBytes(body), headers ?? NoHeaders, null);
}
