using System.Collections;
using System.Globalization;
using Corvana.Engine.Animation;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Input;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Presentation.Audio;
using Halvo.Wallet;

namespace Corvana.Game.Quiz;

/// <summary>
/// The quiz screen: prize and ticket texts, the timer with its two bars, the question card with its
/// swap animation, the answer buttons and the close button. It shows what <see cref="QuizController"/> tells it.
/// Keys 1–4 pick an answer, Escape closes the question.
/// </summary>
public sealed class Quiz : Component
{
    public const string TicketsFormat = "{0} tickets";
    public const string NumberFormat = "-{0}-";
    public const string QuestionAnimationName = "NextQuestion";
    public const float AnswersFadeTime = 0.15f;
    public const string GetReadyText = "Get ready!";

    private static readonly Key[] AnswerKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    public required Label PrizeText { get; init; }
    public required Label TicketsText { get; init; }
    public required Label TimerText { get; init; }
    public required ProgressBar TimerBarLeft { get; init; }
    public required ProgressBar TimerBarRight { get; init; }
    public required Label NextNumberText { get; init; }
    public required Label NextQuestionText { get; init; }
    public required Label NumberText { get; init; }
    public required Label QuestionText { get; init; }

    /// <summary>Plays <see cref="QuestionAnimationName"/>: the next card comes in over the current one.</summary>
    public required NamedAnimation QuestionAnimation { get; init; }

    public required Node AnswersPanel { get; init; }
    public required AlphaGroup AnswersGroup { get; init; }

    /// <summary>Makes one answer button under the given parent.</summary>
    public required Func<Node, AnswerButton> AnswerTemplate { get; init; }

    public required Button CloseButton { get; init; }

    /// <summary>The message shown when the server cannot be reached, with a retry and an end button.</summary>
    public required Node ProblemPanel { get; init; }
    public required Label ProblemText { get; init; }
    public required Button RetryButton { get; init; }
    public required Button EndButton { get; init; }

    public AudioEvent? WhooshSound { get; init; }

    /// <summary>Ticks once a second over the last <see cref="HurrySeconds"/> seconds of a question.</summary>
    public AudioEvent? TickSound { get; init; }

    /// <summary>The timer's face; it beats and turns red when time is nearly up.</summary>
    public Node? TimerFace { get; init; }
    public Image? TimerRing { get; init; }

    public const float HurrySeconds = 5f;
    public static readonly Color HurryColor = Color.FromHex("#FF5A5F");

    public ILobbyAds Ads { get; set; } = AdControllerAds.Instance;

    public IReadOnlyList<AnswerButton> Buttons => _buttons;

    private readonly List<AnswerButton> _buttons = [];
    private Coroutine? _reveal;
    private int _lastWholeSecond = -1;
    private Color? _ringColor;

    /// <summary>Prize title and ticket count at the start of a quiz or a new batch.</summary>
    public void StartQuiz(string? prizeTitle, int ticketAmount)
    {
        Ads.DisplayBanner();
        PrizeText.Text = prizeTitle ?? "";
        SetTickets(ticketAmount);
        HideProblem();
        // the card waits with a friendly line while the batch loads
        ClearAnswers();
        NumberText.Text = "";
        QuestionText.Text = GetReadyText;
    }

    /// <summary>Puts up question <paramref name="round"/>; its answers come in once the card has arrived.</summary>
    public void StartQuestion(int round, Question question, Action<string, Node?> callback)
    {
        HideProblem();
        ClearAnswers();

        var number = string.Format(CultureInfo.InvariantCulture, NumberFormat, round);
        NextNumberText.Text = number;
        NextQuestionText.Text = question.question;
        foreach (var answer in question.answers ?? [])
        {
            var button = AnswerTemplate(AnswersPanel);
            button.Set(answer, callback);
            _buttons.Add(button);
        }

        AnswersGroup.Alpha = 0f;
        AnswersGroup.Interactable = false;
        StopCoroutine(_reveal);
        _reveal = StartCoroutine(Reveal(number, question.question));
    }

    private void ClearAnswers()
    {
        // hidden at once so the layout skips them; removed at the end of the frame
        foreach (var old in _buttons)
        {
            old.Node.SetActive(false);
            old.Node.Destroy();
        }
        _buttons.Clear();
    }

