using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Corvana.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvana.Server.Tests.Hosting;

/// <summary>A client that hangs up in the middle of its body is logged as that, not as a server error.</summary>
public sealed class ClientHangUpTests
{
    [Theory]
    [InlineData("/2015-03-31/functions/Framework-InitCheck/invocations", SocketShutdown.Send)]
    [InlineData("/2015-03-31/functions/Framework-InitCheck/invocations", SocketShutdown.Both)]
    [InlineData("/", SocketShutdown.Send)]
    [InlineData("/", SocketShutdown.Both)]
    public async Task A_body_cut_short_is_no_server_error(string path, SocketShutdown hangUp)
    {
        var sink = new LevelSink();
        await using var server = await TestServer.StartAsync(minimumLogLevel: LogLevel.Debug,
            configureServices: s => s.AddSingleton<ILoggerProvider>(sink));

        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
            var head = $"POST {path} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nContent-Type: application/json\r\n" +
                "Content-Length: 1000\r\n\r\n{\"UID\":";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head));
            socket.Shutdown(hangUp);
            if (hangUp == SocketShutdown.Send)
                await socket.ReceiveAsync(new byte[4096]);
        }

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!sink.Lines.Any(l => l.Text.StartsWith($"POST {path} ->", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(20);

        Assert.DoesNotContain(sink.Lines, l => l.Level >= LogLevel.Error);
        Assert.Contains(sink.Lines, l => l.Text.StartsWith($"POST {path} -> 400", StringComparison.Ordinal));
        // the server goes on answering
        (await (await server.NewPlayerAsync()).CallAsync("Framework-InitCheck")).EnsureOk();
    }

    private sealed class LevelSink : ILoggerProvider
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this);

        public void Dispose()
        {
        }

        private sealed class Logger(LevelSink owner) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
        }
    }
}
