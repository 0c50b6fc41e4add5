namespace Corvana.Platform;

/// <summary>The least HTTP the framework's fire-and-forget post needs.</summary>
public interface IHttpPost
{
    /// <summary>Sends a POST and completes with the status code; network failures throw.</summary>
    Task<int> PostAsync(Uri address, byte[] body, string contentType, CancellationToken cancellationToken = default);
}
