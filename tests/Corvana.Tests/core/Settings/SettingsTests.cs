/*
 * Checks how Halvo.Settings loads the game config and game settings, over HTTP and from local
 * files, and how HalvoCommon then exposes and hands out the texts. The HTTP tests call Create for
 * a harness and a fake transport, script one answer for all requests, start a load, and pump
 * frames until a callback sets a local variable. Both classes under test are static, so the tests
 * share a collection and each begins with Create.
 */
using Corvana.Tests.Http;
using Halvo;

namespace Corvana.Tests.Core.Settings;

[Collection(GlobalState.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// The HalvoHTTP object is not kept, but constructing it is what connects the static Settings
    /// calls to the fake transport, so the line must stay. It needs the harness's host, hence the
    /// order.
    /// </summary>
    private static (NetHarness Net, FakeHttpTransport Fake) Create()
    {
        var net = new NetHarness();
        var fake = new FakeHttpTransport();
        _ = new HalvoHTTP(net.Host, fake);
        return (net, fake);
    }

    [Fact]
    public void The_config_is_the_object_for_this_version_at_the_top_of_the_bucket_whatever_the_prefix()
    {
        var (net, fake) = Create();
        fake.Always(200, "{\"isLive\":true,\"isInReview\":true,\"awsQualifier\":\"live\"}");
        // Must be set before the load, since the version becomes part of the object name: 2.3.1
        // gives config2.3.1.json.
        HalvoCommon.AppVersion = "2.3.1";
        string? config = null;
        Halvo.Settings.LoadGameConfig("B", "eu-west-2", "some/prefix/", t => config = t, null);
        net.RunUntil(() => config != null);

        var request = Assert.Single(fake.Requests);
        Assert.Equal(HttpMethod.Get, request.Method);
        // Uri lowercases the host, so bucket "B" is "b" here, while the logged text below keeps
        // the capital. The prefix passed in appears in neither.
        Assert.Equal("https://b.s3.eu-west-2.amazonaws.com/config2.3.1.json", request.Address.AbsoluteUri);
        Assert.Contains(net.Log.Lines, l => l.Text == "Endpoint https://B.s3.eu-west-2.amazonaws.com/config2.3.1.json");
        Assert.True(HalvoCommon.InReview);
        Assert.Equal("live", HalvoCommon.AWSQualifier);
        // For AWS the endpoint is the bare function name, even with the qualifier now set to
        // "live".
        Assert.Equal("GameSettings", Halvo.Settings._endpoint(ServerRequestType.AWS));
    }

    /// <summary>
    /// The rows cover an error status with a JSON message, a success status whose body is not JSON,
    /// and an error status with an XML body.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "settings", 503, "{\"message\":\"Maintenance\"}" },
        { "config", 200, "<html>not json</html>" },
        { "config", 403, "<Error><Code>AccessDenied</Code></Error>" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_logs_calls_on_error_and_leaves_the_texts_and_receivers_alone(string what, int status, string body)
    {
        var (net, fake) = Create();
        fake.Always(status, body);
        Halvo.Settings.HttpApiBaseAddress = "https://api.test/";
        var received = 0;
        // Registered before the load, so a failure that still handed out a text would be counted.
        HalvoCommon.GetGameSettings(_ => received++);
        string? error = null;
        var succeeded = false;
        if (what == "settings")
            Halvo.Settings.LoadGameSettings(ServerRequestType.HTTP, _ => succeeded = true, e => error = e);
        else
            Halvo.Settings.LoadGameConfig("bucket", "eu-west-2", null, _ => succeeded = true, e => error = e);
        net.RunUntil(() => error != null);

        Assert.False(succeeded);
        Assert.Equal(0, received);
        Assert.Null(HalvoCommon.GameSettings);
        var prefix = what == "settings" ? "Failed to get game settings: " : "Failed to get game config: ";
        // The logged line must carry the same error text that the callback received.
        Assert.Contains(net.Log.Lines, l => l.Text == prefix + error);
        if (what == "settings")
        {
            // The error is the message field taken out of the JSON body, not the whole body.
            Assert.Equal("Maintenance", error);
            // The base address ends in a slash, and the joined address must still have just one.
            Assert.Equal("https://api.test/live/GameSettings", Assert.Single(fake.Requests).Address.AbsoluteUri);
        }
    }

    [Fact]
    public void The_settings_text_reaches_every_receiver_and_the_typed_view_reads_every_record()
    {
        var (net, fake) = Create();
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "gamesettings.json"));
        fake.Always(200, text);
        Halvo.Settings.HttpApiBaseAddress = "https://api.test";
        string? received = null;
        ServerSettings.Settings? typed = null;
        // Both receivers are registered before the load, and the load itself gets null callbacks,
        // so the text can arrive only through the receivers.
        HalvoCommon.GetGameSettings(t => received = t);
        HalvoCommon.GetGameSettings<ServerSettings.Settings>(s => typed = s);
        Halvo.Settings.LoadGameSettings(ServerRequestType.HTTP, null, null);
        net.RunUntil(() => typed != null);

        Assert.Equal(text, received);
        Assert.NotNull(typed!.adSettings);
        Assert.NotNull(typed.referalSettings);
        Assert.NotNull(typed.notificationSettings);
        // The checks are on relations within the data file, not exact values, so the file can be
        // tuned without breaking the test.
        Assert.True(typed.spinnerSettings!.maxSecBeforeSlowdown >= typed.spinnerSettings.minSecBeforeSlowdown);
        Assert.True(typed.awsEventSettings!.sendInterval > 0);
        Assert.All(typed.collectables, c => Assert.False(string.IsNullOrEmpty(c.id)));
        Assert.NotEmpty(typed.prizes);
        // Each name in the wheel's order must match the spriteName of an option.
        Assert.All(typed.jackpotWheelSettings!.order, o => Assert.Contains(typed.jackpotWheelSettings.WheelOptions, w => w.spriteName == o));
    }

    [Fact]
    public void Shipped_files_load_and_a_missing_one_is_only_logged()
    {
        // Called just for the state it sets up; nothing here goes over the network.
        var (_, _) = Create();
        var folder = Directory.CreateTempSubdirectory("corvana-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{\"quizMaxTimer\":12}");
            Halvo.Settings.ResourceFolder = folder;
            string? loaded = null;
            // Loading from a file finishes within the call, so the results are checked without
            // stepping frames.
            Halvo.Settings.LoadGameSettingsFromResources("settings.json", t => loaded = t);
            Assert.Equal("{\"quizMaxTimer\":12}", HalvoCommon.GameSettings);
            Assert.Equal(HalvoCommon.GameSettings, loaded);

            // A missing file must neither throw nor call back, and the config stays null.
            var called = false;
            Halvo.Settings.LoadGameConfigFromResources("missing.json", _ => called = true);
            Assert.False(called);
            Assert.Null(HalvoCommon.GameConfig);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
