/*
 * Checks the screen that lists the coming draws: the countdown text, the ticket labels, leaving
 * through an ad, and claiming a prize that was put off earlier. The countdown is tested as a plain
 * function of a prize and a time. The screen tests put prizes into the static ServerSettings,
 * directly or through a state reply, then show the screen and run frames so that its slide and
 * labels catch up.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Input;
using Corvana.Game.State;
using Halvo;

namespace Corvana.Tests.Game.State;

[Collection(GlobalState.Name)]
public sealed class PrizeDrawTests : IDisposable
{
    private readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// As an example, 90,061 s is 86,400 + 3,600 + 60 + 1, so one day and 01:01:01. Below a full
    /// day the day part is dropped, and at zero or past the draw time the text changes to the
    /// drawing message.
    /// </summary>
    [Theory]
    [InlineData(90061, "Next draw in 1d 01:01:01")]
    [InlineData(3599, "Next draw in 00:59:59")]
    [InlineData(0, "Drawing now…")]
    [InlineData(-30, "Drawing now…")]
    public void The_countdown_runs_to_the_next_draw(long secondsLeft, string text)
    {
        var now = PrizeRig.Start;
        var prize = new Prize { nextRefresh = new DateTimeOffset(now).ToUnixTimeSeconds() + secondsLeft };
        Assert.Equal(text, PrizeDrawList.NextDrawText(prize, now));
    }

    [Fact]
    public void The_screen_lists_the_draws_ticks_down_and_leaves_through_an_interstitial_when_asked()
    {
        var next = new DateTimeOffset(PrizeRig.Start).ToUnixTimeSeconds() + 10;
        // The settings are set directly, so this screen needs no state request.
        ServerSettings.GameSettings = new ServerSettings.Settings
        {
            prizes = [new Prize { id = "laptop", name = "Laptop", nextRefresh = next, tickets = 1 }, new Prize { id = "camera", name = "Camera", nextRefresh = next + 3600, tickets = 12 }],
            adSettings = new AdSettings { interAfterLeavingDraws = true },
        };
        var draws = PrizeDrawLayout.Build(_rig.Root);

        draws.Show();
        _rig.Driver.RunFor(0.4f);
        Assert.True(_rig.Driver.IsVisible("1 ticket"));
        Assert.True(_rig.Driver.IsVisible("12 tickets"));
        Assert.True(_rig.Driver.IsVisible("Next draw in 00:00:10"));
        // The countdown follows the wall clock: 10 s less the 4 s skipped leaves 6, and the frames
        // after it let the label update.
        _rig.Wall.Advance(TimeSpan.FromSeconds(4));
        _rig.Driver.RunFor(0.3f);
        Assert.True(_rig.Driver.IsVisible("Next draw in 00:00:06"));

        // The ad needs both this flag and interAfterLeavingDraws from the settings above.
        _rig.Ads.IsInterstitialLoaded = true;
        _rig.Driver.Click("BackButton");
        // a second back while the screen slides away leaves nothing twice
        _rig.Driver.Press(Key.Escape);
        _rig.Driver.RunFor(0.4f);
        Assert.Equal(["interstitial Leave_Draws"], _rig.Ads.Shown);
        Assert.False(draws.Node.ActiveSelf);
    }

    [Fact]
    public void A_prize_left_unclaimed_can_be_claimed_from_the_draw_screen()
    {
        _rig.AnswerState(PrizeRig.StateJson(unclaimed: ["camera"]));
        var screens = PrizeScreensLayout.Install(_rig.Root);
        HalvoCommon.LoadingComplete = true;
        _rig.Step(2);
        screens.State.CheckForPrizeWin();
        _rig.Driver.RunFor(0.5f);
        // Putting the popup off leaves camera in prizesWon, which is what gives the draw screen
        // something to claim.
        _rig.Driver.Click("LaterButton");
        _rig.Step();

        screens.Draws.Show();
        _rig.Driver.RunFor(0.4f);
        _rig.Driver.Click("ClaimPrizeButton");
        _rig.Driver.RunFor(0.5f);
        var popup = _rig.Root.GetComponentInChildren<PrizeRedemptionPopup>();
        Assert.Equal("camera", popup?.prizeSprite?.Name);

        // The reply lists no unclaimed prizes, and that empties prizesWon and takes the claim
        // button off the draw screen.
        _rig.Aws.Answers[ServerSettings.RedemptionFunction] = (null, """{"claimed":[{"id":"w0","prize":"camera"}],"UnclaimedPrizes":[]}""");
        popup!.ContinueToPrizeScreen();
        popup._emailInput!.Text = "winner@example.com";
        popup.SendEmailAddress();
        _rig.Step(2);

        Assert.Empty(ServerSettings.prizesWon);
        Assert.False(screens.Draws._claimButton!.Node.ActiveSelf);
    }
}
