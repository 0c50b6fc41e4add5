/*
 * Drives the identity operations GetId and GetCredentialsForIdentity against a running server, and
 * checks the replies as well as what reaches the disk. xUnit builds a new instance of the class
 * for each test case, so InitializeAsync gives every case its own server and DisposeAsync stops it
 * again. Successful paths start from NewPlayerAsync, which returns a player holding an identity id
 * and credentials. The other cases post raw JSON through SignedLambdaClient.IdentityCallAsync and
 * look at the status and body. The storage test starts a second server over its own folder,
 * because it reads the database file afterwards.
 */
using System.Text.Json;
using Corvana.Server.Hosting;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Identity;

/// <summary>Guest identities and temporary credentials over the identity routes.</summary>
public sealed class IdentityFlowTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Guest_gets_an_identity_and_credentials_that_sign_calls()
    {
        var player = await _server.NewPlayerAsync();

        Assert.StartsWith("eu-west-2:", player.IdentityId);
        Assert.StartsWith("ASIA", player.AccessKeyId);
        Assert.Equal(40, player.SecretKey.Length);
        // The one-hour lifetime is measured on the server's clock, not the machine's. Whole
        // seconds are compared so that a lost fraction cannot matter.
        Assert.Equal(_server.Clock.GetUtcNow().AddHours(1).ToUnixTimeSeconds(), player.Expiration.ToUnixTimeSeconds());
        (await player.CallAsync("GameSettings")).EnsureOk();
    }

    [Fact]
    public async Task Expiration_is_written_in_exponent_form_and_nothing_secret_is_stored()
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvana-test-" + Guid.NewGuid().ToString("N"));
        await using var server = await TestServer.StartAsync(dataFolder: folder);
        var (_, body) = await SignedLambdaClient.IdentityCallAsync(server, "GetId", $"{{\"IdentityPoolId\":\"{ServerSettings.DefaultPoolId}\"}}");
        var id = JsonDocument.Parse(body).RootElement.GetProperty("IdentityId").GetString();
        var (status, credentials) = await SignedLambdaClient.IdentityCallAsync(server, "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{id}\"}}");

        Assert.Equal(200, status);
        // Matched on the raw text, since a JSON parser reads 1773493200 and 1.7734932E9 as the
        // same number and would hide a change of form.
        Assert.Matches("\"Expiration\":\\d\\.\\d+E9[,}]", credentials);
        var secret = JsonDocument.Parse(credentials).RootElement.GetProperty("Credentials").GetProperty("SecretKey").GetString()!;
        var token = JsonDocument.Parse(credentials).RootElement.GetProperty("Credentials").GetProperty("SessionToken").GetString()!;
        // Stops the server before its database file is read. The await using disposes it a second
        // time at the end of the method, so DisposeAsync has to bear being called twice.
        await server.DisposeAsync();
        // ASCII decoding turns other bytes into '?' but leaves runs of plain text whole, so a
        // secret stored as text would be found.
        var text = System.Text.Encoding.ASCII.GetString(await File.ReadAllBytesAsync(Path.Combine(folder, ServerHost.DatabaseFileName)));
        Assert.DoesNotContain(secret, text);
        // Twenty characters are enough to spot a token that was stored cut short.
        Assert.DoesNotContain(token[..20], text);
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("GetId", "{\"IdentityPoolId\":\"eu-west-2:00000000-0000-0000-0000-000000000000\"}", 400, "ResourceNotFoundException")]
    [InlineData("GetId", "{\"IdentityPoolId\":\"not a pool\"}", 400, "InvalidParameterException")]
    [InlineData("GetId", "{\"IdentityPoolId\":\"eu-west-2:7d2c0a61-9f1e-4b8a-a3c5-2f0b6c9e1d44\",\"Logins\":{\"graph.facebook.com\":\"t\"}}", 400, "NotAuthorizedException")]
    [InlineData("GetId", "{not json", 400, "SerializationException")]
    [InlineData("GetCredentialsForIdentity", "{\"IdentityId\":\"eu-west-2:11111111-1111-1111-1111-111111111111\"}", 400, "ResourceNotFoundException")]
    [InlineData("GetCredentialsForIdentity", "{}", 400, "InvalidParameterException")]
    [InlineData("DeleteIdentities", "{}", 400, "UnknownOperationException")]
    public async Task Bad_identity_requests_get_the_service_error_shape(string operation, string json, int status, string type)
    {
        var (actualStatus, body) = await SignedLambdaClient.IdentityCallAsync(_server, operation, json);

        Assert.Equal(status, actualStatus);
        var error = JsonDocument.Parse(body).RootElement;
        Assert.Equal(type, error.GetProperty("__type").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task An_identity_can_fetch_fresh_credentials_again()
    {
        var player = await _server.NewPlayerAsync();
        var (status, body) = await SignedLambdaClient.IdentityCallAsync(_server, "GetCredentialsForIdentity", $"{{\"IdentityId\":\"{player.IdentityId}\"}}");

        Assert.Equal(200, status);
        var again = JsonDocument.Parse(body).RootElement.GetProperty("Credentials").GetProperty("AccessKeyId").GetString();
        Assert.NotEqual(player.AccessKeyId, again);
    }
}
