/*
 * Tests the path of a Lambda call: from the static HalvoAWSController methods or
 * HalvoCommon.CallServer, through guest credentials and signing, to the invoke request and back to
 * the callback. Create wires a harness, a fake transport and a started controller together; a test
 * then makes a call, steps the host with RunUntil until the callback has run, and looks at the
 * callback's values, the recorded requests or the log. Controller, preferences and events are
 * static, hence the shared GlobalState collection.
 */
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

[Collection(GlobalState.Name)]
public sealed class HalvoAWSControllerTests
{
    private sealed class Reply
    {
        /// <summary>
        /// The name must match the JSON key "value"; the 0 differs from the 7 in the answers, so a
        /// field left unfilled shows.
        /// </summary>
        public int value = 0;
    }

    private static (NetHarness Net, FakeHttpTransport Fake) Create(Func<HttpTransportRequest, HttpTransportResponse> invoke)
    {
        var net = new NetHarness();
        // Credentials expire by the harness's wall clock, the same one that dates the signed
        // requests.
        var fake = new FakeHttpTransport().WithIdentity(() => net.WallClock.UtcNow);
        fake.On(FakeAws.IsInvoke, invoke);
        FakeAws.StartController(net, fake);
        return (net, fake);
    }

    private static readonly IReadOnlyDictionary<string, string> Unhandled = FakeHttpTransport.Headers(("X-Amz-Function-Error", "Unhandled"));

