using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.QuizEnd;
using Corvana.Monetisation.Ads;
using Corvana.Presentation.Audio;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Quiz;

/// <summary>
/// The flow of one quiz: batches of questions from the server, one verdict per answer, a ticket per correct
/// answer, the continue screen after every miss or used-up batch, the boost screen when ending with tickets,
/// and the finish record for the lobby. The lobby makes one quiz screen set per quiz and destroys it after
/// <see cref="QuizFinished"/>. The server follows the order the questions are asked in here, so the
/// question index only moves the way it expects: on by one after every verdict, back to the very first
/// question after a miss on it.
/// </summary>
public sealed class QuizController : Component
{
    public const string EnteredDrawKey = "EnteredDraw";
    public const string QuestionStartedFunction = "Brisko_QuestionStarted";
    public const string QuestionAnsweredFunction = "Brisko_QuestionAnswered";
    public const string QuizLocation = "Quiz";
    public const int BatchSize = 5;
    public const int BoostFactor = 5;
    public const int ForcedTickets = 50;
    public const int MaxFlyingTickets = 30;
    public const float NextQuestionDelay = 1.5f;
    public const float ContinueDelay = 0.6f;
    public const float BatchEndDelay = 0.5f;
    public const float WrongAnswerAdDelay = 1.0f;

    /// <summary>Used when the settings give no positive time limit, so a question never times out at once.</summary>
    public const float FallbackMaxTimer = 15f;

    public const string ConnectionProblemText = "Connection problem";
    public const string NoQuestionsText = "No questions right now";
    public const string EndQuizCaption = "End quiz";

    /// <summary>After each correct answer; the lobby counts them for the interstitial rule.</summary>
    public static event Action? OnAnsweredCorrect;

    /// <summary>Once, when the quiz is over.</summary>
    public static event Action<FinishQuizResponse>? QuizFinished;

    /// <summary>When the player leaves without a boost.</summary>
    public static event Action? OnGoingToLeave;

    /// <summary>Whether the player has ever earned a ticket or left a quiz with tickets.</summary>
    public static bool HasEnteredDraw => Prefs.GetBool(EnteredDrawKey, false);

    public required Quiz QuizScreen { get; init; }
    public required ContinueScreenController ContinueScreen { get; init; }
    public required EndScreenController EndScreen { get; init; }

    public ILobbyAds Ads { get; init; } = AdControllerAds.Instance;

    /// <summary>Correct answers in this run, for the correct-answer interstitial; the lobby keeps the count.</summary>
    public Func<int> QuestionsAnswered { get; init; } = static () => Spinner.QuestionsAnswered;

    /// <summary>The clock a pause is measured with: the server clock once it is known, otherwise the host's.</summary>
    public Func<DateTime>? Now { get; init; }

    public AudioEvent? CorrectSound { get; init; }
    public AudioEvent? WrongSound { get; init; }

    // state of the flow
    private int _round;
    private int _tickets;
    private int _carryOverTickets;
    private bool _questionStarted;
    private float _currentTimer;
    private Collectable? _endPrize;
    private string _answer = "";
    private List<Question> questions = [];
    private DateTime? _leaveTime;

    // _round when the current batch began: the batch's next index is _round − _batchStart
    private int _batchStart;
    private Node? _selected;
    private Coroutine? _pending;
    private bool _startNewQuiz;

    public QuizPhase Phase { get; private set; } = QuizPhase.NotStarted;
    public int Round => _round;
    public int Tickets => _tickets;
    public int CarryOverTickets => _carryOverTickets;
    public float CurrentTimer => _currentTimer;
    public bool QuestionStarted => _questionStarted;
    public Collectable? Prize => _endPrize;
    public IReadOnlyList<Question> Batch => questions;

    /// <summary>The game settings' time limit of a question, read afresh each time.</summary>
    public static float MaxTimer => ServerSettings.GameSettings?.quizMaxTimer is > 0f and var t ? t : FallbackMaxTimer;

    private static AdSettings? AdRules => ServerSettings.GameSettings?.adSettings;

    private bool BatchHasMore => _round - _batchStart < questions.Count;

