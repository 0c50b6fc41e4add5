/*
 * Exercises the jackpot wheel, its lobby button and its popup through a rig that lets a test set
 * the server's ready time, the announced win and the claim result. A test changes ReadyAtMs,
 * NextWin or Balance, calls Reply so that the controller hears of it, then moves time on with the
 * rig's driver before reading states, texts, claims and the wallet. Start comes before these
 * reads. The controller's state and the wheel's landing events are static, so handlers are
 * attached after the rig has started.
 */
using Corvana.Game.Jackpot;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Jackpot;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// static state and stored preferences.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class JackpotWheelTests
{
    /// <summary>
    /// The extra 0.7 s must be cut off, not rounded up: 65.7 s still reads 00:01:05. The third row
    /// is 360,303 s and shows that hours run past 24 instead of turning into days.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(65, "00:01:05")]
    [InlineData(100 * 3600 + 5 * 60 + 3, "100:05:03")]
    public void The_timer_shows_whole_hours_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, JackpotTimerText.Format(TimeSpan.FromSeconds(seconds + 0.7)));

    [Fact]
    public void The_button_counts_down_on_the_server_clock_and_becomes_ready()
    {
        // The wait is given on the server's clock in milliseconds, so 65,000 means one minute and
        // five seconds.
        using var rig = new JackpotRig { ReadyAtMs = JackpotRig.ServerNowMs + 65_000 }.Start();
        var c = rig.Controller;
        Assert.Equal(JackpotState.CoolingDown, JackpotWheelController.State);
        Assert.True(c.OpenButtonContainer.ActiveSelf);
        Assert.False(c.OpenButton.Interactable);
        Assert.Equal(JackpotWheelController.ReadyInText, c.StateText.Text);
        Assert.True(c.TimerObject.ActiveSelf);
        // Only the prefix is compared, because starting the rig may use up a little of the 65 s;
        // any reading from 00:01:00 to 00:01:09 passes.
        Assert.StartsWith("00:01:0", c.TimerText.Text, StringComparison.Ordinal);

        // 65 s less 30 s leaves about 35 s, hence the 00:00:3 prefix. The next 36 s bring the
        // total to 66 s, just past the ready time, with no new server reply in between.
        rig.Driver.RunFor(30f);
        Assert.StartsWith("00:00:3", c.TimerText.Text, StringComparison.Ordinal);
        rig.Driver.RunFor(36f);
        Assert.Equal(JackpotState.Ready, JackpotWheelController.State);
        Assert.True(c.OpenButton.Interactable);
        Assert.Equal(JackpotWheelController.ReadyNowText, c.StateText.Text);
        Assert.False(c.TimerObject.ActiveSelf);

        // no spin announced: the button goes away
        rig.NextWin = 0;
        rig.Reply();
        Assert.Equal(JackpotState.Disabled, JackpotWheelController.State);
        Assert.False(c.OpenButtonContainer.ActiveSelf);
        Assert.Empty(rig.Ads.Shows);
    }

    [Fact]
    public void A_rewarded_ad_only_ever_starts_from_a_press()
    {
        Halvo.Prefs.SetBool(JackpotWheelController.DismissedKey, true);
        using var rig = new JackpotRig { ReadyAtMs = JackpotRig.ServerNowMs + 5_000 }.Start();
        HalvoEvents.RecordTransition("Lobby");
        rig.Driver.RunFor(6f);
        // Repeated replies while a spin is due must not start an ad either, so several are sent
        // before the list of shows is checked.
        for (var i = 0; i < 5; i++)
            rig.Reply();
        rig.Driver.RunFor(3f);
        Assert.Equal(JackpotState.Ready, JackpotWheelController.State);
        Assert.Empty(rig.Ads.Shows);
        // the timer running out in the lobby offers the popup, not an ad
        Assert.True(rig.Controller.Popup?.IsShown);

        // a player who dismissed the popup before goes straight to the ad when pressing the button
        rig.Controller.Popup!.Close();
        // Gives the popup time to close before the button is pressed.
        rig.Driver.RunFor(1f);
        rig.Controller.OnOpenJackpotPressed();
        Assert.Equal(["rewarded JackpotWheel"], rig.Ads.Shows);
    }

    /// <summary>
    /// Runs two openings on one rig, because listeners or wallet holds left over from the first
    /// would only show up in the second.
    /// </summary>
    [Fact]
    public void A_spin_lands_on_a_wedge_of_the_announced_amount_and_its_coins_reach_the_counter()
    {
        using var rig = new JackpotRig().Start();
        var landed = new List<int>();
        JackpotWheel.LandedOnPrize += o => landed.Add(o.amount);
        for (var opening = 1; opening <= 2; opening++)
        {
            if (opening == 2)
            {
                // The first spin left the button cooling down. A ready time 1 ms in the past,
                // delivered by a reply, makes the second spin due.
                rig.ReadyAtMs = JackpotRig.ServerNowMs - 1;
                rig.Reply();
            }
            var wheel = rig.OpenWheel();
            var before = rig.Wallet.DisplayedAmount;
            wheel.SpinWheel();
            Assert.Equal(opening, rig.Claims);
            // The claim carries the announced amount, so the server's figure decides the win and
            // the wheel only has to stop on a wedge that shows it.
            Assert.Equal(10, rig.Wallet.Server.Last<ClaimJackpotPayload>().amount);
            rig.Driver.RunFor(3f);
            // the counter holds the credit while the wheel turns
            Assert.Equal(before, rig.Wallet.DisplayedAmount);

            // Closing is the last step of an opening, so by then the landing, the credit and the
            // new cooldown have all happened.
            rig.Driver.RunUntil(() => !wheel.Node.ActiveSelf, 20f, "the wheel closing");
            Assert.Equal(10, wheel.PointingToSegment!.Option.amount);
            Assert.Equal(before + 10, rig.Wallet.DisplayedAmount);
            Assert.Equal(JackpotState.CoolingDown, JackpotWheelController.State);
            Assert.True(rig.Controller.OpenButtonContainer.ActiveSelf);
            // the completion listener lives for one opening only
            Assert.Single(Event.OnWalletSetJuiceComplete.GetInvocationList());
            Assert.Null(Event.HasFinishedJackpotAnim);
        }
        Assert.Equal([10, 10], landed);
    }

    [Fact]
    public void A_spin_schedules_both_jackpot_reminders_again_from_its_own_time()
    {
        using var rig = new JackpotRig().Start();
        var facility = new Corvana.Tests.Engagement.Notifications.RecordingFacility();
        Halvo.Notifications.LocalNotification.Facility = facility;
        Halvo.Notifications.LocalNotification.Init(new Halvo.Notifications.ScheduledNotifications
        {
            notifications = [Reminder("jackpot-24", 24, 86400), Reminder("jackpot-48", 48, 172800)],
        }, []);
        try
        {
            rig.OpenWheel().SpinWheel();
            // The facility's keys are the explicit ids, sorted so that the order of insertion
            // doesn't matter. An id other than 24 or 48 turns into "?" and fails the comparison.
            Assert.Equal(["jackpot-24", "jackpot-48"], facility.Scheduled.Keys.Order().Select(id => id == 24 ? "jackpot-24" : id == 48 ? "jackpot-48" : "?"));
        }
        finally
        {
            // LocalNotification is static, so it is reset even when the assertion fails; otherwise
            // later tests would schedule into this facility.
            Halvo.Notifications.LocalNotification.Reset();
        }

        // Builds a reminder that is scheduled by an event. The delays are in seconds: 86400 is 24
        // hours and 172800 is 48.
        static Halvo.Notifications.NotificationConfig Reminder(string guid, int id, int delay) => new()
        {
            guid = guid,
            explicitID = id,
            content = new Halvo.Notifications.NotificationContent { title = guid, body = "B", data = [] },
            scheduling = new Halvo.Notifications.NotificationSchedule { fireTimeType = 0, fireTimeDelay = delay, scheduleType = Halvo.Notifications.ScheduleType.OnEvent },
        };
    }

    [Fact]
    public void A_failed_claim_shows_an_error_and_closes_the_wheel_without_a_win()
    {
        using var rig = new JackpotRig { ClaimError = "The jackpot wheel is not ready yet" }.Start();
        var landed = 0;
        JackpotWheel.LandedOnPrize += _ => landed++;
        var wheel = rig.OpenWheel();
        wheel.SpinWheel();
        // A few frames are enough for the refused claim to come back and stop the wheel, well
        // before the wheel closes itself.
        rig.Driver.Step(3);
        Assert.Equal(JackpotWheel.ClaimFailedMessage, wheel.ShownError);
        Assert.False(wheel.IsSpinning);

        rig.Driver.RunUntil(() => !wheel.Node.ActiveSelf, 10f, "the wheel closing");
        Assert.Equal(0, landed);
        // The balance is still the starting 100, so the failed spin credited nothing.
        Assert.Equal(100, rig.Wallet.DisplayedAmount);
        // the counter runs again: a later credit is shown at once
        rig.Balance = 150;
        rig.Reply();
        Assert.Equal(150, rig.Wallet.DisplayedAmount);
    }

    [Theory]
    [InlineData(25, true)]   // no wedge shows 25
    [InlineData(10, false)]  // the spin is not due yet
    public void No_spin_and_no_claim_when_nothing_is_ready_or_no_wedge_matches(int amount, bool ready)
    {
        using var rig = new JackpotRig().Start();
        var wheel = rig.OpenWheel();
        // The wheel is already open when the announcement changes, so SpinWheel has to check the
        // latest reply and not what was true at opening. The wedges show 5, 10, 5 and 1000, so 25
        // has no match.
        rig.NextWin = amount;
        if (!ready)
            rig.ReadyAtMs = JackpotRig.ServerNowMs + 3_600_000;
        rig.Reply();
        wheel.SpinWheel();
        Assert.Equal(0, rig.Claims);
        Assert.Equal(JackpotWheel.NotAvailableMessage, wheel.ShownError);
        rig.Driver.RunUntil(() => !wheel.Node.ActiveSelf, 10f, "the wheel closing");
        Assert.False(wheel.IsSpinning);
    }

    [Fact]
    public void The_top_prize_sets_off_fireworks_that_stop_when_its_highlight_ends()
    {
        using var rig = new JackpotRig { NextWin = 1000 }.Start();
        var wheel = rig.OpenWheel();
        var lit = new List<bool>();
        var landed = false;
        // Samples the fireworks at the moment the highlight starts. The expected list has one
        // true, so the event may fire only once.
        JackpotWheel.OnPrizeSelectStart += () => lit.Add(wheel.FireworksOn);
        JackpotWheel.LandedOnPrize += _ => landed = true;
        wheel.SpinWheel();
        rig.Driver.RunUntil(() => landed, 20f, "the landing");
        // One more frame lets the end of the highlight take effect before the second sample.
        rig.Driver.Step(1);
        // the highlight is over but the wheel is still open: its fireworks have stopped
        lit.Add(wheel.FireworksOn);
        Assert.True(wheel.Node.ActiveSelf);
        rig.Driver.RunUntil(() => !wheel.Node.ActiveSelf, 20f, "the wheel closing");
        Assert.Equal("crown", wheel.PointingToSegment!.Option.spriteName);
        Assert.Equal([true, false], lit);
        // The starting 100 plus the top prize of 1000.
        Assert.Equal(1100, rig.Wallet.DisplayedAmount);
    }

    [Fact]
    public void A_new_player_back_from_a_quiz_with_a_spin_ready_is_offered_it_once_and_no_thanks_comes_late()
    {
        using var rig = new JackpotRig().Start();
        // Going to the quiz and back is what triggers the offer; being in the lobby with a spin
        // ready is set up by Start alone.
        HalvoEvents.RecordTransition("Quiz");
        HalvoEvents.RecordTransition("Lobby");
        var popup = rig.Controller.Popup!;
        Assert.True(popup.IsShown);
        Assert.True(Halvo.Prefs.GetBool(JackpotWheelController.NewPlayerKey));
        // the dismiss button fades in only after the entrance and a pause
        Assert.False(popup._noThanksCg.Interactable);
        rig.Driver.RunFor(1f);
        Assert.False(popup._noThanksCg.Interactable);
        // At 1 s the button is still locked, and at 2.5 s in total it can be pressed.
        rig.Driver.RunFor(1.5f);
        Assert.True(popup._noThanksCg.Interactable);
        popup.Close();
        rig.Driver.RunFor(1f);
        Assert.False(popup.IsShown);
        Assert.True(Halvo.Prefs.GetBool(JackpotWheelController.DismissedKey));

        // The same round trip again, with the spin still unused, must not bring the popup back.
        HalvoEvents.RecordTransition("Quiz");
        HalvoEvents.RecordTransition("Lobby");
        Assert.False(popup.IsShown);
        Assert.Empty(rig.Ads.Shows);
    }

    [Fact]
    public void The_wheel_is_built_from_order_with_equal_wedges()
    {
        using var rig = new JackpotRig().Start();
        var wheel = rig.OpenWheel();
        Assert.Equal(["Wedge 0. num - 5", "Wedge 1. num - 10", "Wedge 2. num - 5", "Wedge 3. jackpot_max - 1000"], wheel.Segments.Select(s => s.name));
        // Four equal wedges take 360 / 4 = 90 degrees each and a weighting of 1 / 4. The start
        // angles follow the order of the list.
        Assert.Equal([0f, 90f, 180f, 270f], wheel.Segments.Select(s => s.startRot));
        Assert.All(wheel.Segments, s => Assert.Equal(0.25f, s.Option.weighting));
        // The top wedge has an empty label, while a num wedge prints its amount.
        Assert.Equal("", wheel.Segments[3].View!.Text!.Text);
        Assert.Equal("10", wheel.Segments[1].View!.Text!.Text);
    }
}