    public static TheoryData<string, Func<HttpTransportResponse>, string?> Answers => new()
    {
        { "plain value", () => HttpTransportResponse.Answer(200, "{\"value\":7}"), null },
        { "function error", () => HttpTransportResponse.Answer(200, "{\"errorMessage\":\"Prize not found\",\"errorType\":\"Error\"}", Unhandled), "Prize not found" },
        // "contains errorMessage anywhere": even inside an ordinary value
        { "errorMessage inside a value", () => HttpTransportResponse.Answer(200, "{\"value\":7,\"note\":\"no errorMessage here\"}"), "Function answered with an error: {\"value\":7,\"note\":\"no errorMessage here\"}" },
        { "error flag without errorMessage", () => HttpTransportResponse.Answer(200, "\"boom\"", Unhandled), "Function error (Unhandled): \"boom\"" },
        { "service error", () => HttpTransportResponse.Answer(404, "{\"Message\":\"Function not found: arn:x\",\"Type\":\"User\"}",
            FakeHttpTransport.Headers(("x-amzn-ErrorType", "ResourceNotFoundException:http://internal"))), "ResourceNotFoundException: Function not found: arn:x" },
        { "no answer", () => HttpTransportResponse.Failed("Connection refused"), "Lambda unreachable: Connection refused" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_call_kind_hears_once_of_the_outcome(string _, Func<HttpTransportResponse> answer, string? expectedError)
    {
        var (net, _) = Create(_ => answer());
        var calls = 0;
        (string? Error, string? Text) untyped = default;
        (string? Error, Reply? Record) typed = default;
        // Starts as a text that no case expects, because null is a real outcome here: it means
        // success.
        string? errorOnly = "not called";
        HalvoAWSController.CallLambdaFunctionWithUntypedCallback("Fn", new BasePayload(), (e, t) => { calls++; untyped = (e, t); });
        HalvoAWSController.CallLambdaFunctionWithTypedCallback<Reply>("Fn", new BasePayload(), (e, r) => { calls++; typed = (e, r); });
        HalvoAWSController.CallLambdaFunctionWithCallback("Fn", new BasePayload(), e => { calls++; errorOnly = e; });
        // Has no callback to count, so four calls give three outcomes.
        HalvoAWSController.CallLambdaFunctionWithoutCallback("Fn", new BasePayload());
        net.RunUntil(() => calls == 3);
        // Runs on after the third callback, so that one called twice would push the count above 3.
        net.Settle();

        Assert.Equal(3, calls);
        Assert.Equal(expectedError, untyped.Error);
        Assert.Equal(expectedError, typed.Error);
        // the error callback is called on success too, with no error
        Assert.Equal(expectedError, errorOnly);
        if (expectedError is null)
        {
            Assert.Equal(7, typed.Record!.value);
            Assert.Equal("{\"value\":7}", untyped.Text);
        }
        else
        {
            // An error leaves no record even where the body holds a usable one, as in the case
            // with "value":7 and a note.
            Assert.Null(typed.Record);
            // an untyped callback gets the whole answer next to the message
            Assert.Equal(answer().BodyText, untyped.Text);
        }
        // The timing line is logged for failed calls as well as for good ones.
        Assert.Contains(net.Log.Lines, l => l.Text.StartsWith("H:AWS_Client - ", StringComparison.Ordinal) && l.Text.EndsWith("ms - Response From Fn", StringComparison.Ordinal));
    }

    [Fact]
    public void A_typed_answer_that_does_not_parse_gives_the_parse_error()
    {
        var (net, _) = Create(_ => HttpTransportResponse.Answer(200, "[1,2]"));
        (string? Error, Reply? Record)? typed = null;
        HalvoAWSController.CallLambdaFunctionWithTypedCallback<Reply>("Fn", null, (e, r) => typed = (e, r));
        net.RunUntil(() => typed != null);
        // The answer is an array, which does not fit Reply. The wording belongs to the JSON
        // parser, so only its presence is checked.
        Assert.False(string.IsNullOrEmpty(typed!.Value.Error));
        Assert.Null(typed.Value.Record);
    }

    /// <summary>
    /// Null means not given, so the transport's qualifier steps in; any text given by the caller
    /// wins over it. The dollar sign of $LATEST has to be escaped as %24.
    /// </summary>
    [Theory]
    [InlineData(null, "stage", "https://functions.test/2015-03-31/functions/Brisko_getState/invocations?Qualifier=stage")]
    [InlineData("$LATEST", "stage", "https://functions.test/2015-03-31/functions/Brisko_getState/invocations?Qualifier=%24LATEST")]
    // an explicit empty qualifier is not replaced by the transport's; the service takes none shorter than one character
    [InlineData("", "stage", "https://functions.test/2015-03-31/functions/Brisko_getState/invocations")]
    [InlineData(null, null, "https://functions.test/2015-03-31/functions/Brisko_getState/invocations")]
    public void The_qualifier_of_a_call_or_else_the_transports_reaches_the_address(string? argument, string? transportQualifier, string expected)
    {
        var (net, fake) = Create(_ => HttpTransportResponse.Answer(200, "{}"));
        HalvoAWSController.Lambda!.Qualifier = transportQualifier;
        string? error = "pending";
        // The typed lambda parameters pick the overload with a text answer, as there is no type
        // argument to choose it.
        HalvoCommon.CallServer(ServerRequestType.AWS, "Brisko_getState", (string? e, string? _) => error = e, argument);
        net.RunUntil(() => error != "pending");
        Assert.Equal(expected, fake.Requests.Single(FakeAws.IsInvoke).Address.AbsoluteUri);
    }

    [Fact]
    public void A_function_name_with_an_alias_is_one_path_segment_and_the_invoke_is_signed_with_the_session_token()
    {
        var (net, fake) = Create(_ => HttpTransportResponse.Answer(200, "{}"));
        var done = false;
        HalvoAWSController.CallLambdaFunctionWithCallback("Brisko_getState:live", new BasePayload(), _ => done = true);
        net.RunUntil(() => done);

        var invoke = fake.Requests.Single(FakeAws.IsInvoke);
        // The colon is escaped as %3A, so name and alias stay within one segment of the path.
        Assert.EndsWith("/functions/Brisko_getState%3Alive/invocations", invoke.Address.AbsoluteUri);
        var headers = invoke.Headers.ToDictionary(h => h.Key, h => h.Value);
        // Token t1 belongs to key ASIA1 in the next line: both must come from the same set of
        // credentials.
        Assert.Equal("t1", headers["X-Amz-Security-Token"]);
        Assert.StartsWith("AWS4-HMAC-SHA256 Credential=ASIA1/20260301/eu-west-2/lambda/aws4_request, SignedHeaders=", headers["Authorization"]);
        Assert.Equal("20260301T120000Z", headers["X-Amz-Date"]);
    }

    [Fact]
    public void Calls_before_initialisation_or_without_a_matching_connection_fail_once_with_a_text()
    {
        var net = new NetHarness();
        // Created only for its side effect, so that the call below meets a Lambda transport while
        // no controller exists.
        _ = new AWSLambda();
        string? early = null;
        HalvoCommon.CallServer<object>(ServerRequestType.AWS, "Fn", (e, _) => early = e);
        net.RunUntil(() => early != null);
        Assert.StartsWith(HalvoAWSController.NoRegionMessage, early);

        var net2 = new NetHarness();
        var node = new Corvana.Engine.Core.Node("c");
        // The default region names a connection that the empty list does not hold, so initialising
        // ends without credentials.
        var lonely = node.AddComponent(new HalvoAWSController { _regions = [], _defaultRegion = "main", InitializationTime = InitializationTime.ManualInitialization });
        net2.Host.AddRoot(node);
        net2.Stepper.Step();
        lonely.InitializeController();
        string? none = null;
        HalvoAWSController.CallLambdaFunctionWithCallback("Fn", null, e => none = e);
        net2.RunUntil(() => none != null);
        // Here the message arrives alone, while the early call above may have more text after it.
        Assert.Equal(HalvoAWSController.NoRegionMessage, none);
        Assert.Contains(net2.Log.Lines, l => l.Text == HalvoAWSController.NoRegionMessage);
    }

    [Fact]
    public void Get_on_the_lambda_transport_fails_at_once()
    {
        var (_, _) = Create(_ => HttpTransportResponse.Answer(200, "{}"));
        string? error = null;
        HalvoCommon.CallServer_Get(ServerRequestType.AWS, "Fn", (e, _) => error = e);
        // No frame is stepped in between: the error must be reported before CallServer_Get
        // returns.
        Assert.Equal(ServerErrors.GetNotImplemented, error);
    }

    [Fact]
    public void The_login_hooks_record_the_guest_login_and_forget_the_identity()
    {
        var (net, fake) = Create(_ => HttpTransportResponse.Answer(200, "{}"));
        var done = false;
        // A first call is needed because the identity is fetched and stored on demand; without it
        // there would be no key to forget.
        HalvoAWSController.CallLambdaFunctionWithCallback("Fn", null, _ => done = true);
        net.RunUntil(() => done);
        var key = HalvoAWSController.Credentials!.IdentityKey;
        Assert.True(Halvo.Prefs.HasKey(key));

        var events = new List<EventData>();
        HalvoEvents.Subscribe(events.Add);
        HalvoAWS.OnLoginComplete!(Account.LoginType.Guest);
        Assert.Contains(events, e => e.eventDescription == "Login_Guest" && e.eventDescription2 == "Loading");
        // the login event leaves on its own call; once it has gone out it holds no credentials fetch that
        // clearing the login below would turn into another identity request
        net.RunUntil(() => fake.Requests.Any(r => FakeAws.IsInvoke(r) && r.Address.AbsolutePath.Contains(HalvoAWS.RecordEventLambda, StringComparison.Ordinal)));

        HalvoAWS.ClearLogin!();
        Assert.False(Halvo.Prefs.HasKey(key));
        done = false;
        HalvoAWSController.CallLambdaFunctionWithCallback("Fn", null, _ => done = true);
        net.RunUntil(() => done);
        // One GetId for the first call and one after the login was cleared. The event's call in
        // between reused the stored identity, or there would be three.
        Assert.Equal(2, fake.Requests.Count(r => FakeAws.IsTarget(r, "GetId")));
    }

    /// <summary>
    /// A value without a system name, such as 16, gives null and no exception.
    /// </summary>
    [Theory]
    [InlineData(AWSRegion.EUWest2, "eu-west-2")]
    [InlineData(AWSRegion.USEast1, "us-east-1")]
    [InlineData(AWSRegion.APSoutheast2, "ap-southeast-2")]
    [InlineData(AWSRegion.APSoutheast3, "ap-northeast-1")]
    [InlineData(AWSRegion.APNortheast3, "ap-northeast-3")]
    [InlineData((AWSRegion)16, null)]
    public void Regions_select_their_system_names(AWSRegion region, string? expected) => Assert.Equal(expected, region.SystemName());
}
