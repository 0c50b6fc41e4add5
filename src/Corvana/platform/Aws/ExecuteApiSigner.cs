using Corvana.Engine.Timing;

namespace Corvana.Platform.Aws;

/// <summary>
/// Signs calls to an HTTP API behind an IAM-authorised gateway (service "execute-api") with the identity's
/// temporary credentials. Each logical request carries one Idempotency-Key, kept when it is sent again, so the
/// server counts it once. A refusal of the held credentials renews them and sends once more; a send that got no
/// answer is not repeated here (a time-out doubled would outlast the start-up's patience). A request is never
/// sent unsigned.
/// </summary>
public sealed class ExecuteApiSigner : IHttpRequestSigner
{
    public const string Service = "execute-api";
    public const string IdempotencyHeader = "Idempotency-Key";

    private readonly Func<Uri, bool> _claims;
    private readonly Func<(string? Region, IAwsCredentialsSource? Credentials)> _identity;
    private readonly IWallClock _clock;

    /// <param name="claims">Which addresses are signed.</param>
    /// <param name="identity">The region and credentials at the time of each send (the connection may change).</param>
    public ExecuteApiSigner(Func<Uri, bool> claims, Func<(string? Region, IAwsCredentialsSource? Credentials)> identity, IWallClock clock)
    {
        _claims = claims ?? throw new ArgumentNullException(nameof(claims));
        _identity = identity ?? throw new ArgumentNullException(nameof(identity));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Makes the key of a new logical request; tests may fix it.</summary>
    public Func<string> NewKey { get; set; } = static () => Guid.NewGuid().ToString("D");

    public bool Claims(Uri address) => _claims(address);

    public async Task<HttpTransportResponse> SendAsync(IHttpTransport transport, HttpTransportRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(transport);
        ArgumentNullException.ThrowIfNull(request);
        var key = NewKey();
        var first = await SendOnceAsync(transport, request, key, cancellationToken).ConfigureAwait(false);
        var refused = first.Status == 403 && first.Header("x-amzn-ErrorType") is { } type
            && (type.StartsWith("UnrecognizedClientException", StringComparison.Ordinal) || type.StartsWith("ExpiredTokenException", StringComparison.Ordinal));
        if (refused)
            _identity().Credentials?.InvalidateCredentials();
        if (!refused)
            return first;
        return await SendOnceAsync(transport, request, key, cancellationToken).ConfigureAwait(false);
    }

    private async Task<HttpTransportResponse> SendOnceAsync(IHttpTransport transport, HttpTransportRequest request, string key, CancellationToken cancellationToken)
    {
        var (region, source) = _identity();
        if (string.IsNullOrEmpty(region) || source is null)
            return HttpTransportResponse.Failed("No identity to sign the request with");
        var credentials = await source.GetCredentialsAsync(cancellationToken).ConfigureAwait(false);
        if (!credentials.Ok)
            return HttpTransportResponse.Failed("Could not get credentials: " + credentials.Error);

        var headers = new List<KeyValuePair<string, string>>(request.Headers.Where(h => !IsOwnHeader(h.Key)))
        {
            new(IdempotencyHeader, key),
        };
        var time = new DateTimeOffset(_clock.UtcNow, TimeSpan.Zero);
        var signed = SigV4Signer.Authorize(request.Method.Method, request.Address, headers, request.Body ?? [], credentials.Value!.ForSigning, region, Service, time);
        headers.Add(new("X-Amz-Date", signed.AmzDate));
        if (signed.SessionToken is not null)
            headers.Add(new("X-Amz-Security-Token", signed.SessionToken));
        headers.Add(new("Authorization", signed.Authorization));
        return await transport.SendAsync(request with { Headers = headers }, cancellationToken).ConfigureAwait(false);
    }

    private static bool IsOwnHeader(string name) =>
        name.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || name.Equals("X-Amz-Date", StringComparison.OrdinalIgnoreCase)
        || name.Equals("X-Amz-Security-Token", StringComparison.OrdinalIgnoreCase) || name.Equals(IdempotencyHeader, StringComparison.OrdinalIgnoreCase);
}
