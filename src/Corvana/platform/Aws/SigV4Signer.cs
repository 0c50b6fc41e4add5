using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Corvana.Platform.Aws;

/// <summary>
/// Signature version 4 for AWS-style services, as pure functions over texts and bytes.
/// The client signs with it and the local backend verifies with the same code, so both
/// sides agree on every canonical form by construction.
/// </summary>
internal static class SigV4Signer
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    public const string Terminator = "aws4_request";
    public const string AmzDateFormat = "yyyyMMdd'T'HHmmss'Z'";

    /// <summary>SHA-256 of the empty body, the hash every bodiless request signs.</summary>
    public const string EmptyBodyHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    public static string FormatAmzDate(DateTimeOffset time) =>
        time.UtcDateTime.ToString(AmzDateFormat, CultureInfo.InvariantCulture);

    public static bool TryParseAmzDate(string? text, out DateTimeOffset time) =>
        DateTimeOffset.TryParseExact(text, AmzDateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out time);

    /// <summary>
    /// The canonical URI of an already URI-encoded wire path: dot segments and repeated
    /// slashes removed, then every byte outside the unreserved set (and '/') encoded once more.
    /// </summary>
    public static string CanonicalUri(string wirePath)
    {
        if (string.IsNullOrEmpty(wirePath))
            return "/";
        if (IsCanonicalPath(wirePath))
            return wirePath;

        var kept = new List<string>();
        var segments = wirePath.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            var segment = segments[i];
            if (segment.Length == 0 || segment == ".")
                continue;
            if (segment == "..")
            {
                if (kept.Count > 0)
                    kept.RemoveAt(kept.Count - 1);
                continue;
            }
            kept.Add(segment);
        }

        var builder = new StringBuilder(wirePath.Length + 16);
        builder.Append('/');
        for (var i = 0; i < kept.Count; i++)
        {
            if (i > 0)
                builder.Append('/');
            AppendEncoded(builder, kept[i]);
        }

        // a trailing slash is part of the resource name and survives normalisation
        if (kept.Count > 0 && wirePath.EndsWith('/'))
            builder.Append('/');
        return builder.ToString();
    }

    // nothing to drop or encode: no empty, "." or ".." segment, and only unreserved characters between the slashes
    private static bool IsCanonicalPath(string path)
    {
        if (path[0] != '/')
            return false;
        var segmentStart = 1;
        for (var i = 1; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/')
            {
                if (!IsUnreserved(path[i]))
                    return false;
                continue;
            }
            var length = i - segmentStart;
            if (length == 0 && i < path.Length)
                return false;
            if (length is 1 or 2 && path.AsSpan(segmentStart, length).Trim('.').IsEmpty)
                return false;
            segmentStart = i + 1;
        }
        return true;
    }

    /// <summary>
    /// The canonical query of a raw wire query (with or without its leading '?'): every name and
    /// value decoded, encoded with the strict set (space as %20), sorted by name then value.
    /// </summary>
    public static string CanonicalQuery(string? wireQuery)
    {
        if (string.IsNullOrEmpty(wireQuery))
            return "";
        var query = wireQuery[0] == '?' ? wireQuery[1..] : wireQuery;
        if (query.Length == 0)
            return "";

        var pairs = new List<(string Name, string Value)>();
        foreach (var part in query.Split('&'))
        {
            if (part.Length == 0)
                continue;
            var eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            pairs.Add((Encode(Decode(name)), Encode(Decode(value))));
        }

        pairs.Sort((a, b) =>
        {
            var byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.Value, b.Value);
        });
        return string.Join('&', pairs.Select(p => p.Name + "=" + p.Value));
    }

    /// <summary>Lower-case, sorted, semicolon-joined names of the signed headers.</summary>
    public static string SignedHeaders(IEnumerable<string> headerNames) =>
        string.Join(';', headerNames.Select(n => n.Trim().ToLowerInvariant()).Distinct().OrderBy(n => n, StringComparer.Ordinal));

    /// <summary>
    /// The canonical header block for the named headers: one "name:value\n" per header with the value
    /// trimmed and inner runs of spaces collapsed; repeated headers are joined with commas.
    /// </summary>
    public static string CanonicalHeaders(IEnumerable<KeyValuePair<string, string>> headers, string signedHeaders)
    {
        var wanted = signedHeaders.Split(';', StringSplitOptions.RemoveEmptyEntries);
        var values = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, value) in headers)
        {
            var key = name.Trim().ToLowerInvariant();
            if (!values.TryGetValue(key, out var list))
                values[key] = list = [];
            list.Add(CollapseSpaces(value));
        }

        var builder = new StringBuilder();
        foreach (var name in wanted)
        {
            builder.Append(name).Append(':');
            if (values.TryGetValue(name, out var list))
                builder.AppendJoin(',', list);
            builder.Append('\n');
        }
        return builder.ToString();
    }

    public static string CanonicalRequest(string method, string canonicalUri, string canonicalQuery,
        string canonicalHeaders, string signedHeaders, string payloadHash) =>
        $"{method.ToUpperInvariant()}\n{canonicalUri}\n{canonicalQuery}\n{canonicalHeaders}\n{signedHeaders}\n{payloadHash}";

    public static string Scope(string date, string region, string service) =>
        $"{date}/{region}/{service}/{Terminator}";

    public static string StringToSign(string amzDate, string scope, string canonicalRequest) =>
        $"{Algorithm}\n{amzDate}\n{scope}\n{HashHex(Encoding.UTF8.GetBytes(canonicalRequest))}";

    public static byte[] SigningKey(string secretKey, string date, string region, string service)
    {
        var key = HMACSHA256.HashData(Encoding.UTF8.GetBytes("AWS4" + secretKey), Encoding.UTF8.GetBytes(date));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(region));
        key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(service));
        return HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(Terminator));
    }

    public static string Signature(byte[] signingKey, string stringToSign) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(signingKey, Encoding.UTF8.GetBytes(stringToSign)));

    public static string AuthorizationHeader(string accessKeyId, string scope, string signedHeaders, string signature) =>
        $"{Algorithm} Credential={accessKeyId}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}";

    public static string HashHex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>
    /// Signs a request: returns the headers to add (X-Amz-Date, X-Amz-Security-Token when a session token
    /// is given, Authorization). <paramref name="headers"/> are the headers sent besides those; host is
    /// taken from the URI unless given. A caller that signs often may pass the day's
    /// <paramref name="signingKey"/> (see <see cref="SigningKey"/>) instead of having it derived each time.
    /// </summary>
    public static SignedRequest Sign(string method, Uri uri, IEnumerable<KeyValuePair<string, string>> headers,
        ReadOnlySpan<byte> body, AwsCredentials credentials, string region, string service, DateTimeOffset time,
        byte[]? signingKey = null)
    {
        var amzDate = FormatAmzDate(time);
        var (names, values) = CanonicalHeaderPairs(headers, uri, amzDate, credentials.SessionToken);
        var signedHeaders = string.Join(';', names);
        var canonicalHeaders = new StringBuilder();
        for (var i = 0; i < names.Length; i++)
            canonicalHeaders.Append(names[i]).Append(':').Append(values[i]).Append('\n');
        var canonical = CanonicalRequest(method, CanonicalUri(uri.AbsolutePath), CanonicalQuery(uri.Query),
            canonicalHeaders.ToString(), signedHeaders, HashHex(body));
        var scope = Scope(amzDate[..8], region, service);
        var stringToSign = StringToSign(amzDate, scope, canonical);
        var signature = Signature(signingKey ?? SigningKey(credentials.SecretKey, amzDate[..8], region, service), stringToSign);
        return new SignedRequest(amzDate, credentials.SessionToken,
            AuthorizationHeader(credentials.AccessKeyId, scope, signedHeaders, signature), canonical, stringToSign);
    }

    /// <summary>
    /// As <see cref="Sign"/>, without the canonical texts: the request is written as UTF-8 into one rented buffer and
    /// hashed there. For callers that sign every request they send; the signature is the same.
    /// </summary>
    public static RequestSignature Authorize(string method, Uri uri, IEnumerable<KeyValuePair<string, string>> headers,
        ReadOnlySpan<byte> body, AwsCredentials credentials, string region, string service, DateTimeOffset time,
        byte[]? signingKey = null)
    {
        var amzDate = FormatAmzDate(time);
        var (names, values) = CanonicalHeaderPairs(headers, uri, amzDate, credentials.SessionToken);
        var signedHeaders = string.Join(';', names);
        var scope = Scope(amzDate[..8], region, service);
        Span<byte> signature = stackalloc byte[64];
        WriteSignature(signingKey ?? SigningKey(credentials.SecretKey, amzDate[..8], region, service), method.ToUpperInvariant(),
            CanonicalUri(uri.AbsolutePath), CanonicalQuery(uri.Query), names, values, signedHeaders, body, amzDate, scope, signature);
        return new RequestSignature(amzDate, credentials.SessionToken,
            AuthorizationHeader(credentials.AccessKeyId, scope, signedHeaders, Encoding.ASCII.GetString(signature)));
    }

    /// <summary>
    /// The signed headers of a request: the caller's, host (unless given), the date and the session token, by
    /// lower-case name in order, each with its trimmed value; a repeated name's values joined with commas, in the
    /// order they were given.
    /// </summary>
    private static (string[] Names, string[] Values) CanonicalHeaderPairs(IEnumerable<KeyValuePair<string, string>> headers,
        Uri uri, string amzDate, string? sessionToken)
    {
        var pairs = new List<(string Name, string Value)>();
        var hasHost = false;
        foreach (var (name, value) in headers)
        {
            hasHost |= name.Equals("host", StringComparison.OrdinalIgnoreCase);
            pairs.Add((name.Trim().ToLowerInvariant(), CollapseSpaces(value)));
        }
        if (!hasHost)
            pairs.Add(("host", uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}"));
        pairs.Add(("x-amz-date", amzDate));
        if (!string.IsNullOrEmpty(sessionToken))
            pairs.Add(("x-amz-security-token", sessionToken));

        // stable, so a repeated header's values keep the order they were given in
        var sorted = pairs.OrderBy(p => p.Name, StringComparer.Ordinal).ToList();
        var names = new List<string>(sorted.Count);
        var values = new List<string>(sorted.Count);
        foreach (var (name, value) in sorted)
        {
            if (names.Count > 0 && names[^1] == name)
                values[^1] += "," + value;
            else
            {
                names.Add(name);
                values.Add(value);
            }
        }
        return (names.ToArray(), values.ToArray());
    }

    /// <summary>
    /// The lower-case hex signature of a request whose canonical parts are given, into <paramref name="hex"/> (64 bytes):
    /// the canonical request and the string to sign are written as UTF-8 into one rented buffer and hashed there.
    /// <paramref name="names"/> are the signed names in order, <paramref name="values"/> their canonical values.
    /// </summary>
    public static void WriteSignature(byte[] signingKey, string method, string canonicalUri, string canonicalQuery,
        ReadOnlySpan<string> names, ReadOnlySpan<string> values, string signedHeaders, ReadOnlySpan<byte> body,
        string amzDate, string scope, Span<byte> hex)
    {
        var utf8 = Encoding.UTF8;
        // the string to sign adds the algorithm, the date, the scope, a hash and three line ends
        var length = method.Length + canonicalUri.Length + canonicalQuery.Length + signedHeaders.Length + 64 + 8
            + Algorithm.Length + amzDate.Length + scope.Length + 64 + 4;
        for (var i = 0; i < names.Length; i++)
            length += names[i].Length + values[i].Length + 2;
        var buffer = ArrayPool<byte>.Shared.Rent(utf8.GetMaxByteCount(length));
        try
        {
            var at = 0;
            at += utf8.GetBytes(method, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(canonicalUri, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(canonicalQuery, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            for (var i = 0; i < names.Length; i++)
            {
                at += utf8.GetBytes(names[i], buffer.AsSpan(at));
                buffer[at++] = (byte)':';
                at += utf8.GetBytes(values[i], buffer.AsSpan(at));
                buffer[at++] = (byte)'\n';
            }
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(signedHeaders, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            Span<byte> hash = stackalloc byte[32];
            SHA256.HashData(body, hash);
            at += WriteHex(hash, buffer.AsSpan(at));

            // the string to sign follows the canonical request in the same buffer
            var canonicalLength = at;
            SHA256.HashData(buffer.AsSpan(0, canonicalLength), hash);
            at += Encoding.ASCII.GetBytes(Algorithm, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(amzDate, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += utf8.GetBytes(scope, buffer.AsSpan(at));
            buffer[at++] = (byte)'\n';
            at += WriteHex(hash, buffer.AsSpan(at));

            HMACSHA256.HashData(signingKey, buffer.AsSpan(canonicalLength, at - canonicalLength), hash);
            WriteHex(hash, hex);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int WriteHex(ReadOnlySpan<byte> bytes, Span<byte> into)
    {
        const string Digits = "0123456789abcdef";
        for (var i = 0; i < bytes.Length; i++)
        {
            into[2 * i] = (byte)Digits[bytes[i] >> 4];
            into[2 * i + 1] = (byte)Digits[bytes[i] & 0xf];
        }
        return 2 * bytes.Length;
    }

    /// <summary>Reads "AWS4-HMAC-SHA256 Credential=AKID/scope, SignedHeaders=a;b, Signature=hex".</summary>
    public static bool TryParseAuthorization(string? header, out ParsedAuthorization parsed)
    {
        parsed = default;
        if (header is null || !header.StartsWith(Algorithm + " ", StringComparison.Ordinal))
            return false;

        // read in place: every signed call is parsed, and only the six fields become strings
        ReadOnlySpan<char> credential = default, signedHeaders = default, signature = default;
        bool hasCredential = false, hasSignedHeaders = false, hasSignature = false;
        var rest = header.AsSpan(Algorithm.Length + 1);
        while (true)
        {
            var comma = rest.IndexOf(',');
            var part = (comma < 0 ? rest : rest[..comma]).Trim();
            var eq = part.IndexOf('=');
            if (eq <= 0)
                return false;
            var value = part[(eq + 1)..];
            // a repeated parameter (e.g. two Authorization headers joined) is ambiguous: refuse it
            switch (part[..eq])
            {
                case "Credential":
                    if (hasCredential)
                        return false;
                    credential = value;
                    hasCredential = true;
                    break;
                case "SignedHeaders":
                    if (hasSignedHeaders)
                        return false;
                    signedHeaders = value;
                    hasSignedHeaders = true;
                    break;
                case "Signature":
                    if (hasSignature)
                        return false;
                    signature = value;
                    hasSignature = true;
                    break;
            }
            if (comma < 0)
                break;
            rest = rest[(comma + 1)..];
        }
        if (!hasCredential || !hasSignedHeaders || !hasSignature)
            return false;

        // AKID/date/region/service/aws4_request
        Span<Range> pieces = stackalloc Range[6];
        if (credential.Split(pieces, '/') != 5 || credential[pieces[0]].IsEmpty || !credential[pieces[4]].SequenceEqual(Terminator))
            return false;
        parsed = new ParsedAuthorization(credential[pieces[0]].ToString(), Reuse(ref _lastDate, credential[pieces[1]]),
            Reuse(ref _lastRegion, credential[pieces[2]]), Reuse(ref _lastService, credential[pieces[3]]),
            Reuse(ref _lastSignedHeaders, signedHeaders), signature.ToString())
        {
            Scope = Reuse(ref _lastScope, credential[pieces[1].Start..]),
        };
        return true;
    }

    // the same few dates, regions, services and header lists arrive on nearly every call
    private static string? _lastDate, _lastRegion, _lastService, _lastSignedHeaders, _lastScope;

    private static string Reuse(ref string? last, ReadOnlySpan<char> text)
    {
        var known = Volatile.Read(ref last);
        if (known is not null && text.SequenceEqual(known))
            return known;
        var fresh = text.ToString();
        Volatile.Write(ref last, fresh);
        return fresh;
    }

    /// <summary>Percent-encodes with the strict SigV4 set: unreserved A-Za-z0-9-._~ kept, uppercase hex.</summary>
    public static string Encode(string text)
    {
        var builder = new StringBuilder(text.Length + 8);
        AppendEncoded(builder, text);
        return builder.ToString();
    }

    private static void AppendEncoded(StringBuilder builder, string text)
    {
        Span<byte> buffer = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.IsAscii && IsUnreserved((char)rune.Value))
            {
                builder.Append((char)rune.Value);
                continue;
            }
            var written = rune.EncodeToUtf8(buffer);
            for (var i = 0; i < written; i++)
                builder.Append('%').Append(buffer[i].ToString("X2", CultureInfo.InvariantCulture));
        }
    }

    private static bool IsUnreserved(char c) =>
        c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';

    // '+' stays a plus: query values on the wire use %20 for spaces
    private static string Decode(string text) => Uri.UnescapeDataString(text);

    private static string CollapseSpaces(string value)
    {
        var trimmed = value.Trim();
        if (!trimmed.Contains("  ", StringComparison.Ordinal))
            return trimmed;
        var builder = new StringBuilder(trimmed.Length);
        var lastWasSpace = false;
        foreach (var c in trimmed)
        {
            if (c == ' ')
            {
                if (!lastWasSpace)
                    builder.Append(c);
                lastWasSpace = true;
            }
            else
            {
                builder.Append(c);
                lastWasSpace = false;
            }
        }
        return builder.ToString();
    }
}

/// <summary>An access key, its secret and, for temporary credentials, the session token.</summary>
internal readonly record struct AwsCredentials(string AccessKeyId, string SecretKey, string? SessionToken)
{
    /// <summary>Never shows the secret or the token.</summary>
    public override string ToString() => $"AwsCredentials({AccessKeyId})";
}

/// <summary>The headers a signature adds.</summary>
internal readonly record struct RequestSignature(string AmzDate, string? SessionToken, string Authorization);

/// <summary>The headers a signature adds, with the intermediate texts for diagnostics and tests.</summary>
internal readonly record struct SignedRequest(string AmzDate, string? SessionToken, string Authorization,
    string CanonicalRequest, string StringToSign);

internal readonly record struct ParsedAuthorization(string AccessKeyId, string Date, string Region, string Service,
    string SignedHeaders, string Signature)
{
    private readonly string? _scope;

    public string Scope
    {
        get => _scope ?? SigV4Signer.Scope(Date, Region, Service);
        init => _scope = value;
    }
}
