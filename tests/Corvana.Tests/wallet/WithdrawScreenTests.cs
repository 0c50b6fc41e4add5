/*
 * Runs the withdraw screen against a scripted server. Each test supplies an answer function
 * returning an error and JSON pair, opens the screen through the transition event, then steps the
 * driver by hand so that pending replies take effect before anything is asserted. Where the
 * opening balance matters, the answer is set before the rig starts; elsewhere it is swapped
 * afterwards. Saved gamertags go through the static Prefs, so the class belongs to the global
 * state collection, whose tests xUnit does not run in parallel with each other.
 */
using Corvana.App.Layouts.Wallet;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

[Collection(GlobalState.Name)]
public sealed class WithdrawScreenTests
{
    /// <summary>
    /// Needs a started rig. The step comes between raising the event and reading the nullable
    /// Withdraw, giving the transition a frame to take effect.
    /// </summary>
    private static WithdrawScreen Open(WalletRig rig)
    {
        Event.Transition.GoToWithdraw();
        rig.Driver.Step();
        return rig.Controller.Withdraw!;
    }

    /// <summary>
    /// The driver's Type call names no target, so the field must take focus first; the closing step
    /// lets the screen react to the new text.
    /// </summary>
    private static void Type(WalletRig rig, WithdrawScreen screen, string text)
    {
        screen.GamertagInput.Focus();
        rig.Driver.Type(text);
        rig.Driver.Step();
    }

    [Fact]
    public void A_balance_of_0_keeps_submit_disabled_even_with_a_saved_gamertag()
    {
        using var rig = new WalletRig();
        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":0,"serverTime":1000}""");
        // With a gamertag already filled in, the zero balance is what must keep the button
        // disabled.
        Prefs.SetString(WithdrawScreen.GamertagKey, "satoshi");
        rig.Start();
        var screen = Open(rig);

