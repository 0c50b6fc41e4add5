/*
 * Runs the Cognito credentials provider against a scripted HTTP transport and a manually advanced
 * clock, so that identity reuse, expiry and refusals can be tested without a network. The script
 * answers GetId and GetCredentialsForIdentity, and Count then reads from the recorded requests how
 * often an operation was asked for. Script rules are tried in the order they were added, so a
 * refusal meant for one identity has to be registered before the general identity rule. The last
 * test places the provider under a Lambda invoke client and follows a token refusal through both.
 */
using Corvana.Engine.Timing;
using Corvana.Platform;
using Corvana.Platform.Aws;
using Corvana.Tests.Backend;
using Corvana.Tests.Http;

namespace Corvana.Tests.Platform.Aws;

public sealed class CognitoCredentialsProviderTests
{
    private static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Two providers built here share nothing but what the caller passes in, so a second one on the
    /// same store behaves like a later run of the program.
    /// </summary>
    private static CognitoCredentialsProvider Provider(FakeHttpTransport fake, IPreferenceStore store, IWallClock clock) =>
        new(new CognitoIdentityClient(fake, new Uri(FakeAws.CognitoHost)), FakeAws.PoolId, store, clock);

    /// <summary>
    /// Refused calls count too, because the fake records a request before it looks for an answer.
    /// </summary>
    private static int Count(FakeHttpTransport fake, string operation) => fake.Requests.Count(r => FakeAws.IsTarget(r, operation));

    [Fact]
    public async Task The_identity_is_kept_in_the_store_and_credentials_are_reused_until_close_to_expiry()
    {
        var clock = new ManualWallClock(Start);
        var store = new MemoryPreferenceStore();
        // The time goes in as a function, so the script can read it again after the clock has been
        // advanced.
        var fake = new FakeHttpTransport().WithIdentity(() => clock.UtcNow);
        var provider = Provider(fake, store, clock);

        var first = await provider.GetCredentialsAsync();
        Assert.True(first.Ok, first.Error);
        Assert.Equal("eu-west-2:id-1", store.GetString(provider.IdentityKey));
        Assert.Equal(new DateTimeOffset(Start.AddHours(1)), first.Value!.Expiration);

        clock.Advance(TimeSpan.FromMinutes(50));
        // It is 12:50 and the credentials run until 13:00. Ten minutes are left, more than the
        // five-minute margin, so the very same object has to come back.
        Assert.Same(first.Value, (await provider.GetCredentialsAsync()).Value);

        // within five minutes of expiry they are renewed, for the same identity
        clock.Advance(TimeSpan.FromMinutes(6));
        // Now it is 12:56 with four minutes left, which is inside the margin. The new access key
        // shows the renewal, and the unchanged GetId count shows that the identity was not asked
        // for again.
        var renewed = await provider.GetCredentialsAsync();
        Assert.NotEqual(first.Value.AccessKeyId, renewed.Value!.AccessKeyId);
        Assert.Equal(1, Count(fake, "GetId"));

        // a later run with the same store keeps the identity
        var nextRun = Provider(fake, store, clock);
        // This provider has no credentials in memory, so it must fetch some, but it finds the
        // identity in the store under the same key.
        Assert.True((await nextRun.GetCredentialsAsync()).Ok);
        Assert.Equal(1, Count(fake, "GetId"));
        // The check is on the member name, which a record's generated ToString would print in
        // front of the value.
        Assert.DoesNotContain("SecretKey", renewed.Value.ToString());
    }

