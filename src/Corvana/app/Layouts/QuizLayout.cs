/*
 * Builds the screens of a running quiz and gives the controllers the nodes, labels and sounds they
 * work with. Build fills in defaults, makes the quiz, continue and boost screens under one root,
 * and adds the QuizController last, since it refers to all three. BuildQuizScreen puts the quiz
 * screen together from two question cards, an answer area and a problem panel; answer buttons are
 * not made there but through a factory that the Quiz component receives. The helpers at the end
 * are also used by the end-of-quiz layout, so a change to them shows in both.
 */
using System.Numerics;
using Corvana.Engine.Animation;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.Quiz;
using Corvana.Game.QuizEnd;
using Corvana.Presentation.Audio;

namespace Corvana.App.Layouts;

/// <summary>What the quiz screen set is built with; everything has a default for the real game.</summary>
public sealed record QuizLayoutOptions
{
    /// <summary>
    /// Null picks AudioSystem.Default; likewise Pictures.Default and AdControllerAds.Instance for
    /// the two below. Build resolves them once and passes the results on, so the screens share the
    /// same instances.
    /// </summary>
    public AudioSystem? Audio { get; init; }
    public Pictures? Pictures { get; init; }
    public ILobbyAds? Ads { get; init; }

    /// <summary>Correct answers this run; the lobby's count when unset.</summary>
    public Func<int>? QuestionsAnswered { get; init; }

    /// <summary>The clock a pause is measured with; the server clock (or the host's) when unset.</summary>
    public Func<DateTime>? Now { get; init; }
}

/// <summary>
/// The quiz screen set: the quiz screen with its timer, question card and answers, the continue screen and the
/// boost screen, all full-screen under one root that carries the <see cref="QuizController"/>.
/// </summary>
public static class QuizLayout
{
    public const string RootName = "QuizScreens";
    public const string ScreenName = "QuizScreen";
    public const string CloseName = "CloseQuestion";
    public const string AnswerName = "Answer";
    public const string RetryName = "Retry";
    public const string EndName = "EndQuiz";
    /// <summary>
    /// Seconds for both card movements of a question change. They run side by side, so this is also
    /// the length of the whole slide.
    /// </summary>
    public const float CardSlideTime = 0.45f;

    public static readonly Color Sky = Color.FromHex("#4C1DB8");
    public static readonly Color SkyLow = Color.FromHex("#7B3FF2");
    public static readonly Color CardColor = Color.White;
    public static readonly Color AnswerColor = Color.FromHex("#F4F0FF");
    /// <summary>
    /// This and the two colours below are not set on the answer's own panel: they belong to
    /// overlays that are switched on over AnswerColor, so hiding an overlay brings the plain answer
    /// back.
    /// </summary>
    public static readonly Color ChosenColor = Color.FromHex("#6D28D9");
    public static readonly Color CorrectColor = Color.FromHex("#22C55E");
    public static readonly Color WrongColor = Color.FromHex("#FF5A5F");
    public static readonly Color TimerTrack = Color.FromHex("#2A1260").WithAlpha(0.55f);
    public static readonly Color TimerFill = Color.FromHex("#FFC531");

    /// <summary>Builds the set; the controller sits on the returned root, every screen starts hidden.</summary>
    public static Node Build(QuizLayoutOptions? options = null)
    {
        // Options left out altogether behave like options with nothing set.
        var o = options ?? new QuizLayoutOptions();
        var pictures = o.Pictures ?? Pictures.Default;
        var audio = o.Audio ?? AudioSystem.Default;
        var ads = o.Ads ?? AdControllerAds.Instance;

        var root = new Node(RootName);
        root.Rect.Stretch();
        var quiz = BuildQuizScreen(root, pictures, audio);
        // BuildQuizScreen takes no ads, so they are set here. The quiz and the controller must get
        // the same object.
        quiz.Ads = ads;
        var cont = ContinueLayout.Build(root, pictures);
        var boost = BoostLayout.Build(root, pictures, audio);

        // The default for QuestionsAnswered reads the lobby's count whenever it is called, so it
        // follows the count instead of freezing its value at build time. Now is passed on even
        // when null, which leaves the choice of clock to the controller.
        root.AddComponent(new QuizController
        {
            QuizScreen = quiz,
            ContinueScreen = cont,
            EndScreen = boost,
            Ads = ads,
            QuestionsAnswered = o.QuestionsAnswered ?? (static () => Spinner.QuestionsAnswered),
            Now = o.Now,
            CorrectSound = Sound(audio, "correct-answer"),
            WrongSound = Sound(audio, "wrong-answer"),
        });
        return root;
    }

