/*
 * Builds the real quiz screens on a headless host for one test and offers the moves a player
 * makes, such as answering, playing on and leaving. The constructor first clears the static state,
 * then sets the prizes and settings, hooks the static events into lists and counters, and last
 * builds the layout and steps one frame. Answers and buttons are clicked through the driver, and
 * the waits step frames until the controller reaches a phase. Dispose clears the statics again for
 * the next test.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Game.QuizEnd;
using Halvo;
using Halvo.Wallet;
using QuizScreen = Corvana.Game.Quiz.Quiz;

namespace Corvana.Tests.Game.Quiz;

/// <summary>The real quiz screen set on a headless host, the backend's quiz rules behind a fake transport, and ads ended by hand.</summary>
internal sealed class QuizRig : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private static readonly string Nothing = Path.Combine(Path.GetTempPath(), "corvana-quiz-no-assets");

    public QuizRig(float maxTimer = 10f, AdSettings? adSettings = null, bool allUnlocked = false)
    {
        Log = GlobalState.Reset();
        Event.Reset();
        QuizController.ResetEvents();
        QuizFinishController.ResetEvents();
        // A fixed seed makes random choices through GameRandom the same on each run.
        GameRandom.Shared = new Random(3);
        HalvoCommon.GameName = "Corvana";
        Prize = new Collectable { id = "headphones", displayName = "Headphones", description = "Win some headphones", startUnlocked = true, ticketsRequired = 10 };
        Collectables =
        [
            Prize,
            new Collectable { id = "laptop", displayName = "Laptop", ticketsRequired = 10, startUnlocked = allUnlocked },
            new Collectable { id = "camera", displayName = "Camera", ticketsRequired = 10, startUnlocked = allUnlocked },
        ];
        // The settings hold the same objects as Collectables, so a test can read the tickets
        // earned straight from Prize.
        ServerSettings.GameSettings = new ServerSettings.Settings
        {
            quizMaxTimer = maxTimer,
            adSettings = adSettings ?? new AdSettings(),
            collectables = Collectables,
        };

        Driver = new HeadlessDriver(Wall);
        // The server shares the driver's clock and the screen's timer length, so stepping frames
        // moves both sides in time together.
        Server = new FakeQuizServer(Driver.Host, Driver.Clock, maxTimer);
        HalvoEvents.Subscribe(e => Events.Add(e));
        QuizController.OnAnsweredCorrect += () => CorrectAnswers++;
        QuizController.QuizFinished += r => Finished.Add(r);
        Event.SetWalletClickable = c => WalletClickable.Add(c);
        Event.OnServerResponse = (r, source) => WalletReplies.Add(r);
        // Keeps a balance of shows and hides: 1 while loading is up, 0 when each show has been
        // hidden.
        HalvoCommon.ShowLoading = () => LoadingShown++;
        HalvoCommon.HideLoading = () => LoadingShown--;

        Root = QuizLayout.Build(new QuizLayoutOptions
        {
            Pictures = new Pictures(Nothing),
            Audio = new AudioSystem(new SilentAudioDevice(), Nothing),
            Ads = Ads,
            QuestionsAnswered = () => CorrectAnswers,
            Now = () => Wall.UtcNow,
        });
        Driver.Host.AddRoot(Root);
        Controller = Root.RequireComponent<QuizController>();
        Driver.Step();
    }

    public CaptureLogSink Log { get; }
    public ManualWallClock Wall { get; } = new(Start);
    public HeadlessDriver Driver { get; }
    public FakeQuizServer Server { get; }
    public FakeQuizAds Ads { get; } = new();
    public Node Root { get; }
    public QuizController Controller { get; }
    public QuizScreen Screen => Controller.QuizScreen;
    public ContinueScreenController ContinueScreen => Controller.ContinueScreen;
    public EndScreenController BoostScreen => Controller.EndScreen;
    public Collectable Prize { get; }
    public Collectable[] Collectables { get; }
    public List<EventData> Events { get; } = [];
    public List<FinishQuizResponse> Finished { get; } = [];
    public List<bool> WalletClickable { get; } = [];
    public List<BaseResponse> WalletReplies { get; } = [];
    public int CorrectAnswers { get; private set; }
    public int LoadingShown { get; private set; }

    public IEnumerable<EventData> Recorded(string description) => Events.Where(e => e.eventDescription == description);

    /// <summary>Starts the quiz and plays until the first question can be answered.</summary>
    public void StartQuiz()
    {
        Controller.StartQuiz(Prize);
        WaitForAnswers();
    }

    /// <summary>Steps until a question is on screen with its answers pressable.</summary>
    public void WaitForAnswers(float maxSeconds = 5f) =>
        Driver.RunUntil(() => Controller.Phase == QuizPhase.QuestionRunning && Screen.AnswersGroup.Interactable && Screen.AnswersGroup.Alpha >= 1f,
            maxSeconds, "a question to answer");

    public AnswerButton Button(string answer) => Screen.Buttons.Single(b => b.Answer == answer);

    /// <summary>Presses the answer (through the pointer) and waits for the verdict.</summary>
    public void Answer(string answer)
    {
        Driver.Click(Button(answer).Node);
        // The click leaves the phase at WaitingForVerdict, since replies come on a later frame.
        // The wait also ends on VerdictFailed, so a failed call returns normally and the test
        // checks the phase.
        Driver.RunUntil(() => Controller.Phase != QuizPhase.WaitingForVerdict, 2f, "the verdict");
    }

    /// <summary>
    /// The server opens a question before the screen lets it be answered, so call WaitForAnswers
    /// first; having an open question here does not mean its buttons can be pressed.
    /// </summary>
    public void AnswerCorrectly() => Answer(Server.OpenCorrectAnswer ?? throw new InvalidOperationException("The server has no open question."));

    public void AnswerWrongly() => Answer(Server.OpenWrongAnswer ?? throw new InvalidOperationException("The server has no open question."));

    /// <summary>Answers <paramref name="count"/> questions right, each as soon as it can be pressed.</summary>
    public void AnswerCorrectly(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Waiting comes before each answer, not after the last, since the last may end the
            // batch and bring the continue screen instead.
            WaitForAnswers();
            AnswerCorrectly();
        }
    }

    /// <summary>Steps until the continue screen is up and has slid in.</summary>
    public void WaitForContinueScreen()
    {
        Driver.RunUntil(() => Controller.Phase == QuizPhase.ContinueScreen && ContinueScreen.Node.ActiveSelf, 5f, "the continue screen");
        // Gives the screen time to slide in after its node turns active.
        Driver.RunFor(0.35f);
    }

    /// <summary>Plays on from the continue screen through a granted rewarded ad.</summary>
    public void PlayOn()
    {
        Driver.Click(ContinueLayout.KeepPlayingName);
        // Throws if the click brought up no rewarded ad. The next question is not ready yet on
        // return, so callers wait for it.
        Ads.EndRewarded(RewardedEnd.Granted);
    }

    /// <summary>Takes the continue screen's end button once it can be pressed.</summary>
    public void EndFromContinueScreen(string button)
    {
        // The screen's buttons are locked for a while after it opens, and a click before that
        // would be lost.
        Driver.RunFor(ContinueScreenController.ButtonsLockedFor);
        Driver.Click(button);
    }

    public void Dispose()
    {
        // The host stops first, then the static hooks go, so that nothing from this rig reaches
        // the next test.
        Driver.Host.Shutdown();
        QuizController.ResetEvents();
        QuizFinishController.ResetEvents();
        Event.Reset();
        HalvoCommon.Reset();
        ServerSettings.GameSettings = null;
    }
}
