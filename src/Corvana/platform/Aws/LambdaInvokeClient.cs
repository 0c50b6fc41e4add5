using System.Text;
using Corvana.Engine.Timing;

namespace Corvana.Platform.Aws;

/// <summary>
/// Request-response invokes of functions, signed with SigV4 for service "lambda". A refusal of the
/// held credentials (unknown or expired token) renews them and tries once more.
/// </summary>
public sealed class LambdaInvokeClient
{
    public const string Service = "lambda";
    public const string ApiVersionPath = "2015-03-31/functions/";

    private readonly IHttpTransport _http;
    private readonly IAwsCredentialsSource _credentials;
    private readonly IWallClock _clock;

    public LambdaInvokeClient(IHttpTransport http, Uri endpoint, string region, IAwsCredentialsSource credentials, IWallClock clock)
    {
        _http = http ?? throw new ArgumentNullException(nameof(http));
        Endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        Region = string.IsNullOrEmpty(region) ? throw new ArgumentException("A region is needed.", nameof(region)) : region;
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public Uri Endpoint { get; }

    public string Region { get; }

    /// <summary>
    /// The invoke address: the function name is one path segment (":" sent as %3A), the qualifier a
    /// query value ("$LATEST" as %24LATEST). An empty qualifier is left off: the service takes 1 to 128 characters.
    /// </summary>
    public Uri InvokeAddress(string functionName, string? qualifier)
    {
        var path = ApiVersionPath + Uri.EscapeDataString(functionName) + "/invocations";
        if (!string.IsNullOrEmpty(qualifier))
            path += "?Qualifier=" + Uri.EscapeDataString(qualifier);
        return new Uri(Endpoint, path);
    }

    public async Task<LambdaInvokeResult> InvokeAsync(string functionName, string? qualifier, string payload, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(functionName);
        var address = InvokeAddress(functionName, qualifier);
        var body = new UTF8Encoding(false).GetBytes(payload ?? "null");

        var first = await SendOnceAsync(address, body, cancellationToken).ConfigureAwait(false);
        if (first.ServiceErrorType is "UnrecognizedClientException" or "ExpiredTokenException")
        {
            _credentials.InvalidateCredentials();
            return await SendOnceAsync(address, body, cancellationToken).ConfigureAwait(false);
        }
        return first;
    }

    private async Task<LambdaInvokeResult> SendOnceAsync(Uri address, byte[] body, CancellationToken cancellationToken)
    {
        var credentials = await _credentials.GetCredentialsAsync(cancellationToken).ConfigureAwait(false);
        if (!credentials.Ok)
            return LambdaInvokeResult.Failed("Could not get credentials: " + credentials.Error);

        var headers = new List<KeyValuePair<string, string>>
        {
            new("X-Amz-Invocation-Type", "RequestResponse"),
            new("X-Amz-Log-Type", "None"),
        };
        var time = new DateTimeOffset(_clock.UtcNow, TimeSpan.Zero);
        var signed = SigV4Signer.Authorize("POST", address, headers, body, credentials.Value!.ForSigning, Region, Service, time);
        headers.Add(new("X-Amz-Date", signed.AmzDate));
        if (signed.SessionToken is not null)
            headers.Add(new("X-Amz-Security-Token", signed.SessionToken));
        headers.Add(new("Authorization", signed.Authorization));

        var request = new HttpTransportRequest(HttpMethod.Post, address) { Headers = headers, Body = body };
        var response = await _http.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (!response.Completed)
            return LambdaInvokeResult.Failed("Lambda unreachable: " + response.NetworkError);

        if (response.Status >= 300)
        {
            var (code, message) = AwsErrors.Read(response);
            return new LambdaInvokeResult(response.Status, response.BodyText, null, code, code + ": " + message);
        }
        return new LambdaInvokeResult(response.Status, response.BodyText, response.Header("X-Amz-Function-Error"), null, null);
    }
}

/// <summary>
/// What an invoke gave: the function's payload with its function-error flag, or a service error
/// (type and text), or a failure without any answer (<see cref="Status"/> 0).
/// </summary>
public sealed record LambdaInvokeResult(int Status, string Payload, string? FunctionError, string? ServiceErrorType, string? Error)
{
    public static LambdaInvokeResult Failed(string error) => new(0, "", null, null, error);

    /// <summary>The function ran and answered (its answer may still be a function error).</summary>
    public bool Answered => Error is null;
}
