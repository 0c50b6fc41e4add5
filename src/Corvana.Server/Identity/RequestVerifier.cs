/*
 * Decides whether a signed request comes from the holder of credentials issued here, and returns
 * the identity behind them. VerifyAsync runs from cheap header checks through credential, token,
 * expiry, scope and clock checks to the signature, and the first failure becomes the result. The
 * signature is tried through SignatureCheck first and rebuilt step by step with SigV4Signer when
 * that gives no answer. Two static one-entry caches, shared by all requests, keep the last split
 * header list and the last canonical path.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Corvana.Platform.Aws;
using Corvana.Server.Hosting;
using Microsoft.AspNetCore.Http.Features;

namespace Corvana.Server.Identity;

/// <summary>
/// Checks a SigV4-signed request against the credentials this server issued: scope, required signed
/// headers, session token, credential expiry, a five-minute clock window and the signature itself.
/// </summary>
public sealed class RequestVerifier(IdentityStore store, ServerSettings settings, TimeProvider clock)
{
    /// <summary>
    /// Applies in both directions, and a difference of exactly five minutes still passes.
    /// </summary>
    public static readonly TimeSpan MaxSkew = TimeSpan.FromMinutes(5);

    private const string Mismatch = "The request signature we calculated does not match the signature you provided. " +
        "Check your AWS Secret Access Key and signing method. Consult the service documentation for details.";

    /// <summary>
    /// Body must hold the exact bytes received, since their hash is part of what was signed;
    /// service is the name the credential scope has to carry. Refusals come back as a result and
    /// are not thrown.
    /// </summary>
    public async ValueTask<Verification> VerifyAsync(HttpContext context, byte[] body, string service, CancellationToken ct)
    {
        var headers = context.Request.Headers;
        var authorization = headers.Authorization.ToString();
        if (authorization.Length == 0)
            return Verification.Fail(403, "MissingAuthenticationTokenException", "Missing Authentication Token");
        if (!SigV4Signer.TryParseAuthorization(authorization, out var auth))
            return Verification.Fail(403, "IncompleteSignatureException",
                "Authorization header requires 'Credential', 'Signature' and 'SignedHeaders' parameters.");

        var signed = SignedNames(auth.SignedHeaders);
        // This lookup is case-sensitive, so the names must arrive in lower case, while the header
        // lookups below ignore case.
        if (!signed.Contains("host") || !signed.Contains("x-amz-date"))
            return Verification.Fail(403, "InvalidSignatureException", "'Host' and 'X-Amz-Date' must be signed headers.");
        // a signed header that was not sent would be signed as empty; a repeated name would be signed twice
        foreach (var name in signed)
            if (name.Length == 0 || !headers.ContainsKey(name))
                return Verification.Fail(403, "InvalidSignatureException", $"Signed header '{Clip(name)}' is not in the request.");
        // Runs before the database lookup, so a malformed header list costs no query.
        if (HasRepeat(signed))
            return Verification.Fail(403, "InvalidSignatureException", "A signed header is named twice.");

        var credential = await store.FindCredentialAsync(auth.AccessKeyId, ct).ConfigureAwait(false);
        var token = headers["X-Amz-Security-Token"].ToString();
        // An unknown key, an unsigned token and a wrong token share one answer, so the reply does
        // not tell which it was. The callback derives the expected token only on the credential's
        // first check.
        if (credential is null || !signed.Contains("x-amz-security-token") || !credential.IsSessionToken(token, () => store.SessionToken(auth.AccessKeyId)))
            return Verification.Fail(403, "UnrecognizedClientException", "The security token included in the request is invalid");

        var now = clock.GetUtcNow();
        // A credential is already expired at the exact second it ends.
        if (credential.Expires <= now)
            return Verification.Fail(403, "ExpiredTokenException", "The security token included in the request is expired");

        var amzDateText = headers["X-Amz-Date"].ToString();
        if (!SigV4Signer.TryParseAmzDate(amzDateText, out var amzDate))
            return Verification.Fail(403, "IncompleteSignatureException",
                "Authorization header requires existence of a valid 'X-Amz-Date' header.");

        // The first eight characters are the day: 20240131T120000Z must go with a scope dated
        // 20240131. The slice relies on the parse above having accepted the text.
        if (auth.Date != amzDateText[..8])
            return Verification.Fail(403, "InvalidSignatureException",
                $"Date in Credential scope does not match YYYYMMDD from ISO-8601 version of date from HTTP: '{auth.Date}' != '{amzDateText[..8]}'");
        if (auth.Region != settings.Region)
            return Verification.Fail(403, "InvalidSignatureException",
                $"Credential should be scoped to a valid region, not '{auth.Region}'.");
        if (auth.Service != service)
            return Verification.Fail(403, "InvalidSignatureException", $"Credential should be scoped to correct service: '{service}'.");

        if (amzDate < now - MaxSkew)
            return Verification.Fail(403, "InvalidSignatureException",
                $"Signature expired: {amzDateText} is now earlier than {Format(now - MaxSkew)} ({Format(now)} - 5 min.)");
        if (amzDate > now + MaxSkew)
            return Verification.Fail(403, "InvalidSignatureException",
                $"Signature not yet current: {amzDateText} is still later than {Format(now + MaxSkew)} ({Format(now)} + 5 min.)");

        // The client signed the path and query as sent, while Request.Path is already unescaped;
        // the raw target is therefore preferred and the rebuilt one is only a fallback.
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? (context.Request.Path + context.Request.QueryString);
        var queryAt = target.IndexOf('?', StringComparison.Ordinal);
        // Splits at the first question mark: /a?x=1 gives /a and x=1, and a target without one has
        // an empty query.
        var wirePath = queryAt < 0 ? target : target[..queryAt];
        var wireQuery = queryAt < 0 ? "" : target[(queryAt + 1)..];

        // The credential keeps the key of its last scope, so the derivation runs again only when
        // the scope changes, for example on a new day.
        var key = credential.SigningKey(auth.Scope,
            () => SigV4Signer.SigningKey(store.SecretKey(auth.AccessKeyId), auth.Date, auth.Region, auth.Service));
        var canonicalUri = CanonicalUri(wirePath);
        var canonicalQuery = SigV4Signer.CanonicalQuery(wireQuery);
        var matches = SignatureCheck.TryMatch(key, context.Request.Method, canonicalUri, canonicalQuery, headers, signed,
            auth.SignedHeaders, body, amzDateText, auth.Scope, auth.Signature);
        // Null means TryMatch reached no verdict, so the full calculation decides; true or false
        // is final and skips it.
        if (matches is null)
        {
            // only the signed headers take part; lookups are case-insensitive
            var headerPairs = new List<KeyValuePair<string, string>>(signed.Length);
            // A header sent with several values adds one pair per value, in the order received; a
            // null value counts as empty text.
            foreach (var name in signed)
                foreach (var value in headers[name])
                    headerPairs.Add(new(name, value ?? ""));

            var canonical = SigV4Signer.CanonicalRequest(context.Request.Method, canonicalUri, canonicalQuery,
                SigV4Signer.CanonicalHeaders(headerPairs, auth.SignedHeaders), auth.SignedHeaders, SigV4Signer.HashHex(body));
            var stringToSign = SigV4Signer.StringToSign(amzDateText, auth.Scope, canonical);
            var expected = SigV4Signer.Signature(key, stringToSign);
            // Fixed-time comparison keeps the duration from showing how many leading characters
            // agree; a signature of another length is simply unequal.
            matches = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(auth.Signature));
        }
        if (matches != true)
            return Verification.Fail(403, "InvalidSignatureException", Mismatch);

        return Verification.Success(credential.IdentityId, auth.AccessKeyId);
    }

    // calls name the same signed headers nearly always; the split list is only read
    private static SignedList? _lastSigned;

    /// <summary>
    /// The returned array may be in use by other requests at the same time, so callers must not
    /// change it.
    /// </summary>
    private static string[] SignedNames(string signedHeaders)
    {
        var last = Volatile.Read(ref _lastSigned);
        // Text and names sit in one immutable record read through a single reference, so a
        // concurrent replacement cannot pair one text with another's names. A lost race only costs
        // another split.
        if (last is not null && last.Text == signedHeaders)
            return last.Names;
        var names = signedHeaders.Split(';');
        Volatile.Write(ref _lastSigned, new SignedList(signedHeaders, names));
        return names;
    }

    private sealed record SignedList(string Text, string[] Names);

    // nearly every call names the same path: the last one's canonical form is kept
    private static CanonicalPath? _lastPath;

    /// <summary>
    /// Works like SignedNames: the wire path and its canonical form are swapped together, and
    /// alternating paths just recompute.
    /// </summary>
    private static string CanonicalUri(string wirePath)
    {
        var last = Volatile.Read(ref _lastPath);
        if (last is not null && last.Wire == wirePath)
            return last.Canonical;
        var canonical = SigV4Signer.CanonicalUri(wirePath);
        Volatile.Write(ref _lastPath, new CanonicalPath(wirePath, canonical));
        return canonical;
    }

    private sealed record CanonicalPath(string Wire, string Canonical);

    /// <summary>
    /// Up to 16 names are compared pairwise, at most 120 comparisons and no allocation; longer
    /// lists use a hash set, so the cost does not grow with the square of a length the client
    /// chooses.
    /// </summary>
    private static bool HasRepeat(string[] names)
    {
        if (names.Length > 16)
            return names.Distinct(StringComparer.Ordinal).Count() != names.Length;
        for (var i = 1; i < names.Length; i++)
            for (var j = 0; j < i; j++)
                if (names[i] == names[j])
                    return true;
        return false;
    }

    /// <summary>
    /// Limits how much client text an error message repeats: 41 characters become the first 40 plus
    /// three dots.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Format(DateTimeOffset time) =>
        time.UtcDateTime.ToString(SigV4Signer.AmzDateFormat, CultureInfo.InvariantCulture);
}

/// <summary>
/// When Ok is true, both ids are set and the error fields are null; a failure is the reverse. Build
/// values through the two factories to keep that pairing.
/// </summary>
public readonly record struct Verification(bool Ok, int Status, string? ErrorType, string? Message, string? IdentityId, string? AccessKeyId)
{
    public static Verification Fail(int status, string type, string message) => new(false, status, type, message, null, null);

    public static Verification Success(string identityId, string accessKeyId) => new(true, 200, null, null, identityId, accessKeyId);
}