    protected override void Awake()
    {
        QuizScreen.Ads = Ads;
        QuizScreen.CloseButton.RemoveAllClicks();
        QuizScreen.CloseButton.AddClick(Close);
    }

    // --- start

    /// <summary>Starts the quiz for the prize the wheel chose.</summary>
    public void StartQuiz(Collectable collectable)
    {
        ArgumentNullException.ThrowIfNull(collectable);
        // one quiz per screen set: the lobby builds a fresh set for the next one
        if (Phase != QuizPhase.NotStarted)
        {
            Debug.Log("Quiz - this quiz screen has already started a quiz", LogLevel.Warning);
            return;
        }

        collectable.HasCompletedNewWhole = false;
        collectable.CompletedAtQuizStart = collectable.CompletedWhole;
        HalvoEvents.RecordTransition(QuizLocation);
        _endPrize = collectable;
        _carryOverTickets = 0;
        _round = 0;
        _tickets = 0;
        _batchStart = 0;
        questions = [];
        QuizScreen.StartQuiz(collectable.description, 0);
        QuizScreen.UpdateTimer(MaxTimer, 1f);
        JuiceExtention.SlideScreenIn(QuizScreen.Node, fromLeft: true); // in from the right
        HalvoCommon.ShowLoading();
        HalvoEvents.RecordEvent(QuizLocation, "Quiz_Started", null, collectable.displayName);
        RequestBatch(true);
        Event.Raise(Event.SetWalletClickable, false);
    }

    private void RequestBatch(bool startNewQuiz)
    {
        _startNewQuiz = startNewQuiz;
        SetPhase(QuizPhase.LoadingBatch);
        var payload = new QuizStartPayload { prize = _endPrize!.id, startNewQuiz = startNewQuiz };
        HalvoCommon.CallServer<QuestionResponse>(ServerRequestType.AWS, QuestionStartedFunction, payload, OnBatch);
    }

    private void OnBatch(string? error, QuestionResponse? response)
    {
        if (IsDestroyed || Phase != QuizPhase.LoadingBatch)
            return;
        HalvoCommon.HideLoading();
        var batch = response?.questions?.Where(q => q is not null && q.answers is { Length: > 0 }).ToList();
        if (!string.IsNullOrEmpty(error) || batch is null || batch.Count == 0)
        {
            Debug.Log(string.IsNullOrEmpty(error) ? "Quiz - the batch held no questions" : "Quiz - " + error,
                string.IsNullOrEmpty(error) ? LogLevel.Warning : LogLevel.Error);
            SetPhase(QuizPhase.BatchFailed);
            var retryNew = _startNewQuiz;
            QuizScreen.ShowProblem(string.IsNullOrEmpty(error) ? NoQuestionsText : ConnectionProblemText, EndQuizCaption,
                () =>
                {
                    HalvoCommon.ShowLoading();
                    RequestBatch(retryNew);
                },
                Close);
            return;
        }

        questions = batch;
        _batchStart = _round;
        StartQuestionAfter(0f);
    }

    // --- questions

    private void StartQuestionAfter(float delay)
    {
        SetPhase(QuizPhase.WaitingForQuestion);
        StopCoroutine(_pending);
        _pending = StartCoroutine(StartQuestion(delay));
    }

    private IEnumerator StartQuestion(float delay)
    {
        if (delay > 0f)
            yield return Wait.Seconds(delay);
        _pending = null;
        _questionStarted = true;
        _currentTimer = MaxTimer;
        var index = _round - _batchStart;
        _round++;

        var answered = QuestionsAnswered();
        if (InterstitialRules.IsAfterCorrectAnswerDue(AdRules, answered) && Ads.IsAnInterstitialLoaded())
        {
            _questionStarted = false;
            SetPhase(QuizPhase.InterstitialBeforeQuestion);
            var shown = false;
            void Show()
            {
                if (shown || IsDestroyed)
                    return;
                shown = true;
                ShowQuestion(index);
            }
            Ads.ShowInterstitial(Show, Show, AdPlacements.AfterCorrect(answered));
        }
        else
        {
            ShowQuestion(index);
        }
    }

