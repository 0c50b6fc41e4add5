/*
 * Sends a request with an unfinished body over a raw TCP socket and hangs up, then reads the
 * captured log to see a 400 and no entry at error level. The socket is used because HttpClient
 * would not send fewer bytes than it announced. Both the function route and the root path are
 * tried, each with a half and a full shutdown.
 */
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
        var sink = new ListLoggerProvider();
        await using var server = await TestServer.StartAsync(minimumLogLevel: LogLevel.Debug,
            configureServices: s => s.AddSingleton<ILoggerProvider>(sink));

        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp))
        {
            await socket.ConnectAsync(server.BaseAddress.Host, server.BaseAddress.Port);
            // The header announces 1000 bytes but only the 7 of {"UID": follow, so the server is
            // still waiting for 993 when the client hangs up.
            var head = $"POST {path} HTTP/1.1\r\nHost: {server.BaseAddress.Authority}\r\nContent-Type: application/json\r\n" +
                "Content-Length: 1000\r\n\r\n{\"UID\":";
            await socket.SendAsync(Encoding.ASCII.GetBytes(head));
            socket.Shutdown(hangUp);
            // Closing only the sending side leaves the client able to read, so it waits for the
            // reply. After Both there is nothing left to receive.
            if (hangUp == SocketShutdown.Send)
            {
                try
                {
                    await socket.ReceiveAsync(new byte[4096]);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // the server may close with a reset rather than a reply: what it logged is what is tested
                }
            }
        }

        // The server logs in its own time after the socket has closed, so the test polls for up to
        // ten seconds. It waits for the request line with any status, so a wrong status fails at
        // the assertion below without using up the wait.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!sink.Entries.Any(l => l.Text.StartsWith($"POST {path} ->", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
            await Task.Delay(20);

        Assert.DoesNotContain(sink.Entries, l => l.Level >= LogLevel.Error);
        Assert.Contains(sink.Entries, l => l.Text.StartsWith($"POST {path} -> 400", StringComparison.Ordinal));
        // the server goes on answering
        (await (await server.NewPlayerAsync()).CallAsync("Framework-InitCheck")).EnsureOk();
    }
}
