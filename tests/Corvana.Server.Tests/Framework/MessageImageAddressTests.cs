/*
 * Checks what happens to a message's imageURL on its way to the client: a path that starts with a
 * single slash is put on the backend's address, and other values pass unchanged. One test goes
 * through a running server with its own message file, and the other calls
 * MessagesFunction.AbsoluteImageUrl directly for bases that have a path or are missing.
 */
using Corvana.Server.Framework;
using Corvana.Server.Tests.Support;

namespace Corvana.Server.Tests.Framework;

/// <summary>Pictures named by path in the message file come to the client as full addresses of the backend it reached, and load from there.</summary>
public sealed class MessageImageAddressTests
{
    /// <summary>
    /// One message per case: a rooted path, a full address, an address without a scheme, and an
    /// empty value. Only "a" may change.
    /// </summary>
    private const string Messages = """
        {"messages":[
          {"guid":"a","info":{"clickAction":{"type":"Local"},"imageURL":"/media/messages/welcome-gift.png"}},
          {"guid":"b","info":{"clickAction":{"type":"Local"},"imageURL":"https://cdn.example.org/b.png"}},
          {"guid":"c","info":{"clickAction":{"type":"Local"},"imageURL":"//cdn.example.org/c.png"}},
          {"guid":"d","info":{"clickAction":{"type":"Local"},"imageURL":""}}
        ]}
        """;

    [Fact]
    public async Task Relative_picture_paths_become_addresses_of_this_backend()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { [MessageCatalog.FileName] = Messages });
        var player = await server.NewPlayerAsync();
        var urls = (await player.CallAsync("Framework-Messages-2")).EnsureOk().Json.GetProperty("messages").EnumerateArray()
            .ToDictionary(m => m.GetProperty("guid").GetString()!, m => m.GetProperty("info").GetProperty("imageURL").GetString());

        var expected = new Uri(server.BaseAddress, "/media/messages/welcome-gift.png").AbsoluteUri;
        Assert.Equal(expected, urls["a"]);
        Assert.Equal("https://cdn.example.org/b.png", urls["b"]);
        // This also starts with a slash, but the second one means that a host follows, so it must
        // not be treated as a path.
        Assert.Equal("//cdn.example.org/c.png", urls["c"]);
        Assert.Equal("", urls["d"]);

        // Fetching by guid must rewrite the address just as the list does.
        var byId = (await player.CallAsync("Framework-Messages-2", new { guid = "a", op = "get" })).EnsureOk().Json;
        Assert.Equal(expected, byId.GetProperty("messages")[0].GetProperty("info").GetProperty("imageURL").GetString());
    }

    [Theory]
    [InlineData("/media/x.png", "http://127.0.0.1:5080/", "http://127.0.0.1:5080/media/x.png")]
    [InlineData("/media/x.png", "http://host.test/api/", "http://host.test/api/media/x.png")]
    [InlineData("/media/x.png", null, "/media/x.png")]
    [InlineData("media/x.png", "http://h.test/", "media/x.png")]
    public void The_address_is_built_on_the_base(string path, string? baseAddress, string expected) =>
        Assert.Equal(expected, MessagesFunction.AbsoluteImageUrl(path, baseAddress is null ? null : new Uri(baseAddress)));
}
