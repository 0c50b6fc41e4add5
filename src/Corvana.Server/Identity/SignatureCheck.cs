using System.Security.Cryptography;
using System.Text;
using Corvana.Platform.Aws;

namespace Corvana.Server.Identity;

/// <summary>
/// Computes the signature a request should carry without building its canonical request and string to sign as
/// texts (see <see cref="SigV4Signer.WriteSignature"/>), as every signed call is checked. Only
/// for requests whose canonical headers are their values as sent (lower-case signed names, values with nothing to
/// trim or collapse); <see cref="TryMatch"/> declines the rest, which the signer's own texts then check.
/// </summary>
internal static class SignatureCheck
{
    /// <summary>
    /// Null when the request's headers need the signer's canonical forms; otherwise whether
    /// <paramref name="signature"/> is the one <paramref name="signingKey"/> gives.
    /// </summary>
    public static bool? TryMatch(byte[] signingKey, string method, string canonicalUri, string canonicalQuery,
        IHeaderDictionary headers, string[] signedNames, string signedHeaders, ReadOnlySpan<byte> body,
        string amzDate, string scope, string signature)
    {
        foreach (var c in method)
            if (!char.IsAsciiLetterUpper(c))
                return null;
        var values = new string[signedNames.Length];
        for (var i = 0; i < signedNames.Length; i++)
        {
            if (!IsCanonicalName(signedNames[i]))
                return null;
            var sent = headers[signedNames[i]];
            foreach (var value in sent)
                if (value is null || !IsCanonicalValue(value))
                    return null;
            values[i] = sent.Count == 1 ? sent[0]! : string.Join(',', sent.ToArray());
        }

        Span<byte> expected = stackalloc byte[64];
        SigV4Signer.WriteSignature(signingKey, method, canonicalUri, canonicalQuery, signedNames, values, signedHeaders, body,
            amzDate, scope, expected);
        if (signature.Length != expected.Length)
            return false;
        Span<byte> presented = stackalloc byte[64];
        Encoding.ASCII.GetBytes(signature, presented);
        return CryptographicOperations.FixedTimeEquals(expected, presented);
    }

    private static bool IsCanonicalName(string name)
    {
        foreach (var c in name)
            if (char.IsAsciiLetterUpper(c) || char.IsWhiteSpace(c) || c > 0x7f)
                return false;
        return name.Length > 0;
    }

    private static bool IsCanonicalValue(string value) =>
        value.Length == 0 || !char.IsWhiteSpace(value[0]) && !char.IsWhiteSpace(value[^1]) && !value.Contains("  ", StringComparison.Ordinal);
}
