namespace Corvana.Platform;

/// <summary>
/// Sends the requests to addresses it claims with a signature of its own (and may try again after a refusal of
/// its credentials). The HTTP transport hands it every request it <see cref="Claims"/>.
/// </summary>
public interface IHttpRequestSigner
{
    bool Claims(Uri address);

    Task<HttpTransportResponse> SendAsync(IHttpTransport transport, HttpTransportRequest request, CancellationToken cancellationToken = default);
}
