/*
 * Tests fetching a picture from a web address, from the HTTP answer to the file in the cache
 * folder. The constructor swaps the static transport and cache folder for a fake and a temporary
 * directory, and Dispose puts the old ones back. Each test sets up answers on the fake, runs a
 * fetch through a frame stepper until the callback fires, and then checks the picture, the log or
 * the requests made.
 */
using System.Buffers.Binary;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;

namespace Corvana.Tests.Extensions;

[Collection(GlobalState.Name)]
public sealed class PictureDownloadsTests : IDisposable
{
    private readonly CaptureLogSink _log = GlobalState.Reset();
    private readonly FakeHttpTransport _http = new();
    private readonly string _cache = Directory.CreateTempSubdirectory().FullName;
    /// <summary>
    /// This and the cache folder below are read in field initializers, which run before the
    /// constructor replaces them, so Dispose restores the real earlier values.
    /// </summary>
    private readonly IHttpTransport _httpBefore = PictureDownloads.Http;
    private readonly string _cacheBefore = PictureDownloads.CacheFolder;

    public PictureDownloadsTests()
    {
        PictureDownloads.Http = _http;
        PictureDownloads.CacheFolder = _cache;
    }

    public void Dispose()
    {
        PictureDownloads.Http = _httpBefore;
        PictureDownloads.CacheFolder = _cacheBefore;
        Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// Builds only the start of a PNG, with no pixel data, so the size has to come from the header:
    /// width at byte 16 and height at byte 20, both big-endian.
    /// </summary>
    private static byte[] Png(int width, int height)
    {
        byte[] bytes = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 0, 8, 6, 0, 0, 0];
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        return bytes;
    }

    /// <summary>
    /// Turns the callback into a return value by stepping frames until it fires or the limit of 30
    /// seconds is reached. Called tells a null picture apart from a callback that never came, and
    /// ThreadId records where the callback ran.
    /// </summary>
    private (bool Called, Picture? Picture, int ThreadId) Fetch(string url)
    {
        var run = new FrameStepper();
        (bool Called, Picture? Picture, int ThreadId) result = default;
        url.GetTextureFromUrl(p => result = (true, p, Environment.CurrentManagedThreadId));
        run.RunUntil(() => result.Called, maxSeconds: 30);
        return result;
    }

    [Fact]
    public void A_png_answer_becomes_a_picture_on_the_main_thread()
    {
        var png = Png(48, 32);
        _http.On(_ => true, _ => new HttpTransportResponse(200, png, FakeHttpTransport.Headers(), null));

        // The "../" parts and the query would matter if the file name were taken from the address;
        // the folder check below shows that they have no effect.
        var (_, picture, threadId) = Fetch("https://cdn.example.test/../../prize.png?x=1");

        Assert.NotNull(picture);
        Assert.Equal((48, 32), (picture.Width, picture.Height));
        // Fetch steps the frames on the test's own thread, so equal ids mean the callback was
        // delivered by a frame and not by a worker thread.
        Assert.Equal(Environment.CurrentManagedThreadId, threadId);
        // cached under a name of its content, inside the cache folder whatever the address says
        Assert.Equal(_cache, Path.GetDirectoryName(picture.FilePath));
        Assert.Equal(png, File.ReadAllBytes(picture.FilePath!));
    }

    /// <summary>
    /// A null status means the transport itself fails, with body as its error text. The HTML case
    /// has status 200, so success alone does not make an answer a picture.
    /// </summary>
    [Theory]
    [InlineData(404, "not found", "HTTP 404")]
    [InlineData(200, "<html>", "not a PNG")]
    [InlineData(null, "Connection refused", "Connection refused")]
    public void Failures_give_null_and_log_why(int? status, string body, string logged)
    {
        if (status is int s)
            _http.Always(s, body);
        else
            _http.AlwaysFail(body);

        var (called, picture, _) = Fetch("http://cdn.example.test/a.png");

        Assert.True(called);
        Assert.Null(picture);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Plain && l.Text.Contains(logged));
    }

    [Fact]
    public void Only_web_addresses_are_fetched()
    {
        var (called, picture, _) = Fetch("file:///etc/passwd");
        Assert.True(called);
        Assert.Null(picture);
        // The callback still fires with null, but the address is turned down before the transport
        // sees it.
        Assert.Empty(_http.Requests);
    }

    [Fact]
    public void The_same_picture_fetched_again_is_the_same_picture_so_its_texture_is_loaded_once()
    {
        var first = Png(48, 32);
        var other = Png(16, 16);
        // Comes before the catch-all rule, which would match other.png as well.
        _http.On(r => r.Address.AbsolutePath.Contains("other", StringComparison.Ordinal), _ => new HttpTransportResponse(200, other, FakeHttpTransport.Headers(), null));
        _http.On(_ => true, _ => new HttpTransportResponse(200, first, FakeHttpTransport.Headers(), null));

        var a = Fetch("https://cdn.example.test/prize.png").Picture;
        var again = Fetch("https://cdn.example.test/prize.png").Picture;
        // Host and query differ here but the bytes are the same, so getting the same instance
        // shows that pictures are matched by content and not by address.
        var elsewhere = Fetch("https://mirror.example.test/prize.png?v=2").Picture;
        var different = Fetch("https://cdn.example.test/other.png").Picture;

        Assert.NotNull(a);
        Assert.Same(a, again);
        Assert.Same(a, elsewhere);
        Assert.NotSame(a, different);
        Assert.Equal((16, 16), (different!.Width, different.Height));
    }
}