    private void ShowQuestion(int index)
    {
        QuizScreen.UpdateTimer(_currentTimer, 1f);
        QuizScreen.StartQuestion(_round, questions[index], QuestionAnswered);
        _questionStarted = true;
        SetPhase(QuizPhase.QuestionRunning);
    }

    protected override void Update()
    {
        // frames may go on while the app is paused (a desktop window without focus); the time away is
        // taken off in one go on resume, so it must not also run down here
        if (!_questionStarted || Host.Paused)
            return;
        if (_currentTimer > 0f)
        {
            _currentTimer -= Time.DeltaTime;
        }
        else
        {
            _currentTimer = 0f;
            QuestionAnswered("", null);
        }

        QuizScreen.UpdateTimer(_currentTimer, _currentTimer / MaxTimer);
    }

    // --- answers

    /// <summary>An answer button was pressed, or the time ran out (empty answer, no button).</summary>
    public void QuestionAnswered(string answer, Node? selected)
    {
        if (Phase != QuizPhase.QuestionRunning)
            return;
        _answer = answer ?? "";
        _selected = selected;
        QuizScreen.AnswerClicked();
        _questionStarted = false;
        SendAnswer();
    }

    private void SendAnswer()
    {
        SetPhase(QuizPhase.WaitingForVerdict);
        var payload = new AnswerQuestionPayload { prize = _endPrize!.id, answer = _answer };
        HalvoCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, QuestionAnsweredFunction, payload, OnVerdict);
    }

    private void OnVerdict(string? error, AnswerQuestionResponse? response)
    {
        if (IsDestroyed || Phase != QuizPhase.WaitingForVerdict)
            return;
        if (!string.IsNullOrEmpty(error) || response is null)
        {
            // nothing is counted until a verdict arrives, so sending the same answer again loses nothing
            Debug.Log("Quiz - the answer was not judged: " + (string.IsNullOrEmpty(error) ? "no reply" : error), LogLevel.Error);
            SetPhase(QuizPhase.VerdictFailed);
            QuizScreen.ShowProblem(ConnectionProblemText, EndQuizCaption, SendAnswer, EndAfterFailedAnswer);
            return;
        }

        Verdict(response);
    }

    private void Verdict(AnswerQuestionResponse r)
    {
        var prize = _endPrize!;
        HalvoEvents.RecordEvent(QuizLocation, r.correct ? "Question_Correct" : "Question_Incorrect", null, prize.displayName);
        HalvoEvents.RecordEvent(QuizLocation, "Question_Answered", null, prize.displayName);
        if (r.correct)
        {
            Event.Raise(Event.SetWalletJuiceStartPosition, _selected, -1);
            _tickets++;
            prize.amount += 1;
            Prefs.SetBool(EnteredDrawKey, true);
            CorrectSound?.Play();
            Hooks.Invoke(OnAnsweredCorrect, "Quiz - correct answer listener: ");
            if (BatchHasMore)
                StartQuestionAfter(NextQuestionDelay);
            else
                FinishBatch();
            Event.Raise(Event.OnServerResponse, (BaseResponse)r, "");
        }
        else
        {
            WrongSound?.Play();
            if (AdRules?.interAfterIncorrectAnswer == true && Ads.IsAnInterstitialLoaded())
            {
                SetPhase(QuizPhase.EndingBatch);
                _pending = StartCoroutine(WrongAnswerAd());
            }
            else
            {
                FinishBatch();
            }
        }

        QuizScreen.AnswerQuestion(_answer, r.correctAnswer, r.correct, _tickets);
    }

    private IEnumerator WrongAnswerAd()
    {
        yield return Wait.Seconds(WrongAnswerAdDelay);
        _pending = null;
        var done = false;
        void Next()
        {
            if (done || IsDestroyed)
                return;
            done = true;
            FinishBatch();
        }
        Ads.ShowInterstitial(Next, Next, AdPlacements.WrongAnswer);
    }

    private void FinishBatch()
    {
        SetPhase(QuizPhase.EndingBatch);
        StopCoroutine(_pending);
        _pending = StartCoroutine(FinishBatchRoutine());
    }

    private IEnumerator FinishBatchRoutine()
    {
        yield return Wait.Seconds(BatchEndDelay);
        _pending = null;
        QuizScreen.CloseScreen();
        ShowContinueScreen();
    }

    private void ShowContinueScreen()
    {
        SetPhase(QuizPhase.ContinueScreen);
        ContinueScreen.ShowScreen(_endPrize!.Icon, _tickets, WatchAdToContinue, EndAction);
    }

    private Action EndAction => _tickets != 0 ? GoToBoostScreen : Leave;

    // the answer never reached a verdict and the player gives up: keep what was earned and end
    private void EndAfterFailedAnswer()
    {
        if (Phase != QuizPhase.VerdictFailed)
            return;
        QuizScreen.CloseScreen();
        if (_tickets != 0)
            ShowBoostScreen();
        else
            Leave();
    }

    // --- closing a question

    /// <summary>The close button: the question counts as missed and the continue screen opens.</summary>
    public void Close()
    {
        if (Phase is not (QuizPhase.QuestionRunning or QuizPhase.BatchFailed))
            return;
        HalvoCommon.ShowLoading();
        QuizScreen.AnswerClicked();
        QuizScreen.HideProblem();
        _questionStarted = false;
        StopCoroutine(_pending);
        _pending = null;
        SetPhase(QuizPhase.Closing);
        var payload = new AnswerQuestionPayload { prize = _endPrize!.id, answer = "" };
        HalvoCommon.CallServer<AnswerQuestionResponse>(ServerRequestType.AWS, QuestionAnsweredFunction, payload, OnClosed);
    }

    // whatever the reply says: the run is over either way
    private void OnClosed(string? error, AnswerQuestionResponse? response)
    {
        if (IsDestroyed || Phase != QuizPhase.Closing)
            return;
        HalvoCommon.HideLoading();
        QuizScreen.CloseScreen();
        if (AdRules?.interAfterCloseQuestion == true && Ads.IsAnInterstitialLoaded())
        {
            var shown = false;
            void Show()
            {
                if (shown || IsDestroyed)
                    return;
                shown = true;
                ShowContinueScreen();
            }
            SetPhase(QuizPhase.EndingBatch);
            Ads.ShowInterstitial(Show, Show, AdPlacements.CloseQuestion);
        }
        else
        {
            ShowContinueScreen();
        }
    }

    // --- playing on

    /// <summary>The continue screen's play-on button: a rewarded ad, then <see cref="Continue"/>.</summary>
    public void WatchAdToContinue()
    {
        if (Phase != QuizPhase.ContinueScreen)
            return;
        if (Ads.IsARewardVideoLoaded())
            Ads.ShowRewardedVideo(Continue, null, AdPlacements.PlayOn);
        else
            Ads.LoadAds();
    }

    /// <summary>The play-on reward: back to the quiz screen with the next question or a new batch.</summary>
    public void Continue()
    {
        if (IsDestroyed || Phase != QuizPhase.ContinueScreen)
            return;
        ContinueScreen.CloseScreen(true);
        JuiceExtention.SlideScreenIn(QuizScreen.Node, fromLeft: false); // in from the left
        Ads.DisplayBanner();
        if (BatchHasMore)
        {
            // a miss on the very first question asks it again
            if (_round == 1)
                _round = 0;
            StartQuestionAfter(ContinueDelay);
        }
        else
        {
            // the start-of-batch text shows the quiz's real total (every batch's tickets are already in it)
            _carryOverTickets = _tickets;
            QuizScreen.StartQuiz(_endPrize!.description, _carryOverTickets);
            HalvoCommon.ShowLoading();
            RequestBatch(false);
        }
    }

    // --- ending

    /// <summary>The continue screen's end button when the quiz earned tickets.</summary>
    public void GoToBoostScreen()
    {
        if (Phase != QuizPhase.ContinueScreen)
            return;
        ContinueScreen.CloseScreen(false);
        ShowBoostScreen();
    }

    private void ShowBoostScreen()
    {
        SetPhase(QuizPhase.BoostScreen);
        EndScreen.SetScreen(_endPrize!.Icon, _tickets, BoostTickets, Leave);
    }

    /// <summary>The boost button: a rewarded ad for five times the tickets.</summary>
    public void BoostTickets()
    {
        if (Phase != QuizPhase.BoostScreen)
            return;
        if (Ads.IsARewardVideoLoaded())
            Ads.ShowRewardedVideo(OnBoostSuccess, null, AdPlacements.TicketBoost);
        else
            Ads.LoadAds();
    }

    public void OnBoostSuccess()
    {
        if (IsDestroyed || Phase != QuizPhase.BoostScreen)
            return;
        var prize = _endPrize!;
        var t = _tickets;
        _tickets = BoostFactor * t;
        prize.amount += (BoostFactor - 1) * t;
        prize.CompletedAfterQuizEnd = prize.CompletedWhole;
        HalvoCommon.HideLoading();
        EndScreen.ShowTickets(_tickets);
        if (_tickets > 0)
            EnterDraw(prize);
        StartFinishing();
    }

    /// <summary>Ends the quiz without a boost.</summary>
    public void Leave()
    {
        if (Phase is not (QuizPhase.ContinueScreen or QuizPhase.BoostScreen or QuizPhase.VerdictFailed))
            return;
        var prize = _endPrize!;
        Hooks.Invoke(OnGoingToLeave, "Quiz - leave listener: ");
        prize.CompletedAfterQuizEnd = prize.CompletedWhole;
        HalvoEvents.RecordEvent(QuizLocation, "Quiz_Finished", null, prize.displayName);
        if (_tickets > 0)
            EnterDraw(prize);
        StartFinishing();
        Event.Raise(Event.SetWalletClickable, true);
    }

    // the event's number is the quiz's ticket total: earlier batches are already inside it
    private void EnterDraw(Collectable prize)
    {
        Prefs.SetBool(EnteredDrawKey, true);
        HalvoEvents.RecordEvent(QuizLocation, "Draw_Entered", _tickets, prize.displayName);
    }

    private void StartFinishing()
    {
        SetPhase(QuizPhase.Finishing);
        StopCoroutine(_pending);
        _pending = StartCoroutine(UnlockAndFinish());
    }

    private IEnumerator UnlockAndFinish()
    {
        EndScreen.SpawnTickets(Math.Min(_tickets, MaxFlyingTickets));
        yield return Wait.Until(() => EndScreen.ticketsFinished);
        _pending = null;

        var locked = (ServerSettings.GameSettings?.collectables ?? []).Where(c => c is not null && !c.IsUnlocked).ToArray();
        var record = new FinishQuizResponse
        {
            unlockedPrize = locked.Length > 0 && _tickets > 0 ? locked[GameRandom.Range(0, locked.Length)] : null,
            prizeId = _endPrize!.id,
            totalTickets = _tickets,
            unlockedAll = locked.Length == 0,
        };
        SetPhase(QuizPhase.Finished);
        Event.Raise(Event.SetWalletClickable, true);
        Hooks.Invoke(QuizFinished, record, "Quiz - finished listener: ");
    }

    /// <summary>Testing aid: fifty tickets for the prize at once.</summary>
    public void ForceAddTickets()
    {
        if (_endPrize is null)
            return;
        _endPrize.amount += ForcedTickets;
        _tickets += ForcedTickets;
        Prefs.SetBool(EnteredDrawKey, true);
        CorrectSound?.Play();
    }

    // --- pause

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _leaveTime = CurrentNow();
            return;
        }

        // time in the background counts against the question
        if (_questionStarted && _leaveTime is { } left)
            _currentTimer -= (float)(CurrentNow() - left).TotalSeconds;
        _leaveTime = null;
    }

    private DateTime CurrentNow()
    {
        if (Now is not null)
            return Now();
        if (Halvo.AWS.CurrentTime.IsDone && Halvo.AWS.CurrentTime.Instance is { IsDestroyed: false } server)
            return server.GetCurrentTime();
        return Host.WallClock.UtcNow;
    }

    private void SetPhase(QuizPhase phase)
    {
        Phase = phase;
        QuizScreen.SetCloseInteractable(phase is QuizPhase.QuestionRunning or QuizPhase.BatchFailed);
    }

    /// <summary>Forgets every subscriber of the process-wide events (tests, a fresh game).</summary>
    public static void ResetEvents()
    {
        OnAnsweredCorrect = null;
        QuizFinished = null;
        OnGoingToLeave = null;
    }
}
