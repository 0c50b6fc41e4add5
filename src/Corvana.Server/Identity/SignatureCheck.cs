using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Corvana.Platform.Aws;

namespace Corvana.Server.Identity;

/// <summary>
/// Computes the signature a request should carry without building its canonical request and string to sign as
/// texts: both are written as UTF-8 into one rented buffer and hashed there, as every signed call is checked. Only
/// for requests whose canonical headers are their values as sent (lower-case signed names, values with nothing to
/// trim or collapse); <see cref="TryMatch"/> declines the rest, which the signer's own texts then check.
/// </summary>
internal static class SignatureCheck
{
    private static readonly byte[] AlgorithmLine = Encoding.ASCII.GetBytes(SigV4Signer.Algorithm + "\n");

    /// <summary>
    /// Null when the request's headers need the signer's canonical forms; otherwise whether
    /// <paramref name="signature"/> is the one <paramref name="signingKey"/> gives.
    /// </summary>
    public static bool? TryMatch(byte[] signingKey, string method, string canonicalUri, string canonicalQuery,
        IHeaderDictionary headers, string[] signedNames, string signedHeaders, ReadOnlySpan<byte> body,
        string amzDate, string scope, string signature)
    {
        var utf8 = Encoding.UTF8;
        var length = method.Length + canonicalUri.Length + canonicalQuery.Length + signedHeaders.Length + 64 + 8;
        foreach (var name in signedNames)
        {
            if (!IsCanonicalName(name))
                return null;
            length += name.Length + 2;
            foreach (var value in headers[name])
            {
                if (value is null || !IsCanonicalValue(value))
                    return null;
                length += value.Length + 1;
            }
        }
        foreach (var c in method)
            if (!char.IsAsciiLetterUpper(c))
                return null;

        // the string to sign: the date, the scope, the canonical request's hash and three line ends
        length += amzDate.Length + scope.Length + 64 + 3;
        var buffer = ArrayPool<byte>.Shared.Rent(utf8.GetMaxByteCount(length) + AlgorithmLine.Length);
        try
        {
            var at = 0;
            at += utf8.GetBytes(method, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(canonicalUri, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(canonicalQuery, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            foreach (var name in signedNames)
            {
                at += utf8.GetBytes(name, buffer.AsSpan(at));
                buffer[at++] = (byte)':';
                var first = true;
                foreach (var value in headers[name])
                {
                    if (!first)
                        buffer[at++] = (byte)',';
                    first = false;
                    at += utf8.GetBytes(value!, buffer.AsSpan(at));
                }
                buffer[at++] = (byte)'\n';
            }
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(signedHeaders, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(body, hash);
            at += Hex(hash, buffer.AsSpan(at));

            // the string to sign follows the canonical request in the same buffer
            var canonicalLength = at;
            SHA256.HashData(buffer.AsSpan(0, canonicalLength), hash);
            AlgorithmLine.CopyTo(buffer.AsSpan(at));
            at += AlgorithmLine.Length;
            at += utf8.GetBytes(amzDate, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(scope, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += Hex(hash, buffer.AsSpan(at));

            HMACSHA256.HashData(signingKey, buffer.AsSpan(canonicalLength, at - canonicalLength), hash);
            Span<byte> expected = stackalloc byte[64];
            Hex(hash, expected);
            if (signature.Length != expected.Length)
                return false;
            Span<byte> presented = stackalloc byte[64];
            Encoding.ASCII.GetBytes(signature, presented);
            return CryptographicOperations.FixedTimeEquals(expected, presented);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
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

    private static int Hex(ReadOnlySpan<byte> bytes, Span<byte> into)
    {
        const string Digits = "0123456789abcdef";
        for (var i = 0; i < bytes.Length; i++)
        {
            into[2 * i] = (byte)Digits[bytes[i] >> 4];
            into[2 * i + 1] = (byte)Digits[bytes[i] & 0xf];
        }
        return 2 * bytes.Length;
    }
}