    // --- the quiz screen

    private static Quiz BuildQuizScreen(Node root, Pictures pictures, AudioSystem audio)
    {
        // the glow stays below the answers instead of cutting across them
        var screen = Backdrop(root, ScreenName, Sky, SkyLow, glowTop: 1690);

        // top bar: close, prize, tickets
        var close = Child(screen, CloseName, new Vector2(0f, 0f), new Vector2(110, 110), new Vector2(40, 60));
        // a solid round button like the lobby's: the red cross was faint on a see-through one
        close.AddComponent(new Panel { Color = Color.White, CornerRadius = 55 });
        var closeButton = close.AddComponent(new Button { PressedScale = 0.92f });
        Icon(Child(close, "Cross", new Vector2(0.5f, 0.5f), new Vector2(56, 56)), pictures, "cross");

        // Centred on a 1080-wide canvas, this box ends at x 790, exactly where the tickets pill
        // starts (1080 - 40 - 250). A long prize text therefore has to wrap and shrink, down to
        // size 26, and the box can't be widened without moving the pill.
        var prize = LayoutKit.Text(Child(screen, "PrizeText", new Vector2(0.5f, 0f), new Vector2(500, 120), new Vector2(0, 55)),
            "", 40, Color.White, font: LayoutKit.TitleFont);
        prize.Wrap = true;
        prize.AutoSize = true;
        prize.MinFontSize = 26;

        var pill = Child(screen, "TicketsPill", new Vector2(1f, 0f), new Vector2(250, 90), new Vector2(-40, 70));
        pill.AddComponent(new Panel { Color = Theme.Ink.WithAlpha(0.6f), CornerRadius = 45 });
        Icon(Child(pill, "Ticket", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(16, 0)), pictures, "ticket");
        var tickets = LayoutKit.Text(Child(pill, "TicketsText", new Vector2(1f, 0.5f), new Vector2(160, 80), new Vector2(-14, 0)),
            "0 tickets", 34, Color.White, font: LayoutKit.ButtonFont);
        // two-figure counts shrink to stay in the pill
        tickets.AutoSize = true;
        tickets.MinFontSize = 24;

        // timer: a round face with the seconds, a bar either side filling towards it
        var timer = Child(screen, "Timer", new Vector2(0.5f, 0f), new Vector2(1000, 170), new Vector2(0, 210));
        var left = Child(timer, "TimerBarLeft", new Vector2(0.5f, 0.5f), new Vector2(380, 34), new Vector2(-300, 0));
        left.Rect.Rotation = 180f; // mirrored: both bars drain towards the outer edges
        var leftBar = left.AddProgressBar(TimerTrack, TimerFill, 17);
        var right = Child(timer, "TimerBarRight", new Vector2(0.5f, 0.5f), new Vector2(380, 34), new Vector2(300, 0));
        var rightBar = right.AddProgressBar(TimerTrack, TimerFill, 17);
        // Both bars start full. They mirror each other only as long as they are given the same
        // value.
        leftBar.Value = 1f;
        rightBar.Value = 1f;
        var face = Child(timer, "TimerFace", new Vector2(0.5f, 0.5f), new Vector2(170, 170));
        face.AddComponent(new Panel { Color = Color.White, CornerRadius = 85 });
        // The ring is made of stacked discs: 170 white, 146 coloured, 126 white. What stays
        // visible of the coloured one is a band 10 wide, inside a white rim of 12. Its panel goes
        // to the quiz as TimerRing, so recolouring it leaves the white discs alone.
        var ring = Child(face, "Ring", new Vector2(0.5f, 0.5f), new Vector2(146, 146));
        var ringPanel = ring.AddComponent(new Panel { Color = TimerFill, CornerRadius = 73 });
        var inner = Child(face, "Inner", new Vector2(0.5f, 0.5f), new Vector2(126, 126));
        inner.AddComponent(new Panel { Color = Color.White, CornerRadius = 63 });
        var timerText = LayoutKit.Text(Stretched(face, "TimerText"), "", 70, Theme.Ink, font: LayoutKit.TitleFont);

        // the question card and the next card that slides in over it
        var cards = Child(screen, "Cards", new Vector2(0.5f, 0f), new Vector2(1080, 520), new Vector2(0, 420));
        var (card, number, question) = QuestionCard(cards, "Card");
        // Added after the first card, so it covers that card while sliding in. It waits one canvas
        // width to the right.
        var (nextCard, nextNumber, nextQuestion) = QuestionCard(cards, "NextCard");
        nextCard.Rect.AnchoredPosition = new Vector2(1080, 0);
        var animation = cards.AddComponent<NamedAnimation>();
        // The two cards swap roles for the length of one slide: the next card goes from 1080 to 0
        // while the current one goes from 0 to -1080, and then both jump back. The player sees the
        // new question on the next card first and on the current card afterwards.
        animation.Add(Quiz.QuestionAnimationName, owner => owner.Sequence()
            .AppendCallback(() =>
            {
                // Puts both cards at their starting places first, so a run that was cut short
                // halfway can't leave the next one starting from the wrong position.
                nextCard.Rect.AnchoredPosition = new Vector2(1080, 0);
                card.Rect.AnchoredPosition = Vector2.Zero;
            })
            .Append(nextCard.AnchoredMoveTo(Vector2.Zero, CardSlideTime).SetEase(Ease.OutBack))
            .Join(card.AnchoredMoveTo(new Vector2(-1080, 0), CardSlideTime).SetEase(Ease.InQuad))
            .AppendCallback(() =>
            {
                // the card takes the new texts (the quiz sets them) and the next card goes back off-screen
                card.Rect.AnchoredPosition = Vector2.Zero;
                // Both jumps happen in the same callback, so the change goes unseen only if the
                // two cards show the same number and question by then. With old texts on the
                // current card, the previous question would reappear.
                nextCard.Rect.AnchoredPosition = new Vector2(1080, 0);
            }));

        // answers
        var answers = Child(screen, "Answers", new Vector2(0.5f, 0f), new Vector2(900, 700), new Vector2(0, 990));
        // The answers start invisible and can't be pressed. The quiz gets this group to change
        // both, so new buttons need no state of their own for it.
        var group = answers.AddComponent(new AlphaGroup { Alpha = 0f, Interactable = false });
        // Four answers, for example, take 4 x 150 + 3 x 26 = 678 of the 700 height. Starting at
        // 990 they end at 1668, just above the glow that begins at 1690.
        answers.AddComponent(new RowLayout { Direction = LayoutDirection.Vertical, Spacing = 26, ControlCrossSize = true });
        var click = Sound(audio, "answer-click");
        // Loaded once here and captured by the answer factory, so making the buttons for a new
        // question doesn't load the pictures again.
        var ticketPicture = LoadPicture(pictures, "ticket");
        var checkPicture = LoadPicture(pictures, "check");

        // Added after the cards and answers, so that its shade covers them when it is shown.
        var (problem, problemText, retry, end) = ProblemPanel(screen, pictures);

        var quiz = screen.AddComponent(new Quiz
        {
            PrizeText = prize,
            TicketsText = tickets,
            TimerText = timerText,
            TimerBarLeft = leftBar,
            TimerBarRight = rightBar,
            NextNumberText = nextNumber,
            NextQuestionText = nextQuestion,
            NumberText = number,
            QuestionText = question,
            QuestionAnimation = animation,
            AnswersPanel = answers,
            AnswersGroup = group,
            AnswerTemplate = parent => AnswerButtonTemplate(parent, ticketPicture, checkPicture, click),
            CloseButton = closeButton,
            ProblemPanel = problem,
            ProblemText = problemText,
            RetryButton = retry,
            EndButton = end,
            WhooshSound = Sound(audio, "question-whoosh"),
            TickSound = Sound(audio, "timer-tick"),
            TimerFace = face,
            TimerRing = ringPanel,
        });
        // Hidden until the quiz is started; Build relies on this for its promise that no screen
        // shows at first.
        screen.SetActive(false);
        return quiz;
    }

