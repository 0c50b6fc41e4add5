/*
 * Tests the static hub that passes server calls to the transport registered for their type and
 * hands config, settings and flags to receivers. RecordingTransport notes each operation as a line
 * of text, so routing can be compared literally. For the values, the tests check both orders: a
 * receiver that asks before the value is set, and one that asks after. Since the state is static,
 * the _log field resets it for each test, and many rules are visible only through the log lines it
 * captures.
 */
using Corvana.Platform;
using Halvo;

namespace Corvana.Tests.Dispatch;

[Collection(GlobalState.Name)]
public class HalvoCommonTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();

    [Fact]
    public void The_first_transport_of_a_type_stays_registered()
    {
        var first = new RecordingTransport(ServerRequestType.HTTP);
        HalvoCommon.SetServerInterface(first);
        // The second transport is dropped with a log line and no exception, so whichever registers
        // first decides where the calls go.
        HalvoCommon.SetServerInterface(new RecordingTransport(ServerRequestType.HTTP));

        Assert.True(_log.Has(LogChannel.Plain, "Server functions already contains a handler for HTTP"));
        Assert.True(HalvoCommon.TryGetServerFunctions(ServerRequestType.HTTP, out var found));
        Assert.Same(first, found);
    }

    [Fact]
    public void A_call_without_a_transport_is_logged_and_never_answered()
    {
        bool answered = false;
        HalvoCommon.CallServer<string>(ServerRequestType.AWS, "Framework-InitCheck", (_, _) => answered = true);
        HalvoCommon.CallServer_Get(ServerRequestType.HTTP, "http://x/", (_, _) => answered = true);

        // The callbacks are not even given an error. A caller that waits for an answer would hang,
        // so it has to check for a transport itself.
        Assert.False(answered);
        Assert.True(_log.Has(LogChannel.Error, "Attempted to call server function of type not initialised: AWS"));
        Assert.True(_log.Has(LogChannel.Error, "Attempted to call server function of type not initialised: HTTP"));
    }

    [Fact]
    public void Every_dispatch_operation_reaches_its_transport_operation_unchanged()
    {
        var aws = new RecordingTransport(ServerRequestType.AWS);
        var http = new RecordingTransport(ServerRequestType.HTTP);
        HalvoCommon.SetServerInterface(aws);
        HalvoCommon.SetServerInterface(http);
        var payload = new BasicPayload { prize = "p1" };
        // An object of another type than the base payload, which has to arrive as the same
        // instance and not be wrapped.
        var untyped = new { a = 1 };
        Action<string?, string?> text = (_, _) => { };
        Action<string?, BaseConfig?> typed = (_, _) => { };

        HalvoCommon.CallServer(ServerRequestType.AWS, "f1");
        HalvoCommon.CallServerWithoutBasePayload(ServerRequestType.AWS, "f2", untyped, "q");
        HalvoCommon.CallServer(ServerRequestType.AWS, "f3", payload);
        HalvoCommon.CallServer(ServerRequestType.AWS, "f4", text);
        HalvoCommon.CallServer(ServerRequestType.AWS, "f5", payload, text, "q");
        HalvoCommon.CallServer(ServerRequestType.AWS, "f6", typed);
        HalvoCommon.CallServer(ServerRequestType.AWS, "f7", payload, typed);
        HalvoCommon.CallServer_Get(ServerRequestType.HTTP, "u1", text, "");
        HalvoCommon.CallServer_Get(ServerRequestType.HTTP, "u2", typed);

        // The text in brackets shows which overload was reached. A missing qualifier is written
        // "none" and an empty one as nothing, so "q=" for u1 proves that "" is not turned into
        // null.
        Assert.Equal(
        [
            "Call f1 q=none",
            "Call(untyped) f2 q=q",
            "Call(payload) f3 q=none",
            "Call(text) f4 q=none",
            "Call(payload, text) f5 q=q",
            "Call<BaseConfig> f6 q=none",
            "Call<BaseConfig>(payload) f7 q=none",
        ], aws.Calls);
        Assert.Equal(["Get u1 q=", "Get<BaseConfig> u2 q=none"], http.Calls);
        // Payloads are counted per call, so index 1 belongs to f2 and index 2 to f3.
        Assert.Same(untyped, aws.Payloads[1]);
        Assert.Same(payload, aws.Payloads[2]);
        // Only f4 to f7 carry a callback. The same delegates arrive, so the hub does not wrap
        // them.
        Assert.Equal<Delegate>([text, text, typed, typed], aws.Callbacks);
    }

    [Fact]
    public void The_aws_qualifier_waits_for_its_transport()
    {
        // The error is logged, but the value is kept.
        HalvoCommon.SetAWSQualifier("x");
        Assert.True(_log.Has(LogChannel.Error, "Attempted to call server function of type not initialised: AWS"));

        var aws = new RecordingTransport(ServerRequestType.AWS);
        HalvoCommon.SetServerInterface(aws);
        Assert.Null(aws.Qualifier);
        // Registering does not apply the kept qualifier, as the null above shows; this call has to
        // follow the registration.
        HalvoCommon.RefreshAWSQualifier();
        Assert.Equal("x", aws.Qualifier);

        HalvoCommon.SetAWSQualifier("y");
        Assert.Equal("y", aws.Qualifier);
    }

    [Fact]
    public void The_http_qualifier_is_not_stored_for_a_later_transport()
    {
        HalvoCommon.SetHttpQualifier("stage");
        var http = new RecordingTransport(ServerRequestType.HTTP);
        HalvoCommon.SetServerInterface(http);
        // Unlike the AWS qualifier, "stage" is lost because no transport was there to take it. It
        // has to be set again after registering.
        Assert.Null(http.Qualifier);
        HalvoCommon.SetHttpQualifier("live");
        Assert.Equal("live", http.Qualifier);
    }

    [Fact]
    public void Setting_the_config_applies_review_flag_and_qualifiers_before_the_receivers()
    {
        var aws = new RecordingTransport(ServerRequestType.AWS);
        var http = new RecordingTransport(ServerRequestType.HTTP);
        HalvoCommon.SetServerInterface(aws);
        HalvoCommon.SetServerInterface(http);
        var seen = new List<string>();
        // The receiver writes down what it sees while it runs. Had the flag or a qualifier been
        // applied later, the line would hold the old value.
        HalvoCommon.GetGameConfig(text => seen.Add($"{HalvoCommon.InReview} {aws.Qualifier} {http.Qualifier} {text.Length}"));

        const string config = """{"isLive":true,"isInReview":true,"awsQualifier":"prod","httpQualifier":"live"}""";
        HalvoCommon.GameConfig = config;

        Assert.Equal([$"True prod live {config.Length}"], seen);
        Assert.Equal(config, HalvoCommon.GameConfig);
        Assert.Equal("prod", HalvoCommon.AWSQualifier);
    }

    /// <summary>
    /// Four of the texts are not JSON objects. The last one is, but its flag holds a string where a
    /// boolean belongs, and it is refused as well.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("5")]
    [InlineData("{\"isInReview\":\"yes\"}")]
    public void A_config_that_is_not_an_object_is_kept_but_changes_nothing_else(string text)
    {
        var aws = new RecordingTransport(ServerRequestType.AWS) { Qualifier = "before" };
        HalvoCommon.SetServerInterface(aws);
        bool received = false;
        bool reviewSet = false;
        HalvoCommon.GetGameConfig(_ => received = true);
        HalvoCommon.OnReviewSet += _ => reviewSet = true;

        Assert.False(HalvoCommon.TrySetGameConfig(text, out string error));

        Assert.NotEmpty(error);
        // A failed parse still replaces the held text, so a non-null GameConfig does not prove
        // that the config was valid. Receivers, review flag and qualifier stay untouched.
        Assert.Equal(text, HalvoCommon.GameConfig);
        Assert.False(received);
        Assert.False(reviewSet);
        Assert.False(HalvoCommon.InReviewSet);
        Assert.Equal("before", aws.Qualifier);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error);
    }

    [Fact]
    public void A_settings_receiver_is_registered_once_but_called_every_time()
    {
        int calls = 0;
        void Receiver(string _) => calls++;

        HalvoCommon.GetGameSettings(Receiver);
        HalvoCommon.GetGameSettings(Receiver);
        // Both requests turn the same local function into a delegate. The two delegates compare
        // equal, so the second is not added.
        Assert.Single(HalvoCommon.OnGameSettingsSet);

        HalvoCommon.GameSettings = "{}";
        Assert.Equal(1, calls);
        HalvoCommon.GameSettings = "{\"a\":1}";
        Assert.Equal(2, calls);

        // with the text held, each request is answered at once
        HalvoCommon.GetGameSettings(Receiver);
        HalvoCommon.GetGameSettings(Receiver);
        // Two calls from the two settings plus one for each of the two requests above makes four,
        // and the list still holds one entry.
        Assert.Equal(4, calls);
        Assert.Single(HalvoCommon.OnGameSettingsSet);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_run()
    {
        var order = new List<string>();
        HalvoCommon.GetGameSettings(_ => order.Add("first"));
        // The failing receiver stands in the middle, so "third" in the result proves that the loop
        // went on after the exception.
        HalvoCommon.GetGameSettings(_ => throw new InvalidOperationException("boom"));
        HalvoCommon.GetGameSettings(_ => order.Add("third"));
        HalvoCommon.GetGameConfig(_ => throw new InvalidOperationException("bang"));

        HalvoCommon.GameSettings = "{}";
        HalvoCommon.GameConfig = "{}";

        Assert.Equal(["first", "third"], order);
        Assert.True(_log.Has(LogChannel.Error, "Error on GameSettings receiver: boom"));
        Assert.True(_log.Has(LogChannel.Error, "Error on GameConfig receiver: bang"));
    }

    [Fact]
    public void A_receiver_may_register_another_while_the_text_is_handed_out()
    {
        var heard = new List<string>();
        HalvoCommon.GetGameSettings(_ =>
        {
            heard.Add("outer");
            // Adds to the very list that is being handed out. Enumerating that list directly would
            // throw here, so the hub must not do that.
            HalvoCommon.OnGameSettingsSet.Add(_ => heard.Add("inner"));
        });

        HalvoCommon.GameSettings = "{}";
        Assert.Equal(["outer"], heard);
        HalvoCommon.GameSettings = "{}";
        // The second text reaches outer and the inner added in the first round. The inner that
        // outer adds in this round would hear only a third text.
        Assert.Equal(["outer", "outer", "inner"], heard);
    }

    [Fact]
    public void Typed_settings_are_parsed_now_or_on_each_later_setting()
    {
        var got = new List<bool>();
        HalvoCommon.GetGameSettings<BaseConfig>(c => got.Add(c!.isLive));
        HalvoCommon.GetGameSettings<BaseConfig>(c => got.Add(c!.isLive));
        HalvoCommon.GameSettings = """{"isLive":true}""";
        Assert.Equal([true, true], got);

        // The text is already held, so this receiver is answered at once. It stores the opposite
        // of isLive, which makes its entry the false one.
        HalvoCommon.GetGameSettings<BaseConfig>(c => got.Add(!c!.isLive));
        Assert.Equal([true, true, false], got);
    }

    [Fact]
    public void Loading_and_review_flags_answer_now_or_on_every_later_setting()
    {
        var loaded = new List<bool>();
        var review = new List<bool>();
        HalvoCommon.GetGameLoaded(loaded.Add);
        HalvoCommon.GetInReview(review.Add);
        // A flag that was never set counts as unknown and not as false, so nobody is answered yet.
        Assert.Empty(loaded);
        Assert.Empty(review);

        HalvoCommon.LoadingComplete = true;
        HalvoCommon.InReview = false;
        HalvoCommon.GetGameLoaded(loaded.Add);
        HalvoCommon.GetInReview(review.Add);
        // One entry comes from the handler registered earlier and one from the request that was
        // answered at once.
        Assert.Equal([true, true], loaded);
        Assert.Equal([false, false], review);

        // handlers are never removed: the first ones hear again, the ones answered at once do not
        HalvoCommon.InReview = true;
        Assert.Equal([false, false, true], review);
    }

    [Fact]
    public void Stats_lookups_without_stats_installed()
    {
        // Without a stats provider the lookups give 0 and null instead of failing.
        Assert.Equal(0f, HalvoCommon.GetCurrentStatValue("session_Spins"));
        Assert.Null(HalvoCommon.GetStatsSessionPrefix());

        HalvoCommon.GetStatsValue = name => name.Length;
        HalvoCommon.GetSessionPrefix = () => "session_";
        Assert.Equal(5f, HalvoCommon.GetCurrentStatValue("Spins"));
        Assert.Equal("session_", HalvoCommon.GetStatsSessionPrefix());
    }

    [Fact]
    public void Shared_hooks_start_harmless()
    {
        // These are delegates called without a null check, so they must have a value from the
        // start. Handlers are added with += to keep it that way.
        HalvoCommon.ShowLoading();
        HalvoCommon.HideLoading();
        Assert.True(HalvoCommon.CanShowMessages);

        int shown = 0;
        HalvoCommon.ShowLoading += () => shown++;
        HalvoCommon.ShowLoading();
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Post_sends_json_without_waiting_and_never_calls_back()
    {
        var http = new RecordingPost();
        HalvoCommon.Http = http;
        bool called = false;

        HalvoCommon.Post("https://example.test/hook", "{\"é\":1}", _ => called = true);
        // An address that is not a web address is refused with a logged error and never reaches
        // the sender.
        HalvoCommon.Post("file:///etc/passwd", "{}");

        var (address, body, type) = Assert.Single(http.Sent);
        Assert.Equal("https://example.test/hook", address.ToString());
        // The body is compared as UTF-8 bytes, where é takes two, so another encoding would fail
        // here.
        Assert.Equal("{\"é\":1}"u8.ToArray(), body);
        Assert.Equal("application/json", type);
        Assert.False(called);
        // The callback parameter is accepted but not used; passing one only leads to this log
        // line.
        Assert.True(_log.Has(LogChannel.Error, "Callback never called, await functionality yet to be added"));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void The_legacy_transport_registers_itself_and_answers_nothing()
    {
        // The constructor registers the object, so no SetServerInterface call is needed.
        var legacy = new Legacy_AWSInvoke();
        bool answered = false;
        HalvoCommon.CallServer(ServerRequestType.AWS, "f", (_, _) => answered = true);
        Assert.False(answered);
        Assert.True(_log.Has(LogChannel.Error, "Tried to call AWS Legacy without LEGACY_AWS defined in scripting defines"));

        string? error = null;
        // The operations differ: CallServer only logs and leaves the callback unused, while the
        // Get answers at once with an error.
        HalvoCommon.CallServer_Get(ServerRequestType.AWS, "f", (e, _) => error = e);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.True(HalvoCommon.TryGetServerFunctions(ServerRequestType.AWS, out var found));
        Assert.Same(legacy, found);
    }

    [Fact]
    public void Common_log_lines_carry_their_tag()
    {
        HalvoCommon.Log("hello");
        Assert.True(_log.Has(LogChannel.Plain, "H:Common - hello"));
    }

    private sealed class RecordingPost : IHttpPost
    {
        public List<(Uri Address, byte[] Body, string Type)> Sent { get; } = [];

        /// <summary>
        /// Returns a task that is already complete, so the test can read Sent right after Post
        /// without waiting.
        /// </summary>
        public Task<int> PostAsync(Uri address, byte[] body, string contentType, CancellationToken cancellationToken = default)
        {
            Sent.Add((address, body, contentType));
            return Task.FromResult(200);
        }
    }
}
