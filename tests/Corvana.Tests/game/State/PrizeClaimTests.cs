/*
 * Takes a win popup through the claim: typing an address, sending it, and seeing it confirmed or
 * refused. The constructor builds the popup for a laptop and moves on to the prize screen, so each
 * test starts at the address field. SendEmailAddress hands the address to the scripted transport,
 * which records the payload at once and answers a frame later; between the two the blocker is up
 * and the button is dead. Tests set the answer for RedemptionFunction before sending, and step a
 * frame before looking at the result.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Drawing;
using Corvana.Engine.UI;
using Corvana.Game.State;
using Halvo;

namespace Corvana.Tests.Game.State;

[Collection(GlobalState.Name)]
public sealed class PrizeClaimTests : IDisposable
{
    private readonly PrizeRig _rig = new();
    private readonly PrizeRedemptionPopup _popup;

    /// <summary>
    /// The order matters: the popup gets a frame before it is filled, and must be filled before its
    /// Continue button is pressed. The half second lets the prize screen come in, after which the
    /// address field has the focus.
    /// </summary>
    public PrizeClaimTests()
    {
        _popup = WinPopupLayout.Build(_rig.Root);
        _rig.Step();
        _popup.SetUpPopup("laptop");
        _rig.Driver.Click("ContinueButton");
        _rig.Driver.RunFor(0.5f);
    }

    public void Dispose() => _rig.Dispose();

    private InputField Email => _popup._emailInput!;
    private Button Claim => _popup._claimButton!;

    private void TypeEmail(string text)
    {
        Email.Text = text;
        _rig.Step();
    }

    /// <summary>
    /// The refused rows each break one rule: a domain without a dot, two dots in a row, a last part
    /// of a single letter, and no text. Capitals and a domain of several parts are accepted.
    /// </summary>
    [Theory]
    [InlineData("winner@example.com", true)]
    [InlineData("Ada.Lovelace@mail.example.co", true)]
    [InlineData("winner@localhost", false)]
    [InlineData("win..ner@example.com", false)]
    [InlineData("winner@example.c", false)]
    [InlineData("", false)]
    public void The_claim_button_is_live_exactly_while_the_text_is_an_address(string email, bool valid)
    {
        TypeEmail(email);

        Assert.Equal(valid, Claim.Interactable);
        Assert.Equal(valid ? Color.White : WinPopupLayout.InactiveLabel, _popup._claimLabel!.Color);
        // Calling the method directly goes past the dead button, so zero calls for a bad address
        // shows that it checks the text itself.
        _popup.SendEmailAddress();
        Assert.Equal(valid ? 1 : 0, _rig.Aws.CallsTo(ServerSettings.RedemptionFunction));
    }

    [Fact]
    public void A_claim_sends_the_address_behind_the_blocker_and_confirms()
    {
        Assert.True(_rig.Driver.IsVisible(PrizeRedemptionPopup.PrizeTitle));
        // The pair holds the error first and the reply second; a null error means the claim went
        // through.
        _rig.Aws.Answers[ServerSettings.RedemptionFunction] = (null, """{"claimed":[{"id":"w0","prize":"laptop"}],"UnclaimedPrizes":[]}""");
        TypeEmail("winner@example.com");

        _rig.Driver.Click("ClaimButton");

        // The payload can be read before any frame has run, because sending happens within the
        // click; only the answer needs the step below.
        var payload = Assert.IsType<EmailPayload>(_rig.Aws.Payloads.Last());
        Assert.Equal("winner@example.com", payload.email);
        Assert.Equal("Corvana", payload.gameName);
        _rig.Step();
        Assert.True(_rig.Driver.IsVisible(WinPopupLayout.SuccessTitle));
        Assert.False(_popup._blocker!.ActiveSelf);
        Assert.False(_popup._prizeScreen!.ActiveSelf);
    }

    /// <summary>
    /// Covers a refusal from start to finish, including that the player can send again without
    /// typing the address a second time.
    /// </summary>
    [Fact]
    public void A_failed_claim_takes_the_blocker_down_shows_the_error_and_keeps_the_address()
    {
        _rig.Aws.Answers[ServerSettings.RedemptionFunction] = ("This prize has already been claimed.", "");
        TypeEmail("winner@example.com");
        _popup.SendEmailAddress();

        // while it is on its way the blocker is up and a second press sends nothing
        Assert.True(_popup._blocker!.ActiveSelf);
        Assert.False(Claim.Interactable);
        // The text is still a valid address, so it is the claim under way that stops this second
        // send and keeps the count at one.
        _popup.SendEmailAddress();
        Assert.Equal(1, _rig.Aws.CallsTo(ServerSettings.RedemptionFunction));

        _rig.Step();
        Assert.False(_popup._blocker.ActiveSelf);
        Assert.True(_rig.Driver.IsVisible(PrizeRedemptionPopup.ClaimFailedText));
        Assert.Equal("winner@example.com", Email.Text);
        Assert.True(Claim.Interactable);
        Assert.True(_popup._prizeScreen!.ActiveSelf);
        Assert.Contains(_rig.Log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("already been claimed", StringComparison.Ordinal));

        // the player sends it again and this time it goes through
        _rig.Aws.Answers[ServerSettings.RedemptionFunction] = (null, "{}");
        // The click works only because the failure made the button live again and kept the
        // address.
        _rig.Driver.Click("ClaimButton");
        _rig.Step();
        Assert.False(_rig.Driver.IsVisible(PrizeRedemptionPopup.ClaimFailedText));
        Assert.True(_popup._successScreen!.ActiveSelf);
    }

    /// <summary>
    /// The field takes the first Escape and only gives up its focus; with nothing focused the
    /// second one reaches the popup. Closing this way also marks the popup step as done, as the
    /// close buttons do.
    /// </summary>
    [Fact]
    public void Escape_first_leaves_the_address_field_and_then_closes_the_popup()
    {
        Assert.True(Email.IsFocused);
        _rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        _rig.Step();
        Assert.False(Email.IsFocused);
        Assert.False(_popup.IsDestroyed);

        _rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        _rig.Step();
        Assert.True(_popup.IsDestroyed);
        Assert.True(ServerSettings.winPopupProcessed);
    }

    [Fact]
    public void Share_hands_the_news_to_the_share_sheet()
    {
        ShareRequest? shared = null;
        ShareSheet.Handler = (_, r) => shared = r;
        try
        {
            _popup.ShareButtonPress();
        }
        finally
        {
            // The handler is static, so it is cleared even when the press throws. The second half
            // of the test also needs it null to reach the clipboard.
            ShareSheet.Handler = null;
        }
        Assert.Equal(new ShareRequest("Select sharing app", "I just won a prize on Corvana!", "Corvana", "text/plain"), shared);

        // with no sheet the text lands on the clipboard
        _popup.ShareButtonPress();
        Assert.Equal("I just won a prize on Corvana!", _rig.Driver.Ui.Clipboard?.GetText());
    }
}
