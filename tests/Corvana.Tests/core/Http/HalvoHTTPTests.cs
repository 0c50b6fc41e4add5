/*
 * Follows a HalvoHTTP call from the address it builds to the callback that reports its outcome.
 * Each test takes a harness, a fake transport and a client from Create, scripts the answers, makes
 * its calls and then runs the harness until they are done. Only then does it read the recorded
 * requests, the callback results or the log. The tests share static state such as HalvoCommon and
 * the request signer, so they belong to the global-state collection.
 */
using System.Text;
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;

namespace Corvana.Tests.Core.Http;

[Collection(GlobalState.Name)]
public sealed class HalvoHTTPTests
{
    /// <summary>
    /// The field has the same name as the JSON key in the success answer, {"country":"GB"}, and the
    /// typed callback is checked through it.
    /// </summary>
    private sealed class Reply
    {
        public string? country = null;
    }

    /// <summary>
    /// The client is the first one made in its test, so it is the one HalvoCommon registers; the
    /// test with a second transport builds on that.
    /// </summary>
    private static (NetHarness Net, FakeHttpTransport Fake, HalvoHTTP Http) Create()
    {
        var net = new NetHarness();
        var fake = new FakeHttpTransport();
        var http = new HalvoHTTP(net.Host, fake);
        return (net, fake, http);
    }

    /// <summary>
    /// A null argument takes the transport's qualifier, so null with "live" gives /live/wallet. If
    /// that is null too, the {0} stays in the address. An address without a slot is left alone even
    /// when a qualifier is given.
    /// </summary>
    [Theory]
    [InlineData("https://api.test/{0}/wallet", null, "live", "https://api.test/live/wallet")]
    [InlineData("https://api.test/{0}/wallet", "dev", "live", "https://api.test/dev/wallet")]
    // an explicit empty qualifier does not fall back to the transport's
    [InlineData("https://api.test/{0}/wallet", "", "live", "https://api.test/{0}/wallet")]
    [InlineData("https://api.test/{0}/wallet", null, null, "https://api.test/{0}/wallet")]
    [InlineData("https://api.test/{0}/a/{0}", "s", null, "https://api.test/s/a/s")]
    [InlineData("https://api.test/live/geo", "dev", "live", "https://api.test/live/geo")]
    public void The_qualifier_fills_every_slot_unless_it_is_empty(string endpoint, string? argument, string? transportQualifier, string expected)
    {
        var (_, _, http) = Create();
        http.Qualifier = transportQualifier;
        Assert.Equal(expected, http.Address(endpoint, argument));
    }