        Assert.Equal("<sprite index=1/> 0", screen.AmountText.Text);
        Assert.Equal("satoshi", screen.GamertagInput.Text);
        Assert.False(screen.SubmitEnabled);
        Assert.Equal(WithdrawScreen.DisabledAlpha, screen.SubmitGroup.Alpha);
    }

    [Fact]
    public void A_refusal_shows_the_server_text_as_plain_text_and_typing_brings_the_button_back()
    {
        using var rig = new WalletRig().Start();
        // The tags and the {0} would come out altered if the message were parsed as rich text or
        // used as a format string.
        rig.Server.Answer = p => p.requestType == "withdraw" ? ("<b>Unknown</b> gamertag {0}", "") : (null, "{}");
        var screen = Open(rig);
        Assert.False(screen.SubmitEnabled);
        Type(rig, screen, "nobody");
        Assert.True(screen.SubmitEnabled);

        rig.Driver.Click(screen.SubmitButton.Node);
        rig.Driver.Step(2);
        Assert.Equal("<b>Unknown</b> gamertag {0}", screen.ErrorText.Text);
        Assert.False(screen.ErrorText.RichText);
        Assert.False(screen.SubmitEnabled);
        // A refused gamertag must not be remembered, so the stored value is still the empty
        // default.
        Assert.Equal("", Prefs.GetString(WithdrawScreen.GamertagKey, ""));

        Type(rig, screen, "x");
        Assert.True(screen.SubmitEnabled);
        Assert.Equal("", screen.ErrorText.Text);
    }

    // the notice follows how much was paid, not what is left: a credit may land between asking and paying
    [Theory]
    [InlineData(1000, 750, 250, true)]
    [InlineData(1000, 750, 0, true)]
    [InlineData(1000, 1000, 250, false)]
    [InlineData(1000, 1000, 0, false)]
    public void The_daily_limit_notice_shows_when_less_than_asked_was_paid(int balance, int paid, int left, bool notice)
    {
        using var rig = new WalletRig();
        // In these $$ raw strings only double braces interpolate, so single braces stay literal
        // JSON. Requests other than withdraw report the starting balance.
        rig.Server.Answer = p => p.requestType == "withdraw"
            ? (null, $$"""{"active":true,"currentWalletAmount":{{left}},"serverTime":2000,"withdrawalAmount":{{paid}},"gamertag":"sat"}""")
            : (null, $$"""{"active":true,"currentWalletAmount":{{balance}},"serverTime":1000}""");
        rig.Start();
        var screen = Open(rig);
        // The padding checks trimming: "sat" is what must be sent and stored.
        Type(rig, screen, "  sat ");
        rig.Driver.Click(screen.SubmitButton.Node);
        Assert.False(screen.SubmitEnabled);
        // Calling the method directly bypasses the disabled button while the first request is
        // pending; the count of 1 below proves the second attempt sends nothing.
        screen.TryWithdraw();
        rig.Driver.Step(2);

        Assert.Equal(1, rig.Server.Count("withdraw"));
        Assert.Equal((balance, "sat"), (rig.Server.Last<WithdrawWalletPayload>().amount, rig.Server.Last<WithdrawWalletPayload>().gamertag));
        // Asking 1000 and receiving 750 gives the notice even with 0 left; receiving 1000 gives
        // none even with 250 left.
        Assert.Equal(notice ? WithdrawScreen.DailyLimitNotice : "", screen.ErrorText.Text);
        Assert.Equal("sat", Prefs.GetString(WithdrawScreen.GamertagKey, ""));
        // Time advances in two stages: the remaining balance must be readable on this screen
        // first, and only later must the screen have closed and the main display show the same
        // figure.
        rig.Driver.RunFor(1f);
        Assert.Equal($"<sprite index=1/> {left:#,##0}", screen.AmountText.Text);
        rig.Driver.RunFor(2f);
        Assert.False(screen.Node.ActiveSelf);
        Assert.True(rig.Display.Node.ActiveSelf);
        Assert.Equal(left.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), rig.Display.ValueText.Text);
    }

    [Fact]
    public void History_lists_past_withdrawals_with_their_status_and_shows_a_failure_as_text()
    {
        using var rig = new WalletRig().Start();
        // Times are Unix milliseconds: 1766620800000 is midnight UTC on 25 December 2025, and the
        // following entries are each one day earlier.
        rig.Server.Answer = p => p.requestType == "history"
            ? (null, """{"active":true,"currentWalletAmount":100,"serverTime":3000,"withdrawals":[{"time":1766620800000,"amount":1000,"gamertag":"<i>sat</i>","status":"paid"},{"time":1766534400000,"amount":500,"gamertag":"sat","status":"pending"},{"time":1766448000000,"amount":500,"gamertag":"sat","status":"failed"}]}""")
            : (null, "{}");
        var screen = Open(rig);
        rig.Driver.Click(screen.HistoryButton!.Node);
        // Checked before any step, so the loading text has to appear as part of the click itself.
        Assert.Equal(WithdrawalHistoryView.LoadingText, screen.History!.StatusText.Text);
        rig.Driver.Step(2);

        Assert.Equal(["paid", "pending", "failed"], screen.History.Shown.Select(w => w.status));
        rig.Driver.Draw();
        Assert.True(rig.Driver.IsVisible("1,000 sats"));
        Assert.True(rig.Driver.IsVisible("Pending"));
        Assert.True(rig.Driver.IsVisible("Failed"));
        Assert.True(rig.Driver.IsVisible("<i>sat</i>"));
        Assert.True(rig.Driver.IsVisible("25 Dec 2025, 00:00"));

        // Reopening must ask the server again; the failed reply then has to clear the three
        // earlier rows as well as show its text.
        rig.Server.Answer = _ => ("The wallet is resting", "");
        rig.Driver.Click(screen.History.BackButton.Node);
        rig.Driver.Click(screen.HistoryButton.Node);
        rig.Driver.Step(2);
        Assert.Empty(screen.History.Shown);
        Assert.Equal("The wallet is resting", screen.History.StatusText.Text);
    }

    [Fact]
    public void History_with_no_withdrawals_says_so()
    {
        using var rig = new WalletRig().Start();
        rig.Server.Answer = _ => (null, """{"active":true,"currentWalletAmount":100,"serverTime":3000,"withdrawals":[]}""");
        var screen = Open(rig);
        // Opens the view without the button; an empty list must replace the loading text with its
        // own message.
        screen.History!.Open();
        rig.Driver.Step(2);
        Assert.Equal(WithdrawalHistoryView.EmptyText, screen.History.StatusText.Text);
    }
}
