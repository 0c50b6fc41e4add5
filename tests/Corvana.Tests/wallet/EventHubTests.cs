/*
 * Tests the static event hub that the wallet code talks through, and the JSON that goes to and
 * comes from the server. The hub tests raise events with no listeners, with a failing listener and
 * after a reset. The others check the device details inside a claim request and how a response
 * treats missing numbers and times.
 */
using System.Text.Json;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class EventHubTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();

    /// <summary>
    /// The hub's delegates are static, so handlers left by an earlier test would still be called
    /// without this.
    /// </summary>
    public EventHubTests() => Event.Reset();

    /// <summary>
    /// The events are invoked directly with no null check, so each must start with a no-op handler.
    /// The providers return a value and start as null, so a caller has to check them before use.
    /// </summary>
    [Fact]
    public void Every_event_can_be_raised_before_anyone_listens_and_providers_start_empty()
    {
        Event.OnLobbyReady();
        Event.SetWalletJuiceStartPosition(null, -1);
        Event.GetWalletBalanceFromServer(null);
        Event.TryAddToWallet(5, null, null);
        Event.TryAddNextWinToWallet(null, null);
        Event.AttemptWithdraw(100, "tag");
        Event.OnWalletValueChanged(0, 1);
        Event.OnJackpotClaimStart(new ClaimJackpotPayload());
        Event.OnWalletSetJuiceStart(0, 1);
        Event.OnWalletSetJuiceFirstHit(0, 1);
        Event.OnWalletSetJuiceComplete(0, 1);
        Event.OnWithdrawResponse(true, null, 0);
        Event.SetWalletDisplayActive(true);
        Event.SetWalletClickable(true);
        Event.SetWalletIncrementable(true);
        Event.SetWalletInfoButtonActive(true);
        Event.OnServerResponse(new BaseResponse(), "");
        Event.Transition.HideWelcome();
        Event.Transition.ShowMoreInfo();
        Event.Transition.GoToInfo();
        Event.Transition.HideInfo();
        Event.Transition.GoToWithdraw();
        Event.Transition.HideWithdraw();
        Event.Transition.OpenZebedee();

        Assert.Null(Event.GetWalletAmount);
        Assert.Null(Event.GetWinConfig);
        Assert.Null(Event.GetWithdrawParticles);
        Assert.Null(Event.HasFinishedJackpotAnim);
    }

    [Fact]
    public void Raising_calls_handlers_in_order_and_a_failing_one_is_logged_without_stopping_the_rest()
    {
        var heard = new List<string>();
        // A named local function is used because it has to be removed again later, which an
        // anonymous lambda would not allow.
        void First(int a, int b) => heard.Add($"first {a}->{b}");
        Event.OnWalletValueChanged += First;
        Event.OnWalletValueChanged += (_, _) => throw new InvalidOperationException("boom");
        Event.OnWalletValueChanged += (a, b) => heard.Add($"last {a}->{b}");

        // Raise must call the handlers one by one: invoking the combined delegate directly would
        // stop at the exception, and "last" would never be heard.
        Event.Raise(Event.OnWalletValueChanged, 3, 9);
        Assert.Equal(["first 3->9", "last 3->9"], heard);
        Assert.Contains(_log.Lines, l => l.Text.Contains("H:Event - boom"));

        Event.OnWalletValueChanged = (Event.OnWalletValueChanged - First)!; // the starting no-op keeps it non-empty
        heard.Clear();
        // The throwing handler is still attached here, so this also shows that a failure does not
        // remove it or block later raises.
        Event.Raise(Event.OnWalletValueChanged, 1, 2);
        Assert.Equal(["last 1->2"], heard);

        Event.Reset();
        heard.Clear();
        Event.Raise(Event.OnWalletValueChanged, 1, 2);
        Assert.Empty(heard);
    }

    /// <summary>
    /// The device details are a string that itself holds JSON, so they are parsed separately.
    /// Comparing the names as a sequence fixes their order as well as their presence.
    /// </summary>
    [Fact]
    public void A_wallet_request_carries_its_device_as_json_text_with_the_twelve_keys_in_order()
    {
        var payload = new ClaimJackpotPayload { jackpotKey = "jackpotWheel", amount = 250 };

        Assert.Equal("claimJackpot", payload.requestType);
        using var doc = JsonDocument.Parse(payload.deviceInfo);
        Assert.Equal(
            ["batteryStatus", "batteryLevel", "deviceModel", "deviceName", "deviceType", "deviceUniqueIdentifier", "graphicsDeviceName",
             "graphicsMemorySize", "systemMemorySize", "operatingSystem", "processorCount", "processorType"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(3, doc.RootElement.GetProperty("deviceType").GetInt32());
        Assert.Equal("device-1", doc.RootElement.GetProperty("deviceUniqueIdentifier").GetString());
        // The test sets only the key and the amount; the request type, platform and device values
        // are filled in by the payload itself.
        Assert.Equal("Android", payload.platform);
    }

    [Fact]
    public void Responses_default_the_missing_numbers_to_not_sent_and_read_times_as_utc()
    {
        var response = Json.Deserialize<BaseResponse>("""{"currentWalletAmount":40,"serverTime":86400000,"winConfig":{"nextWinTime":1000}}""")!;

        // A missing number reads as -1, so it can be told apart from a real 0 sent by the server.
        Assert.Equal(-1, response.withdrawMin);
        Assert.Equal(-1, response.nextWin_jackpotWheel);
        Assert.Equal(40, response.currentWalletAmount);
        // Server times are milliseconds since the Unix epoch: 86,400,000 is exactly one day, hence
        // 2 January 1970.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), response.ServerTime);
        // The kind is checked separately because DateTime equality ignores it, so a local time
        // with the same digits would pass the comparison above.
        Assert.Equal(DateTimeKind.Utc, response.winConfig!.NextWinTime.Kind);
        Assert.Equal(1000, (response.winConfig.NextWinTime - DateTime.UnixEpoch).TotalMilliseconds);
    }
}
