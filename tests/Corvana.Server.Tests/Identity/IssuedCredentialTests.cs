/*
 * Checks that a credential's cached signing key matches the scope asked for under parallel calls,
 * and that printing credentials shows the key id but not the secret or token.
 */
using Corvana.Platform.Aws;
using Corvana.Server.Identity;

namespace Corvana.Server.Tests.Identity;

public class IssuedCredentialTests
{
    [Fact]
    public async Task Cached_signing_key_always_belongs_to_the_scope_asked_for()
    {
        // requests of two regions or days verified at once replace the cached key under each other
        var credential = new IssuedCredential("eu-west-2:id", DateTimeOffset.MaxValue);
        string[] scopes = ["20260314/eu-west-2/lambda/aws4_request", "20260315/eu-west-2/lambda/aws4_request"];
        byte[][] keys = [[1], [2]];
        var wrong = 0;

        await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < 200_000; i++)
            {
                // Odd and even tasks start on opposite scopes and switch each turn, so the cached
                // key keeps being replaced while other tasks read it. The one-byte keys, 1 and 2,
                // show at once which scope a result belongs to.
                var which = (i + t) % 2;
                if (credential.SigningKey(scopes[which], () => keys[which])[0] != keys[which][0])
                    Interlocked.Increment(ref wrong);
            }
        })));

        Assert.Equal(0, wrong);
    }

    public static TheoryData<object> CredentialRecords() => new()
    {
        new TemporaryCredentials("ASIAKEY", "the-secret", "the-token", DateTimeOffset.UnixEpoch),
        new AwsCredentials("ASIAKEY", "the-secret", "the-token"),
    };

    [Theory]
    [MemberData(nameof(CredentialRecords))]
    public void Credentials_never_print_their_secret_or_token(object credentials)
    {
        // The text must still name the key id, so an empty string would not pass.
        var text = credentials.ToString()!;

        Assert.Contains("ASIAKEY", text);
        Assert.DoesNotContain("the-secret", text);
        Assert.DoesNotContain("the-token", text);
    }
}