    private IEnumerator Reveal(string number, string text)
    {
        QuestionAnimation.Play(QuestionAnimationName);
        WhooshSound?.Play();
        yield return Wait.While(() => QuestionAnimation.IsPlaying);
        AnswersGroup.FadeTo(1f, AnswersFadeTime);
        AnswersGroup.Interactable = true;
        NumberText.Text = number;
        QuestionText.Text = text;
        _reveal = null;
    }

    public void UpdateTimer(float time, float sliderAmount)
    {
        TimerText.Text = MathF.Max(0f, time).ToString("N0", CultureInfo.InvariantCulture);
        var fill = Math.Clamp(sliderAmount, 0f, 1f);
        TimerBarLeft.Value = fill;
        TimerBarRight.Value = fill;
        Hurry(time);
    }

    // the last seconds beat: a tick and a pulse on each new whole second, the ring in red
    private void Hurry(float time)
    {
        var whole = (int)MathF.Ceiling(MathF.Max(0f, time));
        var hurrying = time > 0f && time <= HurrySeconds;
        if (TimerRing is not null)
        {
            _ringColor ??= TimerRing.Color;
            TimerRing.Color = hurrying ? HurryColor : _ringColor.Value;
        }

        if (whole == _lastWholeSecond)
            return;
        var first = _lastWholeSecond < 0;
        _lastWholeSecond = whole;
        if (!hurrying || first)
            return;
        TickSound?.Play();
        if (TimerFace is not null)
            JuiceExtention.PopIn(TimerFace, 1.15f, 0.25f, ease: Ease.OutQuad);
    }

    /// <summary>Shows the verdict: the chosen answer's look, the right answer's tick after a miss, the new ticket count.</summary>
    public void AnswerQuestion(string answer, string? correctAnswer, bool correct, int ticketAmount)
    {
        foreach (var b in _buttons)
        {
            if (answer.Length > 0 && b.Answer == answer)
                b.ShowVerdict(correct);
            if (!correct && !string.IsNullOrEmpty(correctAnswer) && b.Answer == correctAnswer)
                b.ShowTick();
        }

        SetTickets(ticketAmount);
    }

    /// <summary>No more presses until the next question.</summary>
    public void AnswerClicked() => AnswersGroup.Interactable = false;

    /// <summary>Hides the banner and slides the screen out to the left.</summary>
    public void CloseScreen()
    {
        Ads.HideBanner();
        // the slide helper's "toLeft" moves to +width; this screen leaves towards −width
        JuiceExtention.SlideScreenOut(Node, toLeft: false, () => Node.SetActive(false));
    }

    public void SetTickets(int ticketAmount) =>
        TicketsText.Text = string.Format(CultureInfo.InvariantCulture, TicketsFormat, ticketAmount);

    public void SetCloseInteractable(bool interactable) => CloseButton.Interactable = interactable;

    public bool ProblemShown => ProblemPanel.ActiveSelf;

    /// <summary>Shows <paramref name="message"/> with a retry and an end button; each hides the message first.</summary>
    public void ShowProblem(string message, string endCaption, Action retry, Action end)
    {
        ProblemText.Text = message;
        if (EndButton.Node.FindDescendant("Label")?.GetComponent<Label>() is { } endLabel)
            endLabel.Text = endCaption;
        RetryButton.RemoveAllClicks();
        RetryButton.AddClick(() =>
        {
            HideProblem();
            retry();
        });
        EndButton.RemoveAllClicks();
        EndButton.AddClick(() =>
        {
            HideProblem();
            end();
        });
        ProblemPanel.SetActive(true);
        JuiceExtention.PopIn(ProblemPanel, 0.8f, 0.25f);
    }

    public void HideProblem() => ProblemPanel.SetActive(false);

    protected override void Update()
    {
        var input = Host.Input;
        if (ProblemShown)
        {
            if (KeyClick.CanPress(RetryButton) && (input.Consume(Key.Enter) || input.Consume(Key.Space)))
                RetryButton.Click();
            else if (KeyClick.CanPress(EndButton) && input.Consume(Key.Escape))
                EndButton.Click();
            return;
        }

        if (KeyClick.CanPress(CloseButton) && input.Consume(Key.Escape))
        {
            CloseButton.Click();
            return;
        }

        for (var i = 0; i < AnswerKeys.Length && i < _buttons.Count; i++)
        {
            if (KeyClick.CanPress(_buttons[i].Button) && input.Consume(AnswerKeys[i]))
            {
                _buttons[i].Press();
                return;
            }
        }
    }
}
