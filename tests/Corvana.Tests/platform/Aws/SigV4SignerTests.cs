/*
 * Holds Authorize to the same result as Sign over requests that are awkward to canonicalise, and
 * checks the path normalisation separately. Sign acts as the reference, so no expected signature
 * is written out and a new case needs just its inputs.
 */
using System.Text;
using Corvana.Platform.Aws;

namespace Corvana.Tests.Platform.Aws;

public sealed class SigV4SignerTests
{
    private static readonly DateTimeOffset Time = new(2026, 12, 25, 12, 30, 5, TimeSpan.Zero);

    /// <summary>
    /// The rows vary what canonicalisation has to settle: a lower-case method, dot segments and
    /// doubled slashes, an unsorted query with a repeated name, percent escapes, non-ASCII path
    /// text, padded or repeated headers, and a missing session token.
    /// </summary>
    public static TheoryData<string, string, string, string?> Requests() => new()
    {
        // method, URL, headers as "Name: value" lines, session token
        { "POST", "http://127.0.0.1:5080/2015-03-31/functions/Framework-RecordEventBatch/invocations", "", "token" },
        { "POST", "http://127.0.0.1:5080/live/wallet", "Idempotency-Key: abc123", "token" },
        { "get", "https://api.example.com/", "", null },
        { "GET", "http://h.example/a/./b/../c//d/?b=2&a=1&a=0", "X-Amz-Meta:  a   b  ", "t" },
        { "POST", "http://h.example/fn/arn%3Aaws/x%20y/", "X-Amz-Invocation-Type: RequestResponse\nX-Amz-Log-Type: None", "t" },
        // a repeated header joins its values in the order given; a given host wins over the URL's
        { "POST", "http://h.example:8080/p", "X-Dup: one\nHost: other.example\nx-dup: two", "t" },
        { "PUT", "http://h.example/ünï/..", "Zeta: z\nAlpha: a", "t" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Authorize_signs_like_sign(string method, string url, string headerLines, string? token)
    {
        // Cuts at the first colon and keeps the space after it, so "X-Dup: one" gives the value "
        // one" and trimming is left to the signer. Empty text gives no headers.
        var headers = headerLines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => new KeyValuePair<string, string>(line[..line.IndexOf(':')], line[(line.IndexOf(':') + 1)..]))
            .ToList();
        var credentials = new AwsCredentials("ASIAKEY", "secret", token);
        var body = Encoding.UTF8.GetBytes("{\"events\":[]}");

        // Both calls must get the same time, because it enters the signature as well as the date.
        var full = SigV4Signer.Sign(method, new Uri(url), headers, body, credentials, "eu-west-2", "lambda", Time);
        var fast = SigV4Signer.Authorize(method, new Uri(url), headers, body, credentials, "eu-west-2", "lambda", Time);

        Assert.Equal(full.Authorization, fast.Authorization);
        Assert.Equal(full.AmzDate, fast.AmzDate);
        Assert.Equal(full.SessionToken, fast.SessionToken);
    }

    /// <summary>
    /// "/a/../b" loses "a" and becomes "/b", while "..." is an ordinary name and stays. "/a/." ends
    /// without a slash, but a trailing slash already in a plain path is kept.
    /// </summary>
    [Theory]
    [InlineData("/", "/")]
    [InlineData("/a/b-c_d.e~f/", "/a/b-c_d.e~f/")]
    [InlineData("/a/.../b", "/a/.../b")]
    [InlineData("/a/../b", "/b")]
    [InlineData("/a/.", "/a")]
    [InlineData("//a", "/a")]
    [InlineData("a/b", "/a/b")]
    public void Canonical_uri_keeps_a_plain_path_and_normalises_the_rest(string wire, string expected) =>
        Assert.Equal(expected, SigV4Signer.CanonicalUri(wire));
}
