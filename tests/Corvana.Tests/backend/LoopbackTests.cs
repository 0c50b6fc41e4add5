/*
 * Drives the client's AWS and HTTP transports against a backend on loopback that the tests of this
 * class share through LocalServer. AWS tests go through Connect, which points the controller at
 * that server, and then mostly through Call, which turns a callback into a return value. The HTTP
 * tests register HalvoHTTP and set the base addresses themselves. Answers arrive only while the
 * harness is pumped, so each wait is a RunUntil on a condition that the callback or component
 * fulfils.
 */
using Corvana.Engine.Timing;
using Corvana.Platform;
using Corvana.Tests.Http;
using Halvo;
using Halvo.AWS;

namespace Corvana.Tests.Backend;

/// <summary>The client's transports against the real backend on loopback.</summary>
[Collection(GlobalState.Name)]
public sealed class LoopbackTests(LocalServer server) : IClassFixture<LocalServer>
{
    // the backend binds a device id to the first identity that uses it: one device per test
    private readonly string _device = "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Stands for one run of the app. The harness comes first and the real clock and device are set
    /// after it. xUnit creates the class anew for each test, so two calls within one test share
    /// _device while different tests do not.
    /// </summary>
    private NetHarness Connect()
    {
        var net = new NetHarness();
        PlatformDevice.Current = new FixedDevice(_device);
        // the backend checks signatures against its own clock
        HalvoAWSController.Clock = SystemWallClock.Instance;
        HalvoCommon.GameName = "Corvana";
        FakeAws.StartController(net, HttpClientTransport.Shared, AWSRegion.EUWest2, server.Base + "/", server.Base + "/", server.PoolId);
        return net;
    }

    /// <summary>
    /// Starts the call and pumps the harness until the callback has run. The outcome is a nullable
    /// pair because null is a valid value for the error and the text, so neither could show by
    /// itself that the answer has come.
    /// </summary>
    private static (string? Error, string? Text) Call(NetHarness net, string function, object? payload, string? qualifier = null)
    {
        (string? Error, string? Text)? outcome = null;
        HalvoAWSController.CallLambdaFunctionWithUntypedCallback(function, payload, (e, t) => outcome = (e, t), qualifier);
        net.RunUntil(() => outcome != null);
        return outcome!.Value;
    }

    [Fact]
    public void A_guest_identity_signs_invokes_and_is_kept_for_the_next_run()
    {
        var net = Connect();
        var (error, text) = Call(net, "GameSettings", new BasePayload());
        Assert.Null(error);
        Assert.Contains("quizMaxTimer", text);

        var identity = HalvoAWSController.Credentials!.IdentityId;
        Assert.StartsWith("eu-west-2:", identity);
        Assert.Equal(identity, Halvo.Prefs.GetString(HalvoAWSController.Credentials.IdentityKey));

        // a new run with the same store: same identity, and the server still accepts it
        var store = Halvo.Prefs.Store;
        net = Connect();
        // Connect has built a new harness, so the kept store goes back in after it and before the
        // first call, which is when an identity is needed.
        Halvo.Prefs.Store = store;
        Assert.Null(Call(net, "GameSettings", new BasePayload()).Error);
        Assert.Equal(identity, HalvoAWSController.Credentials!.IdentityId);
    }

    [Fact]
    public void An_identity_the_server_does_not_know_is_replaced_and_the_call_goes_through()
    {
        var net = Connect();
        // A well-formed id with the right region that this server never issued. The call must
        // still succeed, so the client has to notice the refusal, get another identity and repeat
        // the request.
        Halvo.Prefs.SetString(HalvoAWSController.Credentials!.IdentityKey, "eu-west-2:00000000-0000-0000-0000-00000000dead");
        Assert.Null(Call(net, "GameSettings", new BasePayload()).Error);
        Assert.NotEqual("eu-west-2:00000000-0000-0000-0000-00000000dead", HalvoAWSController.Credentials!.IdentityId);
    }

    [Fact]
    public void Function_errors_and_unknown_functions_reach_the_caller_as_error_texts()
    {
        var net = Connect();
        // A plain string is valid JSON but not an event object, so the function itself fails. The
        // caller then gets the bare message as the error and the raw answer as the text.
        var (error, text) = Call(net, "Framework-RecordEventBatch", "not an event");
        Assert.Equal("An event or an event batch object is expected", error);
        Assert.Contains("errorMessage", text);

        (error, _) = Call(net, "Framework-NoSuchFunction", new BasePayload());
        // Here no function ran, so the error is built from the service's error type and its
        // message.
        Assert.StartsWith("ResourceNotFoundException: Function not found: ", error);

        // start-up's check completes, answer or not
        var node = new Corvana.Engine.Core.Node("InitChecks");
        var check = node.AddComponent(new InitChecks { InitializationTime = InitializationTime.ManualInitialization });
        net.Host.AddRoot(node);
        net.Stepper.Step();
        check.InitializeController();
        // The answer comes over the network, so the status has to be waited for. A real answer
        // sets both the response and the completion flag.
        net.RunUntil(() => check.Status == ControllerStatus.Initialized);
        Assert.NotNull(check.Response);
        Assert.True(HalvoAWS.UserInitChecksComplete);
    }

