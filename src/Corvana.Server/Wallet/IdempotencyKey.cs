using System.Security.Cryptography;
using System.Text;
using Corvana.Platform.Aws;

namespace Corvana.Server.Wallet;

/// <summary>
/// What makes two wallet requests "the same request". A signed <c>Idempotency-Key</c> header is used as it
/// is (a client that re-signs a retry keeps its key); without one the key is a hash of the identity, the
/// signed <c>X-Amz-Date</c> and the exact body, so a resent or replayed request counts once. An unsigned
/// Idempotency-Key is ignored: anyone who saw the request could change it and have it count again.
/// </summary>
internal static class IdempotencyKey
{
    public const string Header = "Idempotency-Key";
    private const int MaxLength = 128;

    /// <summary>The request's key, or null when its signed header holds an unusable value.</summary>
    public static string? From(HttpContext context, string identityId, ReadOnlySpan<byte> body)
    {
        var headers = context.Request.Headers;
        if (SigV4Signer.TryParseAuthorization(headers.Authorization.ToString(), out var auth)
            && auth.SignedHeaders.Split(';').Contains("idempotency-key"))
        {
            var given = headers[Header].ToString();
            return given.Length is > 0 and <= MaxLength && given.All(ch => ch is > ' ' and <= '~') ? "k:" + given : null;
        }

        var date = Encoding.UTF8.GetBytes(identityId + "\n" + headers["X-Amz-Date"].ToString() + "\n");
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(date);
        hash.AppendData(body);
        return "d:" + Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
