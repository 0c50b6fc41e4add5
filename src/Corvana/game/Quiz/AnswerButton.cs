using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Presentation.Audio;

namespace Corvana.Game.Quiz;

/// <summary>One answer of the question on screen, with its chosen, correct and incorrect looks.</summary>
public sealed class AnswerButton : Component
{
    public const float TicketRise = 50f;
    public const float TicketRiseTime = 0.5f;
    public const float TicketFadeDelay = 0.4f;
    public const float TicketFadeTime = 0.1f;

    public static readonly Color IdleTextColor = Color.Black;
    public static readonly Color ChosenTextColor = Color.White;

    public required Button Button { get; init; }
    public required Label Text { get; init; }
    public required Node ChosenOverlay { get; init; }
    public required Node CorrectOverlay { get; init; }
    public required Node IncorrectOverlay { get; init; }
    public required Node CorrectTick { get; init; }
    public required Image TicketPicture { get; init; }

    /// <summary>Where the wallet's reward effect starts when this answer earns something.</summary>
    public required Node RewardPoint { get; init; }

    public AudioEvent? ClickSound { get; init; }

    public string Answer { get; private set; } = "";

    public bool Chosen => ChosenOverlay.ActiveSelf;

    private Action<string, Node?>? _callback;
    private Vector2 _ticketHome;
    private bool _homeKnown;

    /// <summary>Shows <paramref name="answer"/> in the idle look; a press hands it to <paramref name="callback"/>.</summary>
    public void Set(string answer, Action<string, Node?> callback)
    {
        Answer = answer;
        _callback = callback;
        Text.Text = answer;
        Text.Color = IdleTextColor;
        ChosenOverlay.SetActive(false);
        CorrectOverlay.SetActive(false);
        IncorrectOverlay.SetActive(false);
        CorrectTick.SetActive(false);
        if (!_homeKnown)
        {
            _ticketHome = TicketPicture.Rect.AnchoredPosition;
            _homeKnown = true;
        }
        TicketPicture.Node.SetActive(false);
        Button.RemoveAllClicks();
        Button.AddClick(Press);
    }

    /// <summary>The player picks this answer (pointer or key).</summary>
    public void Press()
    {
        ChosenOverlay.SetActive(true);
        Text.Color = ChosenTextColor;
        _callback?.Invoke(Answer, RewardPoint);
        ClickSound?.Play();
    }

    /// <summary>The verdict on this answer: a correct one also sends up its ticket.</summary>
    public void ShowVerdict(bool correct)
    {
        CorrectOverlay.SetActive(correct);
        IncorrectOverlay.SetActive(!correct);
        if (!correct)
            return;
        var ticket = TicketPicture.Node;
        ticket.SetActive(true);
        ticket.Rect.AnchoredPosition = _ticketHome;
        TicketPicture.Alpha = 1f;
        ticket.AnchoredMoveTo(_ticketHome - new Vector2(0, TicketRise), TicketRiseTime).SetEase(Ease.OutQuad);
        TicketPicture.FadeTo(0f, TicketFadeTime).SetDelay(TicketFadeDelay);
    }

    /// <summary>Marks this as the right answer after a miss.</summary>
    public void ShowTick() => CorrectTick.SetActive(true);
}