    /// <summary>
    /// A null errorStart means that the call must succeed. An empty qualifier counts as none, and
    /// an unknown alias gives the same error as an unknown function.
    /// </summary>
    [Theory]
    [InlineData("live", null)]
    [InlineData("$LATEST", null)]
    [InlineData("", null)]
    [InlineData("no-such-alias", "ResourceNotFoundException: Function not found: ")]
    public void Qualifiers_select_an_alias_or_version(string qualifier, string? errorStart)
    {
        var net = Connect();
        var (error, _) = Call(net, "GameSettings", new BasePayload(), qualifier);
        if (errorStart is null)
            Assert.Null(error);
        else
            Assert.StartsWith(errorStart, error);
    }

    [Fact]
    public void The_transports_qualifier_from_the_config_is_used_and_a_name_with_an_alias_is_accepted()
    {
        var net = Connect();
        HalvoCommon.SetAWSQualifier("live");
        // Null means success here, so the variable starts with a text that no answer would bring.
        string? error = "pending";
        // The call names no qualifier and thus falls back on the "live" set on the transport.
        HalvoCommon.CallServer(ServerRequestType.AWS, "GameSettings", (string? e, string? _) => error = e);
        net.RunUntil(() => error != "pending");
        Assert.Null(error);

        // The empty qualifier leaves the alias to the part of the name after the colon.
        Assert.Null(Call(net, "GameSettings:live", new BasePayload(), "").Error);
    }

    [Fact]
    public void Settings_config_country_and_time_come_over_the_http_apis()
    {
        var net = new NetHarness();
        // The object is dropped because constructing it registers it as the HTTP transport that
        // the calls below use.
        _ = new HalvoHTTP(net.Host, HttpClientTransport.Shared);
        Halvo.Settings.HttpApiBaseAddress = server.Base;
        Halvo.Settings._configFormatString = server.Base + "/{0}/{2}config{3}.json";
        HalvoCommon.AppVersion = "2.3.1";

        string? settings = null, config = null, failure = null;
        Halvo.Settings.LoadGameSettings(ServerRequestType.HTTP, t => settings = t, e => failure = e);
        Halvo.Settings.LoadGameConfig("corvana-publicdata", "eu-west-2", "ignored/", t => config = t, e => failure = e);
        // The wait also ends on a failure, so the next assertion can show the error text instead
        // of the test running into a time-out.
        net.RunUntil(() => (settings != null && config != null) || failure != null);
        Assert.Null(failure);

        // Reading the text with the client's own settings type shows that server and client agree
        // on the names; a section under another name would be null here.
        var parsed = Json.Deserialize<ServerSettings.Settings>(HalvoCommon.GameSettings!)!;
        Assert.True(parsed.quizMaxTimer > 0);
        Assert.NotNull(parsed.awsEventSettings);
        Assert.NotNull(parsed.adSettings);
        Assert.NotNull(parsed.spinnerSettings);
        Assert.NotEmpty(parsed.collectables);
        Assert.NotEmpty(parsed.jackpotWheelSettings!.WheelOptions);
        Assert.NotNull(parsed.jackpotWheelSettings.toastNotificationSettings);
        // Loading does more than call back: the text also becomes GameConfig, and its qualifier is
        // applied.
        Assert.Equal(config, HalvoCommon.GameConfig);
        Assert.Equal("live", HalvoCommon.AWSQualifier);

        CountryResponse? country = null;
        HalvoCommon.CallServer<CountryResponse>(ServerRequestType.HTTP, server.Base + "/live/geo", (_, c) => country = c);
        net.RunUntil(() => country != null);
        Assert.Matches("^[A-Z]{2}$", country!.country);

        CurrentTime.TimeApiBaseAddress = server.Base;
        var node = new Corvana.Engine.Core.Node("Time");
        var clock = node.AddComponent(new CurrentTime());
        net.Host.AddRoot(node);
        net.RunUntil(() => CurrentTime.IsDone);
        // Server and test use the clock of the same machine; a minute either way leaves room for
        // slow runs.
        Assert.InRange(clock.time, SystemWallClock.Instance.UtcNow.AddMinutes(-1), SystemWallClock.Instance.UtcNow.AddMinutes(1));
    }

    [Fact]
    public void A_missing_config_object_fails_the_load_with_the_stores_status()
    {
        var net = new NetHarness();
        _ = new HalvoHTTP(net.Host, HttpClientTransport.Shared);
        Halvo.Settings._configFormatString = server.Base + "/{0}/{2}nothing{3}.json";
        string? failure = null;
        // No success callback is passed, so the failure callback is the only way to learn the
        // result.
        Halvo.Settings.LoadGameConfig("corvana-publicdata", "eu-west-2", null, null, e => failure = e);
        net.RunUntil(() => failure != null);
        // A missing object is answered with 403 and an XML body, not with 404, and both end up in
        // the error text.
        Assert.StartsWith("HTTP 403: <?xml", failure);
        Assert.Null(HalvoCommon.GameConfig);
    }
}