    [Fact]
    public void A_post_sends_the_payload_as_json_without_a_byte_order_mark_and_without_payload_the_text_null()
    {
        var (net, fake, http) = Create();
        fake.Always(200, "{}");
        // The payload below sets only the prize. The game name and platform expected in the JSON
        // are filled in by the library, so the name has to be set before the call.
        HalvoCommon.GameName = "Corvana";
        var done = 0;
        http.Call("https://api.test/live/geo", new BasicPayload { prize = "p1" }, (string? _, string? _) => done++);
        http.Handler.Post("https://api.test/live/x", (_, _) => done++);
        net.RunUntil(() => done == 2);

        // Requests are picked by path and not by position, so the test does not depend on which of
        // the two reached the transport first.
        var requests = fake.Requests.ToArray();
        var withPayload = requests.Single(r => r.Address.AbsolutePath == "/live/geo");
        Assert.Equal(HttpMethod.Post, withPayload.Method);
        Assert.Equal("application/json", withPayload.ContentType);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, withPayload.Body![0]);
        var json = Encoding.UTF8.GetString(withPayload.Body);
        Assert.Contains("\"prize\":\"p1\"", json);
        Assert.Contains("\"gameName\":\"Corvana\"", json);
        Assert.Contains("\"platform\":\"Android\"", json);
        Assert.Equal("null", Encoding.UTF8.GetString(requests.Single(r => r.Address.AbsolutePath == "/live/x").Body!));
    }

    /// <summary>
    /// Each row holds a factory, so every request gets its own response object; a null error stands
    /// for success. The message field of a JSON body is preferred, otherwise the text is the status
    /// followed by the body. The gateway row shows the cut: 6 characters of "&lt;html&gt;" plus 194
    /// of "x" make 200 characters of body.
    /// </summary>
    public static TheoryData<string, Func<HttpTransportResponse>, string?> Outcomes => new()
    {
        { "network", () => HttpTransportResponse.Failed("Connection refused"), "Connection refused" },
        { "server message", () => HttpTransportResponse.Answer(400, "{\"message\":\"Not enough sats\"}"), "Not enough sats" },
        { "html gateway page", () => HttpTransportResponse.Answer(502, "<html>" + new string('x', 300) + "</html>"), "HTTP 502: <html>" + new string('x', 194) },
        { "empty error body", () => HttpTransportResponse.Answer(500, ""), "HTTP 500" },
        { "json without message", () => HttpTransportResponse.Answer(404, "{\"error\":1}"), "HTTP 404: {\"error\":1}" },
        { "success", () => HttpTransportResponse.Answer(200, "{\"country\":\"GB\"}"), null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Every_callback_kind_is_called_once_on_the_main_thread_with_the_outcome(string _, Func<HttpTransportResponse> answer, string? expectedError)
    {
        var (net, fake, http) = Create();
        fake.On(r => true, r => answer());
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<string>();
        // Every callback goes through here, so the list counts the calls and a callback on another
        // thread fails the test.
        void Note(string what)
        {
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            calls.Add(what);
        }

        (string? Error, string? Result) raw = default, text = default;
        (string? Error, Reply? Result) typed = default;
        // The start value tells a callback that never ran from one that ran with a null error.
        string? errorOnly = "not called";
        http.Get("https://api.test/live/geo", (e, r) => { Note("raw"); raw = (e, r); });
        http.Call("https://api.test/live/geo", (string? e, string? r) => { Note("text"); text = (e, r); });
        http.Call<Reply>("https://api.test/live/geo", (e, r) => { Note("typed"); typed = (e, r); });
        http.Call("https://api.test/live/geo", (string? e) => { Note("error"); errorOnly = e; });
        http.Call("https://api.test/live/geo");

        // One of the five calls has no callback, so the wait looks at requests sent and requests
        // in flight. The request count alone would be reached while answers are still pending.
        // Settling afterwards gives a wrongly repeated callback the chance to show up in the
        // count.
        net.RunUntil(() => fake.Requests.Count == 5 && http.Handler.InFlight == 0);
        net.Settle();

        Assert.Equal(expectedError, raw.Error);
        Assert.Equal(expectedError, text.Error);
        Assert.Equal(expectedError, typed.Error);
        if (expectedError is null)
        {
            Assert.Equal("{\"country\":\"GB\"}", raw.Result);
            Assert.Equal(raw.Result, text.Result);
            Assert.Equal("GB", typed.Result!.country);
            // error-only callbacks stay silent on success
            Assert.Equal("not called", errorOnly);
            Assert.Equal(3, calls.Count);
        }
        else
        {
            // On failure the plain Get hands over an empty string, while the text and typed forms
            // of Call hand over null.
            Assert.Equal("", raw.Result);
            Assert.Null(text.Result);
            Assert.Null(typed.Result);
            Assert.Equal(expectedError, errorOnly);
            Assert.Equal(4, calls.Count);
        }
    }

    /// <summary>
    /// A 400 answer reaches the caller through its callback, and its message must not appear in the
    /// log on any channel.
    /// </summary>
    [Fact]
    public void Logs_name_network_failures_and_answers_but_not_error_statuses()
    {
        var (net, fake, http) = Create();
        fake.On(r => r.Address.AbsolutePath == "/down", _ => HttpTransportResponse.Failed("refused"));
        fake.OnPath("/bad", 400, "{\"message\":\"nope\"}");
        fake.OnPath("/ok", 200, "fine");
        var done = 0;
        http.Get("https://api.test/down", (_, _) => done++);
        http.Get("https://api.test/bad", (_, _) => done++);
        http.Get("https://api.test/ok", (_, _) => done++);
        net.RunUntil(() => done == 3);

        var lines = net.Log.Lines.Select(l => l.Text).ToList();
        Assert.Contains("Error While Sending: refused", lines);
        Assert.Contains("Received: fine", lines);
        Assert.DoesNotContain(lines, l => l.Contains("nope", StringComparison.Ordinal));
    }

    /// <summary>
    /// The status is 200, but a JSON array cannot become a Reply, so the failure arises only while
    /// parsing. Settling after the first callback shows whether a second one follows.
    /// </summary>
    [Fact]
    public void An_answer_that_does_not_fit_the_record_still_calls_back_once_with_the_parse_error()
    {
        var (net, fake, http) = Create();
        fake.Always(200, "[1, 2, 3]");
        var calls = new List<(string? Error, Reply? Result)>();
        http.Get<Reply>("https://api.test/live/geo", (e, r) => calls.Add((e, r)));
        net.RunUntil(() => calls.Count == 1);
        net.Settle();

        var call = Assert.Single(calls);
        Assert.False(string.IsNullOrEmpty(call.Error));
        Assert.Null(call.Result);
    }

    [Fact]
    public void A_second_transport_is_not_registered_and_an_address_that_is_not_http_fails_with_a_text()
    {
        var (net, _, http) = Create();
        // Created only for what its constructor does: the registration must still point to the
        // first client.
        _ = new HalvoHTTP(net.Host, new FakeHttpTransport());
        Assert.True(HalvoCommon.TryGetServerFunctions(ServerRequestType.HTTP, out var registered));
        Assert.Same(http, registered);

        string? error = null;
        // On Unix, .NET reads a path with a leading slash as an absolute file address, so
        // successful parsing is not enough to tell that it can be sent.
        http.Get("/live/geo", (e, _) => error = e);
        net.RunUntil(() => error != null);
        Assert.Contains("/live/geo", error);
    }

    /// <summary>
    /// Claims wallet paths and sends a copy of the request whose header list is replaced by one
    /// known entry; the request passed in is unchanged.
    /// </summary>
    private sealed class MarkingSigner : IHttpRequestSigner
    {
        public bool Claims(Uri address) => address.AbsolutePath.EndsWith("/wallet", StringComparison.Ordinal);

        public Task<HttpTransportResponse> SendAsync(IHttpTransport transport, HttpTransportRequest request, CancellationToken cancellationToken = default) =>
            transport.SendAsync(request with { Headers = [new("Authorization", "signed")] }, cancellationToken);
    }

    [Fact]
    public void Requests_the_signer_claims_go_out_signed_and_the_rest_plain()
    {
        var (net, fake, http) = Create();
        fake.Always(200, "{}");
        // The signer is static and is needed while requests go out, so the wait sits inside the
        // try. Without the finally block, wallet requests of later tests would be signed too.
        HalvoHTTPRequestHandler.Signer = new MarkingSigner();
        try
        {
            var done = 0;
            http.Call("https://api.test/live/wallet", new BasePayload(), (string? _, string? _) => done++);
            http.Call("https://api.test/live/geo", new BasePayload(), (string? _, string? _) => done++);
            net.RunUntil(() => done == 2);
        }
        finally
        {
            HalvoHTTPRequestHandler.Signer = null;
        }

        var requests = fake.Requests.ToArray();
        Assert.Equal("signed", requests.Single(r => r.Address.AbsolutePath == "/live/wallet").Headers.Single().Value);
        Assert.Empty(requests.Single(r => r.Address.AbsolutePath == "/live/geo").Headers);
    }
}
