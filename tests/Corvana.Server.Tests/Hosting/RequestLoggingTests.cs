using System.Collections.Concurrent;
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
        await player.SendAsync(new InvokeOptions("Framework-InitCheck", "{\"UID\":1"u8.ToArray()));

        var log = string.Join('\n', sink.Lines);
        Assert.Contains("POST /2015-03-31/functions/Framework-InitCheck/invocations -> 200", log);
        Assert.Contains(player.IdentityId, log);
        Assert.DoesNotContain(player.SecretKey, log);
        Assert.DoesNotContain(player.SessionToken[..24], log);
        Assert.DoesNotContain(player.AccessKeyId, log);
        Assert.DoesNotContain("Signature=", log);
    }

    private sealed class ListLoggerProvider : ILoggerProvider
    {
        public ConcurrentQueue<string> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new ListLogger(this);

        public void Dispose()
        {
        }

        private sealed class ListLogger(ListLoggerProvider owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
