/*
 * Sends one valid signed call and one with a broken body to a running server, then searches the
 * joined log lines for what must and must not be there. The identity id has to appear, so that
 * requests can be traced to a player.
 */
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvana.Server.Tests.Hosting;

/// <summary>Every request is logged, and nothing that signs a request ever reaches the log.</summary>
public sealed class RequestLoggingTests
{
    [Fact]
    public async Task Requests_are_logged_without_keys_tokens_or_signatures()
    {
        var sink = new ListLoggerProvider();
        await using var server = await TestServer.StartAsync(minimumLogLevel: LogLevel.Information,
            configureServices: s => s.AddSingleton<ILoggerProvider>(sink));
        var player = await server.NewPlayerAsync();
        (await player.CallAsync("Framework-InitCheck")).EnsureOk();
        // The JSON lacks its closing brace. The reply is not checked, because only what this
        // failing path writes to the log matters.
        await player.SendAsync(new InvokeOptions("Framework-InitCheck", "{\"UID\":1"u8.ToArray()));

        var log = string.Join('\n', sink.Lines);
        Assert.Contains("POST /2015-03-31/functions/Framework-InitCheck/invocations -> 200", log);
        Assert.Contains(player.IdentityId, log);
        Assert.DoesNotContain(player.SecretKey, log);
        // Searching for the first 24 characters also catches a token that was logged in shortened
        // form.
        Assert.DoesNotContain(player.SessionToken[..24], log);
        Assert.DoesNotContain(player.AccessKeyId, log);
        Assert.DoesNotContain("Signature=", log);
    }
}