    /// <summary>
    /// The card node draws nothing itself. Shadow and face are children, so moving the node in the
    /// slide carries all the parts along.
    /// </summary>
    private static (Node Card, Label Number, Label Question) QuestionCard(Node parent, string name)
    {
        var card = Child(parent, name, new Vector2(0.5f, 0.5f), new Vector2(920, 500));
        var shadow = Child(card, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(920, 500), new Vector2(0, 14));
        shadow.AddComponent(new Panel { Color = Theme.Ink.WithAlpha(0.35f), CornerRadius = 48 });
        var face = Stretched(card, "Face");
        face.AddComponent(new Panel { Color = CardColor, CornerRadius = 48 });
        // Sticks out 30 above the card and reaches 50 into it. The question box runs from 80 to
        // 460 of the 500 height, so the two don't meet.
        var badge = Child(card, "Badge", new Vector2(0.5f, 0f), new Vector2(190, 80), new Vector2(0, -30));
        badge.AddComponent(new Panel { Color = Theme.Sun, CornerRadius = 40 });
        var number = LayoutKit.Text(Stretched(badge, "Number"), "", 44, Theme.Ink, font: LayoutKit.TitleFont);
        var question = LayoutKit.Text(Child(card, "Question", new Vector2(0.5f, 0.5f), new Vector2(820, 380), new Vector2(0, 20)),
            "", 54, Theme.Ink, font: LayoutKit.TitleFont);
        question.Wrap = true;
        question.AutoSize = true;
        question.MinFontSize = 30;
        return (card, number, question);
    }

