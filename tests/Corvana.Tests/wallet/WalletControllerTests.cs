/*
 * Drives HalvoWalletController through WalletRig and checks what the player and the rest of the
 * game notice: start-up, balance changes, wins, withdrawals, ad reports, jackpot claims and the
 * greeting. A typical test starts the rig on 100 sats, sets Server.Answer for the next request,
 * raises an Event hook and steps the driver so that the posted reply arrives. When a reward has an
 * anchor, coins fly first and completion waits for them; otherwise the new balance is expected
 * within a frame or two.
 */
using Corvana.App.Layouts.Wallet;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class WalletControllerTests
{
    /// <summary>
    /// The first case is a valid reply marked inactive, whose 900 sats must not count. The other
    /// two are errors without any JSON.
    /// </summary>
    public static TheoryData<string?, string> NoWallet => new()
    {
        { null, """{"active":false,"currentWalletAmount":900,"serverTime":1000}""" },
        { "Not Found", "" },
        { "Missing Authentication Token", "" },
    };

    [Theory]
    [MemberData(nameof(NoWallet))]
    public void Start_up_without_a_usable_wallet_disables_it_shows_no_counter_and_still_completes(string? error, string json)
    {
        using var rig = new WalletRig();
        // The answer and the listener must be in place before Start, because the start-up fetch
        // runs inside it. The event has to be heard once, with false, even though there is no
        // wallet.
        rig.Server.Answer = _ => (error, json);
        var heard = new List<bool>();
        HalvoWalletController.OnWalletEnabled += heard.Add;
        rig.Start();

        Assert.Equal(ControllerStatus.Initialized, rig.Controller.Status);
        Assert.False(HalvoWalletController.WalletEnabled);
        Assert.False(HalvoWalletController.GotInitialWallet);
        Assert.Equal([false], heard);
        Assert.Null(rig.Controller.Display);
        Assert.Empty(rig.Slot.Children);
    }

    [Fact]
    public void Start_up_fetch_shows_the_counter_with_balance_and_minimum_and_uses_the_settings_stage()
    {
        // The override flag makes the qualifier from the settings count. The endpoint still holds
        // its {0} when it reaches the server, so the stage travels separately as the qualifier.
        using var rig = new WalletRig("""{"overrideConfigQualifier":true,"walletHTTPQualifier":"dev"}""");
        rig.Start();

        Assert.True(HalvoWalletController.GotInitialWallet);
        Assert.Equal("get", rig.Server.Requests.Single().requestType);
        Assert.EndsWith("/{0}/wallet", rig.Server.Endpoints.Single());
        Assert.Equal("dev", rig.Server.Qualifiers.Single());
        Assert.Equal("100", rig.Display.ValueText.Text);
        Assert.Equal("Min Cashout: <sprite=1> 500", rig.Display.MinCashoutText.Text);
        Assert.Same(rig.Slot, rig.Display.Node.Parent);
    }

    [Fact]
    public void The_counter_waits_for_the_lobby_slot_and_appears_when_it_comes()
    {
        // Without the slot the fetch still completes and the balance is held. The later Attach
        // must then build the counter from it.
        using var rig = new WalletRig().Start(attach: false);
        Assert.True(HalvoWalletController.GotInitialWallet);
        Assert.Null(rig.Controller.Display);

        HalvoWalletController.Attach(rig.Slot, rig.Layer);
        rig.Driver.Step(2);
        Assert.Equal("100", rig.Display.ValueText.Text);
    }

    [Fact]
    public void Sat_Collected_is_recorded_for_rises_with_the_context_and_never_for_falls()
    {
        using var rig = new WalletRig().Start();
        // Going from 100 to 130 records the rise of 30 and the new balance of 130. The fall from
        // 130 to 90 must add no event.
        rig.Reply(130, 2000, "Referral");
        rig.Reply(90, 3000, "Withdraw");

        var collected = rig.Events.Where(e => e.eventDescription == "Sat_Collected").ToList();
        var only = Assert.Single(collected);
        Assert.Equal(30, only.numberInfo);
        Assert.Equal("Referral", only.eventDescription2);
        Assert.Equal(130, only.numberInfo2);
    }

    [Fact]
    public void The_server_clock_estimate_runs_on_from_the_last_server_time_and_a_reply_without_config_keeps_the_old_one()
    {
        using var rig = new WalletRig().Start();
        var config = new WinConfig { amountPerWin = 7, nextWinTime = 5000 };
        // 86,400,000 ms is one day after the Unix epoch. The estimate starts there and follows the
        // driver's clock, so a run of 2 s must move it by 2.0 s.
        Event.Raise(Event.OnServerResponse, new BaseResponse { active = true, currentWalletAmount = 100, serverTime = 86_400_000, winConfig = config }, "");
        var at = HalvoWalletController.ServerTime;
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(86_400_000).UtcDateTime, at);

        rig.Driver.RunFor(2f);
        Assert.Equal(2.0, (HalvoWalletController.ServerTime - at).TotalSeconds, 1);
        // Reply leaves winConfig unset, so the checks for the same instance show that the earlier
        // config is not overwritten with null.
        rig.Reply(110, 86_401_000);
        Assert.Same(config, rig.Controller.Config);
        Assert.Same(config, Event.GetWinConfig!());
    }

    [Fact]
    public void Try_add_before_the_next_win_answers_Win_Not_Ready_once_and_completes_without_a_request()
    {
        using var rig = new WalletRig().Start();
        // The server clock stands at 1,000 ms and the win is due at 60,000, about 59 s too far off
        // for the three frames run below.
        Event.Raise(Event.OnServerResponse, new BaseResponse { active = true, currentWalletAmount = 100, serverTime = 1000, winConfig = new WinConfig { nextWinTime = 60_000 } }, "");
        var answers = new List<string?>();
        var completions = 0;
        Event.TryAddNextWinToWallet((e, r) => answers.Add(e), () => completions++);
        rig.Driver.Step(3);

        Assert.Equal(["Win Not Ready"], answers);
        Assert.Equal(1, completions);
        Assert.Equal(0, rig.Server.Count("add"));
    }

    [Fact]
    public void Try_add_when_due_completes_only_once_its_coins_have_landed()
    {
        using var rig = new WalletRig().Start();
        // Due at 500 ms with the server clock at 1,000, so the win may be added now. Its
        // amountPerWin of 5 becomes the amount in the request.
        Event.Raise(Event.OnServerResponse, new BaseResponse { active = true, currentWalletAmount = 100, serverTime = 1000, winConfig = new WinConfig { amountPerWin = 5, nextWinTime = 500 } }, "");
        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":105,"serverTime":2000}""");
        // The anchor gives the coins a start, so after two frames the answer is in but the
        // completion is still held back by the running animation.
        Event.Raise(Event.SetWalletJuiceStartPosition, rig.Anchor(), -1);
        var answers = 0;
        var completions = 0;
        Event.TryAddNextWinToWallet((e, r) => answers++, () => completions++);
        rig.Driver.Step(2);

        Assert.Equal(5, rig.Server.Last<AddToWalletPayload>().amountToAdd);
        Assert.Equal(1, answers);
        Assert.True(rig.Controller.DoingJuice);
        Assert.Equal(0, completions);
        rig.Driver.RunFor(5f);
        Assert.Equal(1, completions);
        Assert.Equal(105, rig.DisplayedAmount);
    }

    /// <summary>
    /// Each row is the server's error, its JSON, the expected success and the error shown. The
    /// second row has no error but pays out 0, which must count as a failure with a message of its
    /// own.
    /// </summary>
    public static TheoryData<string?, string, bool, string?> Withdrawals => new()
    {
        { null, """{"active":true,"currentWalletAmount":0,"serverTime":2000,"withdrawalAmount":100,"gamertag":"sat"}""", true, null },
        { null, """{"active":true,"currentWalletAmount":100,"serverTime":2000,"withdrawalAmount":0}""", false, "Nothing was paid out, please try again later" },
        { "Daily limit reached", "", false, "Daily limit reached" },
    };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public void A_withdrawal_is_a_success_only_when_something_was_paid(string? error, string json, bool success, string? shownError)
    {
        using var rig = new WalletRig().Start();
        rig.Server.Answer = p => p.requestType == "withdraw" ? (error, json) : (null, "{}");
        var verdicts = new List<(bool, string?, int)>();
        Event.OnWithdrawResponse += (s, e, b) => verdicts.Add((s, e, b));
        Event.Raise(Event.AttemptWithdraw, 100, "sat");
        // The reply is posted to the main thread, so the loading screen is still up here and goes
        // only after the steps below.
        Assert.Equal(1, rig.LoadingShown);
        rig.Driver.Step(2);

        Assert.Equal(0, rig.LoadingShown);
        var payload = rig.Server.Last<WithdrawWalletPayload>();
        Assert.Equal((100, "sat"), (payload.amount, payload.gamertag));
        // The last value is the balance afterwards: 0 once all 100 are paid out, still 100 after a
        // failure.
        Assert.Equal([(success, shownError, success ? 0 : 100)], verdicts);
        Assert.Equal(success ? 0 : 100, rig.DisplayedAmount);
        Assert.Single(rig.Events, e => e.eventDescription == (success ? "Sat_Redemption" : "Sat_Redemption_Failed"));
        // A withdrawal must not send coins flying. The spawner may not exist yet, which counts as
        // zero coins.
        Assert.Equal(0, rig.Controller.Spawner?.CoinsSpawned ?? 0);
    }

    [Fact]
    public void The_withdraw_screen_does_not_open_while_coins_fly_and_opens_after()
    {
        using var rig = new WalletRig().Start();
        Event.Raise(Event.SetWalletJuiceStartPosition, rig.Anchor(), -1);
        rig.Reply(120, 2000);
        // The coins of the rise from 100 to 120 are in the air, so this call opens nothing, and
        // the test asks again once they have landed.
        Event.Transition.GoToWithdraw();
        Assert.Null(rig.Controller.Withdraw);

        rig.Driver.RunFor(8f);
        Event.Transition.GoToWithdraw();
        Assert.True(rig.Controller.Withdraw!.Node.ActiveInHierarchy);
        Assert.False(rig.Display.Node.ActiveSelf);
        Event.Transition.HideWithdraw();
        Assert.True(rig.Display.Node.ActiveSelf);
        Assert.False(rig.Controller.Withdraw.Node.ActiveSelf);
    }

    /// <summary>
    /// An explicit null in the settings must fall back to the default link. The rig collects opened
    /// links in a list and launches no browser.
    /// </summary>
    [Theory]
    [InlineData("""{"zebedeeDownloadLink":null}""", HalvoWalletController.DefaultZebedeeLink)]
    [InlineData("""{"zebedeeDownloadLink":"https://example.org/zbd"}""", "https://example.org/zbd")]
    public void OpenZebedee_opens_the_settings_link_or_the_default_and_records_it(string settings, string link)
    {
        using var rig = new WalletRig(settings).Start();
        Event.Transition.OpenZebedee();
        Assert.Equal([link], rig.Opened);
        Assert.Contains(rig.Events, e => e.eventDescription == "Link_Clicked" && e.eventDescription2 == link);
    }

    [Theory]
    [InlineData("rv", "RV_Watched")]
    [InlineData("inter", "Inter_Watched")]
    [InlineData("banner", "Banner_Shown")]
    public void Ad_revenue_is_reported_as_changeLimit_and_its_answer_moves_the_balance(string kind, string name)
    {
        using var rig = new WalletRig().Start();
        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":112,"serverTime":5000}""");
        // Read after Start on purpose: a delegate is immutable, so a value taken before the
        // controller subscribed would not reach it.
        var hook = kind switch { "rv" => Event.OnRVWatched, "inter" => Event.OnInterWatched, _ => Event.OnBannerShown };
        Event.Raise(hook, 0.0125);
        rig.Driver.Step(2);

        var sent = rig.Server.Last<PostEventDataPayload>();
        Assert.Equal("changeLimit", sent.requestType);
        Assert.Equal((name, 0.0125), (sent.eventData!.name, sent.eventData.adRevenue));
        Assert.Equal(112, rig.DisplayedAmount);
    }

    [Fact]
    public void Wallet_text_from_another_server_function_and_a_balance_refresh_both_reach_the_counter()
    {
        using var rig = new WalletRig().Start();
        // The balance is checked without stepping a frame, so the text must be applied inside this
        // call.
        HalvoCommon.OnWalletData!("""{"active":true,"currentWalletAmount":140,"serverTime":2000}""");
        Assert.Equal(140, rig.DisplayedAmount);

        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":160,"serverTime":3000}""");
        // The anchor passed here makes the refresh fly coins. The rise from 140 to 160 gives 20
        // coins, one per sat at this size.
        Event.GetWalletBalanceFromServer(rig.Anchor());
        Assert.Equal(1, rig.LoadingShown);
        rig.Driver.Step(2);
        Assert.Equal(0, rig.LoadingShown);
        Assert.True(rig.Controller.DoingJuice);
        rig.Driver.RunFor(6f);
        Assert.Equal(160, rig.DisplayedAmount);
        Assert.Equal(20, rig.Controller.Spawner!.CoinsSpawned);
    }

    [Fact]
    public void A_jackpot_claim_moves_the_balance_only_once_the_jackpot_animation_has_finished()
    {
        using var rig = new WalletRig().Start();
        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":350,"serverTime":2000}""");
        var finished = false;
        // Asked again while the claim waits. The reply with 350 has long arrived within the 1 s
        // run, yet the counter must stay at 100 until this turns true.
        Event.HasFinishedJackpotAnim = () => finished;
        Event.Raise(Event.OnJackpotClaimStart, new ClaimJackpotPayload { jackpotKey = "jackpotWheel", amount = 250 });
        rig.Driver.RunFor(1f);
        Assert.Equal(100, rig.DisplayedAmount);

        finished = true;
        rig.Driver.Step(2);
        Assert.Equal(350, rig.DisplayedAmount);
        Assert.Equal("jackpotWheel", rig.Server.Last<ClaimJackpotPayload>().jackpotKey);
    }

    [Fact]
    public void A_new_player_is_greeted_once()
    {
        using var rig = new WalletRig().Start();
        var infoButton = new List<bool>();
        Event.SetWalletInfoButtonActive += infoButton.Add;
        Event.OnLobbyReady();
        Assert.True(rig.Controller.Welcome!.Node.ActiveSelf);
        Assert.Equal([false], infoButton);

        rig.Driver.Click(rig.Controller.Welcome.ContinueButton.Node);
        Assert.False(rig.Controller.Welcome.Node.ActiveSelf);
        Event.OnLobbyReady();
        Assert.False(rig.Controller.Welcome.Node.ActiveSelf);
        // Read with true as the fallback, so the check fails unless false was really stored.
        Assert.False(Prefs.GetBool(HalvoWalletController.NewPlayerKey, true));
    }
}