    [Theory]
    [InlineData("NotAuthorizedException")]
    [InlineData("ResourceNotFoundException")]
    public async Task A_refused_stored_identity_is_dropped_and_replaced_once(string refusal)
    {
        var clock = new ManualWallClock(Start);
        var store = new MemoryPreferenceStore();
        // This first provider just supplies the store key for seeding the old identity; its
        // transport has no rules and receives no call.
        var provider = Provider(new FakeHttpTransport(), store, clock);
        store.SetString(provider.IdentityKey, "eu-west-2:gone");

        var fake = new FakeHttpTransport();
        // Matches requests that carry the old identity and must come before WithIdentity, whose
        // rules would otherwise answer them. Calls for the fresh identity fall through to those
        // later rules. The error type has a prefix before '#', so the provider has to recognise
        // the name behind it.
        fake.On(r => FakeAws.IsTarget(r, "GetCredentialsForIdentity") && FakeAws.BodyOf(r).Contains("gone", StringComparison.Ordinal),
            _ => HttpTransportResponse.Answer(400, $"{{\"__type\":\"com.amazonaws#{refusal}\",\"message\":\"Identity not known\"}}"));
        fake.WithIdentity(() => clock.UtcNow, identityId: "eu-west-2:fresh");
        provider = Provider(fake, store, clock);

        var result = await provider.GetCredentialsAsync();
        Assert.True(result.Ok, result.Error);
        Assert.Equal("eu-west-2:fresh", store.GetString(provider.IdentityKey));
        Assert.Equal(1, Count(fake, "GetId"));
    }

    [Fact]
    public async Task A_pool_that_refuses_every_identity_fails_after_one_new_attempt_with_the_service_text()
    {
        var clock = new ManualWallClock(Start);
        var store = new MemoryPreferenceStore();
        var fake = new FakeHttpTransport();
        fake.On(r => FakeAws.IsTarget(r, "GetId"), _ => HttpTransportResponse.Answer(200, "{\"IdentityId\":\"eu-west-2:x\"}"));
        fake.On(r => FakeAws.IsTarget(r, "GetCredentialsForIdentity"),
            _ => HttpTransportResponse.Answer(400, "{\"__type\":\"NotAuthorizedException\",\"message\":\"Access to Identity is forbidden\"}"));
        var provider = Provider(fake, store, clock);
        store.SetString(provider.IdentityKey, "eu-west-2:old");

        var result = await provider.GetCredentialsAsync();
        Assert.False(result.Ok);
        Assert.Equal("NotAuthorizedException: Access to Identity is forbidden", result.Error);
        Assert.Equal(1, Count(fake, "GetId"));
        // The stored identity is refused, GetId gives a new one, and that is refused as well: two
        // credential calls around one GetId. A provider without this limit would keep asking for
        // identities.
        Assert.Equal(2, Count(fake, "GetCredentialsForIdentity"));
    }

    [Fact]
    public async Task An_expired_token_refusal_renews_the_credentials_and_tries_the_invoke_once_more()
    {
        var clock = new ManualWallClock(Start);
        var fake = new FakeHttpTransport().WithIdentity(() => clock.UtcNow);
        var invokes = 0;
        // The first invoke is refused as expired and later ones succeed, so a success proves that
        // the client sent the call again.
        fake.On(FakeAws.IsInvoke, _ => Interlocked.Increment(ref invokes) == 1
            ? HttpTransportResponse.Answer(403, "{\"message\":\"The security token included in the request is expired\"}",
                FakeHttpTransport.Headers(("x-amzn-ErrorType", "ExpiredTokenException")))
            : HttpTransportResponse.Answer(200, "{\"ok\":true}"));
        var client = new LambdaInvokeClient(fake, new Uri(FakeAws.LambdaHost), "eu-west-2", Provider(fake, new MemoryPreferenceStore(), clock), clock);

        var result = await client.InvokeAsync("Fn", null, "{}");
        Assert.True(result.Answered, result.Error);
        Assert.Equal("{\"ok\":true}", result.Payload);
        // The clock has not moved, so the first credentials still look valid by time. A second
        // fetch can therefore come only from the client discarding them after the refusal.
        Assert.Equal(2, Count(fake, "GetCredentialsForIdentity"));
        Assert.Equal(2, invokes);
    }
}
