/*
 * Checks when reminder toasts and jackpot notifications appear and what they say. The rules and
 * texts come from the Reminders JSON, which WalletRig installs as the game settings. One theory
 * calls the matching rule directly; the other tests feed rewards or wallet data through a running
 * controller and read the screen. The win count and the seen marks build up within a test, so the
 * order of its steps matters.
 */
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class ToastTests
{
    /// <summary>
    /// A displayId picks its entry in displayText. The rule for two wins names an id that has no
    /// entry, so the second reward must show nothing. The jackpot show delays are zero so that a
    /// toast is up within a few frames.
    /// </summary>
    private const string Reminders = """
        {"walletToastSettings":{"displayConfigs":[
          {"type":0,"threshold":1,"displayId":"first","showImmediate":true},
          {"type":0,"threshold":3,"displayId":"third","showImmediate":false},
          {"type":1,"threshold":1000,"displayId":"cashout","showImmediate":true},
          {"type":0,"threshold":2,"displayId":"missing","showImmediate":true}],
         "displayText":{"first":{"title":"First sats!","subtitle":"s1"},"third":{"title":"Third!","subtitle":"s3"},"cashout":{"title":"Cash out!","subtitle":"s"}}},
         "jackpotWheelSettings":{"isActive":true,"toastNotificationSettings":{"minTimeBetweenToasts":30,"showDelayMinTime":0,"showDelayMaxTime":0}}}
        """;

    /// <summary>
    /// A crossing starts below the threshold and ends on or above it: 950 to 1000 counts, but 1000
    /// to 1100 already starts on it and does not.
    /// </summary>
    [Theory]
    [InlineData(950, 1000, true)]
    [InlineData(1000, 1100, false)]
    [InlineData(999, 2000, true)]
    [InlineData(1100, 900, false)]
    public void OnValuePassed_fires_only_on_an_upward_crossing(int from, int to, bool fires)
    {
        var config = new ToastReminderSettings.Config { type = ToastReminderSettings.ThresholdType.OnValuePassed, threshold = 1000 };
        Assert.Equal(fires, WalletDisplay.Matches(config, 0, from, to));
    }

    [Fact]
    public void Win_count_rules_show_their_toasts_on_the_first_and_third_reward_only_and_a_waiting_one_shows_when_clickable()
    {
        using var rig = new WalletRig(Reminders).Start();
        var titles = new List<string>();
        // Gives one reward and notes the toast that is up 0.6 s later. The 8 s after that let the
        // toast go, so the next reward is not credited with an old one.
        void Reward(int to)
        {
            Event.Raise(Event.SetWalletJuiceStartPosition, rig.Anchor(), -1);
            rig.Reply(to, to * 10);
            rig.Driver.RunFor(0.6f);
            if (rig.Display.ReminderToast.ActiveSelf)
                titles.Add(rig.Display.ReminderTitle.Text);
            rig.Driver.RunFor(8f);
        }

        Reward(110);
        Reward(120);
        // The third toast has showImmediate false and the wallet is not clickable now, so it waits
        // and the list keeps its single title.
        Event.Raise(Event.SetWalletClickable, false);
        Reward(130);
        Assert.Equal(["First sats!"], titles);
        Assert.True(rig.Display.WaitingForClickable);
        Event.Raise(Event.SetWalletClickable, true);
        rig.Driver.Step(2);
        Assert.True(rig.Display.ReminderToast.ActiveSelf);
        Assert.Equal("Third!", rig.Display.ReminderTitle.Text);
        // The second reward counts as a win too, although it showed no toast.
        Assert.Equal(3, Prefs.GetInt(ToastReminderSettings.WinCountKey, 0));
    }

    [Fact]
    public void Jackpot_toasts_show_the_biggest_unseen_win_once_and_the_same_names_again_are_nothing_new()
    {
        using var rig = new WalletRig(Reminders).Start();
        var controller = Corvana.App.Layouts.Wallet.WalletEffectsLayout.BuildToasts(rig.Layer);
        rig.Driver.Step(2);
        // The second body holds {x}, which is not a valid format item, so it is shown unfilled,
        // while the first gets its player's name. The markup in the second name is there to go
        // with the check that RichText is off.
        var wins = """[{"amount":250,"title":"Jackpot!","body":"{0} won big","playerName":"Ann","jackpotName":"jackpotWheel"},{"amount":1000,"title":"Mega!","body":"{0} hit {x}","playerName":"<b>Bo</b>","jackpotName":"jackpotWheel"}]""";
        HalvoCommon.OnWalletData!($$"""{"active":true,"currentWalletAmount":100,"serverTime":2000,"jackpotNotifications":{{wins}}}""");
        rig.Driver.Step(3);

        var shown = rig.Host.FindAll<NotificationDisplay>().Single();
        // The win of 1000 is shown before the 250 one, although it comes later in the list.
        Assert.Equal("Mega!", shown.Title.Text);
        Assert.Equal("{0} hit {x}", shown.Body.Text);
        Assert.Equal("1,000", shown.Amount.Text);
        Assert.False(shown.Body.RichText);

        // the same players in the same order: nothing stored, nothing shown, even after the gap
        rig.Driver.RunFor(40f);
        HalvoCommon.OnWalletData!($$"""{"active":true,"currentWalletAmount":100,"serverTime":3000,"jackpotNotifications":{{wins}}}""");
        rig.Driver.Step(3);
        Assert.Empty(rig.Host.FindAll<NotificationDisplay>());
        // Asking by jackpot name brings up the win of 250, which was stored but not yet shown.
        // After that both count as seen.
        Halvo.Wallet.NotificationController.TryShowNotification("jackpotWheel");
        rig.Driver.Step(3);
        Assert.Equal("Ann won big", rig.Host.FindAll<NotificationDisplay>().Single().Body.Text);
        Assert.All(controller.Notifications!, n => Assert.True(n.Seen));
    }
}
