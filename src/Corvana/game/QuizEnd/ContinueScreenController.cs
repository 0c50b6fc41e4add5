using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Input;
using Corvana.Engine.Resources;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Quiz;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.QuizEnd;

/// <summary>
/// After every miss, closed question and used-up batch: how the run went, play on for a rewarded ad, or end.
/// Enter or Space plays on; Escape takes the end button once it can be pressed.
/// </summary>
public sealed class ContinueScreenController : Component
{
    public const string Location = "Play_On";
    public const string TicketsFormat = "{0} tickets";
    public const string AnsweredFormat = "{0} Questions answered correctly,";
    public const string ClaimFormat = "Claim {0} tickets";
    public const float ButtonFadeTime = 0.6f;
    public const float ButtonFadeDelay = 1.4f;
    public const float ButtonsLockedFor = 2f;

    public string zeroTicketsSubtitle { get; init; } = "Don't miss out! Watch a video to keep\nplaying and earn more tickets!";
    public string moreTicketsSubtitle { get; init; } = "Watch a video to earn more tickets!";

    public required Label Title { get; init; }
    public required Label Subtitle { get; init; }
    public required Label TicketsText { get; init; }
    public required Label PrizeTitle { get; init; }
    public required Label PrizeSubtitle { get; init; }
    public required Image PrizeImage { get; init; }
    public required Button KeepPlayingButton { get; init; }
    public required Button LeaveButton { get; init; }
    public required Button ToBoostButton { get; init; }
    public required Label ToBoostLabel { get; init; }
    public required AlphaGroup LeaveGroup { get; init; }
    public required AlphaGroup ToBoostGroup { get; init; }

    private Coroutine? _unlock;

    public bool IsShown => Node.ActiveSelf;

    public void ShowScreen(Picture? prizeSprite, int tickets, Action continueAction, Action endAction)
    {
        HalvoEvents.RecordTransition(Location);
        var won = tickets != 0;
        Title.Text = won ? "Congrats" : "Unlucky";
        Subtitle.Text = won ? string.Format(CultureInfo.InvariantCulture, AnsweredFormat, tickets) : "Harsh you crashed out...";
        TicketsText.Text = string.Format(CultureInfo.InvariantCulture, TicketsFormat, tickets);
        PrizeTitle.Text = "play " + (won ? "on" : "again") + "?";
        PrizeSubtitle.Text = won ? moreTicketsSubtitle : zeroTicketsSubtitle;
        PrizeImage.Picture = prizeSprite;
        // the prize pops in as the screen arrives
        JuiceExtention.PopIn(PrizeImage.Node, 0.6f, 0.4f, 0.15f);

        KeepPlayingButton.Node.SetActive(true);
        KeepPlayingButton.AddAction(continueAction, true);
        LeaveButton.Node.SetActive(tickets == 0);
        ToBoostButton.Node.SetActive(tickets > 0);
        LeaveButton.AddAction(endAction, true);
        ToBoostButton.AddAction(endAction, true);
        ToBoostLabel.Text = string.Format(CultureInfo.InvariantCulture, ClaimFormat, tickets);

        // in from the right (the helper's "fromLeft" starts at +width)
        JuiceExtention.SlideScreenIn(Node, fromLeft: true);

        LeaveButton.Interactable = false;
        ToBoostButton.Interactable = false;
        JuiceExtention.FadeIn(LeaveGroup, ButtonFadeTime, ButtonFadeDelay);
        JuiceExtention.FadeIn(ToBoostGroup, ButtonFadeTime, ButtonFadeDelay);
        StopCoroutine(_unlock);
        _unlock = StartCoroutine(UnlockEndButtons());
    }

    private IEnumerator UnlockEndButtons()
    {
        yield return Wait.Seconds(ButtonsLockedFor);
        LeaveButton.Interactable = true;
        ToBoostButton.Interactable = true;
        _unlock = null;
    }

    /// <summary>Slides out to the right when <paramref name="goLeft"/> is set (the quiz comes back from the left), else to the left.</summary>
    public void CloseScreen(bool goLeft)
    {
        if (!Node.ActiveSelf)
            return;
        StopCoroutine(_unlock);
        // the helper's "toLeft" ends at +width, which is the right-hand side of the screen
        JuiceExtention.SlideScreenOut(Node, toLeft: goLeft, () => Node.SetActive(false));
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (KeyClick.CanPress(KeepPlayingButton) && (input.Consume(Key.Enter) || input.Consume(Key.Space)))
            KeepPlayingButton.Click();
        else if (KeyClick.CanPress(ToBoostButton) && input.Consume(Key.Escape))
            ToBoostButton.Click();
        else if (KeyClick.CanPress(LeaveButton) && input.Consume(Key.Escape))
            LeaveButton.Click();
    }
}
