/*
 * Checks the signer that adds SigV4 headers and an idempotency key to wallet calls, by reading the
 * headers the fake transport recorded. Stub credentials and keys are numbered in the order they
 * are issued, so a header value tells which fetch or which logical request it belongs to. The
 * clock stands at a fixed time, which lets dates and signatures be compared literally. The tests
 * go from a plain signed call to a resend after an expired token, a refusal that is passed on, and
 * missing credentials.
 */
using System.Text;
using Corvana.Engine.Timing;
using Corvana.Platform;
using Corvana.Platform.Aws;
using Corvana.Tests.Http;

namespace Corvana.Tests.Platform.Aws;

public sealed class ExecuteApiSignerTests
{
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
    private static readonly Uri Wallet = new("http://127.0.0.1:5080/live/wallet");

    /// <summary>
    /// Nothing is cached here: the counter rises first, so the first fetch gives ASIAKEY1 and
    /// token1, the second ASIAKEY2 and token2. A new token on a resend thus proves a new fetch but
    /// not an invalidation, which is why invalidations have their own counter.
    /// </summary>
    private sealed class FixedCredentials : IAwsCredentialsSource
    {
        public int Invalidated { get; private set; }
        public int Fetched { get; private set; }
        public bool Fail { get; init; }

        public Task<AwsResult<AwsTemporaryCredentials>> GetCredentialsAsync(CancellationToken cancellationToken = default)
        {
            Fetched++;
            return Task.FromResult(Fail
                ? AwsResult<AwsTemporaryCredentials>.Failure("NotAuthorizedException", "no identity")
                : AwsResult<AwsTemporaryCredentials>.Success(new AwsTemporaryCredentials("ASIAKEY" + Fetched, "secret", "token" + Fetched, Now.AddHours(1))));
        }

        public void InvalidateCredentials() => Invalidated++;
    }

    /// <summary>
    /// Signs addresses whose path ends in /wallet. The key counter belongs to this call, so the
    /// keys of a new signer start again at key-1.
    /// </summary>
    private static ExecuteApiSigner Signer(FixedCredentials credentials)
    {
        var n = 0;
        return new ExecuteApiSigner(a => a.AbsolutePath.EndsWith("/wallet", StringComparison.Ordinal), () => ("eu-west-2", credentials), new ManualWallClock(Now))
        {
            NewKey = () => "key-" + (++n),
        };
    }

    private static HttpTransportRequest Post(string body) =>
        HttpTransportRequest.Post(Wallet, Encoding.UTF8.GetBytes(body), "application/json");

    /// <summary>
    /// Single throws when the header is missing or occurs twice, so reading a value also checks
    /// that it was set exactly once.
    /// </summary>
    private static string Header(HttpTransportRequest r, string name) => r.Headers.Single(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    [Fact]
    public async Task A_wallet_call_is_signed_for_execute_api_over_host_date_token_and_its_idempotency_key()
    {
        var http = new FakeHttpTransport().Always(200, "{}");
        var credentials = new FixedCredentials();
        await Signer(credentials).SendAsync(http, Post("""{"requestType":"get"}"""));

        var sent = Assert.Single(http.Requests);
        Assert.Equal("key-1", Header(sent, "Idempotency-Key"));
        Assert.Equal("token1", Header(sent, "X-Amz-Security-Token"));
        var authorization = Header(sent, "Authorization");
        // The date in the scope is the day of Now, and the signed names are in lower case and
        // alphabetical order. The content type of the request is not among them. The signature
        // itself is left open here and compared further down.
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=ASIAKEY1/20261225/eu-west-2/execute-api/aws4_request, SignedHeaders=host;idempotency-key;x-amz-date;x-amz-security-token, Signature=", authorization);

        // what the receiving side computes from the request as sent
        var unsigned = sent.Headers.Where(h => h.Key == "Idempotency-Key").ToList();
        // Just the idempotency key is handed in as a header. Host, date and token come from the
        // URL, the time and the credentials, so passing the recorded ones too would supply them
        // twice.
        var expected = SigV4Signer.Sign("POST", Wallet, unsigned, sent.Body, new AwsCredentials("ASIAKEY1", "secret", "token1"), "eu-west-2", "execute-api", new DateTimeOffset(Now));
        Assert.Equal(expected.Authorization, authorization);
        Assert.Equal("20261225T120000Z", Header(sent, "X-Amz-Date"));
    }

    [Fact]
    public async Task A_refused_token_renews_the_credentials_and_sends_again_with_the_same_key()
    {
        var refusals = 0;
        // The predicate changes state: it is true for the first request and false afterwards, so
        // the second request reaches the 200 rule behind it.
        var http = new FakeHttpTransport().On(_ => refusals++ == 0,
                _ => HttpTransportResponse.Answer(403, """{"message":"The security token included in the request is expired"}""", FakeHttpTransport.Headers(("x-amzn-ErrorType", "ExpiredTokenException"))))
            .Always(200, "{}");
        var credentials = new FixedCredentials();
        var response = await Signer(credentials).SendAsync(http, Post("{}"));

        Assert.Equal(200, response.Status);
        Assert.Equal(1, credentials.Invalidated);
        var both = http.Requests.ToArray();
        Assert.Equal(2, both.Length);
        // The resend is the same logical request, and an equal key lets the receiving side
        // recognise it as such. Making a key per send instead would give key-2 here.
        Assert.Equal(["key-1", "key-1"], both.Select(r => Header(r, "Idempotency-Key")));
        Assert.NotEqual(Header(both[0], "X-Amz-Security-Token"), Header(both[1], "X-Amz-Security-Token"));
    }

    [Fact]
    public async Task Other_refusals_are_answered_as_they_are_and_each_logical_request_has_its_own_key()
    {
        // The status is 403 as for an expired token, but the error type differs, so the status
        // alone must not lead to a renewal.
        var http = new FakeHttpTransport().Always(403, """{"message":"Forbidden"}""", FakeHttpTransport.Headers(("x-amzn-ErrorType", "AccessDeniedException")));
        var signer = Signer(new FixedCredentials());
        Assert.Equal(403, (await signer.SendAsync(http, Post("{}"))).Status);
        await signer.SendAsync(http, Post("{}"));
        // Two sends leave exactly two requests, so neither refusal was repeated, and the second
        // call drew its own key.
        Assert.Equal(["key-1", "key-2"], http.Requests.Select(r => Header(r, "Idempotency-Key")));
    }

    [Fact]
    public async Task Without_credentials_nothing_is_sent_unsigned()
    {
        var http = new FakeHttpTransport().Always(200, "{}");
        var response = await Signer(new FixedCredentials { Fail = true }).SendAsync(http, Post("{}"));
        // The failed credentials come back as a response that did not complete, not as an
        // exception, so callers can treat them like a failed connection.
        Assert.False(response.Completed);
        Assert.Contains("no identity", response.NetworkError);
        Assert.Empty(http.Requests);
    }
}