    /// <summary>
    /// Makes one answer button at the end of the parent and returns its component with the text
    /// still blank. The pictures and the click sound may be null when they could not be loaded.
    /// </summary>
    private static AnswerButton AnswerButtonTemplate(Node parent, Picture? ticket, Picture? check, AudioEvent? click)
    {
        // buttons of the last question are on their way out
        var index = parent.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
        var node = new Node(AnswerName + " " + (index + 1));
        parent.AddChild(node);
        node.Rect.SizeDelta = new Vector2(900, 150);
        node.AddComponent(new Panel { Color = AnswerColor, CornerRadius = 40 });
        // The button's built-in click is off because the answer has its own ClickSound, handed
        // over below; with both on, a press would sound twice.
        var button = node.AddComponent(new Button { PressedScale = 0.97f, PlaysClickSound = false });

        // The overlays come before the key, text and tick, so those stay readable on top of the
        // colour. Among themselves the later one wins: correct or incorrect hides chosen.
        var chosen = Overlay(node, "Chosen", ChosenColor);
        var correct = Overlay(node, "Correct", CorrectColor);
        var incorrect = Overlay(node, "Incorrect", WrongColor);

        var key = Child(node, "Key", new Vector2(0f, 0.5f), new Vector2(64, 64), new Vector2(28, 0));
        key.AddComponent(new Panel { Color = Theme.Ink.WithAlpha(0.12f), CornerRadius = 32 });
        LayoutKit.Text(Stretched(key, "KeyText"), (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 34, Theme.Ink, font: LayoutKit.ButtonFont);

        // Runs from x 120 to 780 of the 900-wide button, between the key, which ends at 92, and
        // the tick, which starts at 790. Long answers wrap and then shrink down to size 26.
        var text = LayoutKit.Text(Child(node, "Text", new Vector2(0.5f, 0.5f), new Vector2(660, 130)), "", 44, Color.Black, font: LayoutKit.ButtonFont);
        text.Wrap = true;
        text.AutoSize = true;
        text.MinFontSize = 26;

        // The tick and the ticket below take the same spot at the right edge. Neither is hidden
        // here, unlike the overlays, so which one shows is up to the AnswerButton that receives
        // them.
        var tick = Child(node, "Tick", new Vector2(1f, 0.5f), new Vector2(84, 84), new Vector2(-26, 0));
        tick.AddComponent(new Panel { Color = CorrectColor, CornerRadius = 42 });
        var tickIcon = Child(tick, "Check", new Vector2(0.5f, 0.5f), new Vector2(54, 54));
        tickIcon.AddComponent(new Image { Picture = check, PreserveAspect = true });

        var ticketNode = Child(node, "Ticket", new Vector2(1f, 0.5f), new Vector2(96, 96), new Vector2(-30, 0));
        var ticketImage = ticketNode.AddComponent(new Image { Picture = ticket, PreserveAspect = true });
        // Draws nothing; it only marks a position, the middle of the button.
        var reward = Child(node, "RewardPoint", new Vector2(0.5f, 0.5f), new Vector2(10, 10));

        return node.AddComponent(new AnswerButton
        {
            Button = button,
            Text = text,
            ChosenOverlay = chosen,
            CorrectOverlay = correct,
            IncorrectOverlay = incorrect,
            CorrectTick = tick,
            TicketPicture = ticketImage,
            RewardPoint = reward,
            ClickSound = click,
        });
    }

    /// <summary>
    /// Fills the whole button, with the same corner radius of 40 as its panel. If that radius
    /// changes, both have to change or the corners will show through.
    /// </summary>
    private static Node Overlay(Node button, string name, Color color)
    {
        var overlay = Stretched(button, name);
        overlay.AddComponent(new Panel { Color = color, CornerRadius = 40 });
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Covers the whole quiz screen, not just the card, and starts hidden. Text and button handlers
    /// are left to the quiz, which gets the returned parts. On the 620-high card the text ends at
    /// 300, "Try again" takes up 320 to 440 and "End quiz" 470 to 570.
    /// </summary>
    private static (Node Panel, Label Text, Button Retry, Button End) ProblemPanel(Node screen, Pictures pictures)
    {
        var panel = Stretched(screen, "Problem");
        panel.AddComponent(new Panel { Color = Theme.Shade });
        var card = Child(panel, "Card", new Vector2(0.5f, 0.5f), new Vector2(860, 620));
        card.AddComponent(new Panel { Color = Color.White, CornerRadius = 48 });
        Icon(Child(card, "Icon", new Vector2(0.5f, 0f), new Vector2(130, 130), new Vector2(0, 50)), pictures, "hourglass");
        var text = LayoutKit.Text(Child(card, "Text", new Vector2(0.5f, 0f), new Vector2(760, 100), new Vector2(0, 200)),
            "", 54, Theme.Ink, font: LayoutKit.TitleFont);
        var (retry, _) = LayoutKit.Button(card, RetryName, "Try again", new Vector2(0.5f, 1f), new Vector2(620, 120), new Vector2(0, -180),
            Theme.Go, Color.White, 46);
        var (end, _) = LayoutKit.Button(card, EndName, "End quiz", new Vector2(0.5f, 1f), new Vector2(620, 100), new Vector2(0, -50),
            Theme.Ink.WithAlpha(0.12f), Theme.Ink, 40);
        panel.SetActive(false);
        return (panel, text, retry, end);
    }

    // --- shared pieces of the quiz layouts

    internal static Node Child(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        LayoutKit.Child(parent, name, anchor, size, position);

    internal static Node Stretched(Node parent, string name, float inset = 0) => LayoutKit.Stretched(parent, name, inset);

    internal static Image Icon(Node node, Pictures pictures, string name) =>
        node.AddComponent(new Image { Picture = LoadPicture(pictures, name), PreserveAspect = true });

    /// <summary>
    /// A picture that can't be read costs only that picture: the failure is logged as a warning and
    /// null comes back, so callers must accept an image without one. Only the listed kinds of
    /// exception are caught, with those derived from them, such as FileNotFoundException; others
    /// still stop the build.
    /// </summary>
    internal static Picture? LoadPicture(Pictures pictures, string name)
    {
        try
        {
            return pictures.LoadOrPlaceholder(name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            Halvo.Debug.Log($"Quiz - the picture \"{name}\" could not be read: {e.Message}", Halvo.LogLevel.Warning);
            return null;
        }
    }

    /// <summary>
    /// Can return null, so the fields that take the result have to allow for a missing sound.
    /// </summary>
    internal static OneShotAudio? Sound(AudioSystem audio, string name) =>
        OneShotAudio.Load(audio, name, $"Quiz - the sound \"{name}\"");

    /// <summary>A full-screen backdrop with a soft glow, the quiz screens' common look.</summary>
    /// <param name="glowTop">Canvas height the glow's top reaches; the end screens put it behind their buttons.</param>
    internal static Node Backdrop(Node parent, string name, Color top, Color glowColor, float glowTop = 1320)
    {
        var screen = Stretched(parent, name);
        screen.AddComponent(new Panel { Color = top });
        // the glow is wider than the canvas
        screen.AddComponent<ClipToBounds>();
        // The glow is 900 high and hangs from the bottom edge, so on a 1920-high canvas an offset
        // of glowTop - 1020 puts its top at glowTop. The default 1320 gives 300, which leaves 600
        // of it visible; the quiz screen's 1690 gives 670 and leaves 230.
        var glow = Child(screen, "Glow", new Vector2(0.5f, 1f), new Vector2(1600, 900), new Vector2(0, glowTop - 1020));
        glow.AddComponent(new Panel { Color = glowColor, CornerRadius = 450 });
        return screen;
    }

    /// <summary>
    /// Wraps but does not shrink, so the box must be high enough for the lines at the given size.
    /// Callers that need shrinking set AutoSize on the label they get back.
    /// </summary>
    internal static Label Title(Node parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 position, Color color)
    {
        var label = LayoutKit.Text(Child(parent, name, anchor, box, position), text, size, color, font: LayoutKit.TitleFont);
        label.Wrap = true;
        return label;
    }

    internal static Label Body(Node parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 position, Color color)
    {
        var label = LayoutKit.Text(Child(parent, name, anchor, box, position), text, size, color);
        // Set afterwards because the text is created without naming a font, while Title passes its
        // own.
        label.Font = Theme.BodyFont;
        label.Wrap = true;
        return label;
    }

    /// <summary>
    /// Read from the theme on each access, so it is never a stale copy, and it may be null.
    /// </summary>
    internal static FontFace? Font => Theme.TitleFont;
}
