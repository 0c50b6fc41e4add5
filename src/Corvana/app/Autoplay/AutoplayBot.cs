using System.Globalization;
using System.Numerics;
using Corvana.App.Layouts;
using Corvana.App.Layouts.Jackpot;
using Corvana.App.Layouts.Offerwall;
using Corvana.App.Layouts.Wallet;
using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Platform.Ads;
using Halvo;

namespace Corvana.App.Autoplay;

/// <summary>
/// Plays the game the way a player would: it looks at what is on screen, waits a moment, and presses a button that
/// a player could press there (visible, interactable, on top where its centre is). It spins, plays quizzes with
/// random answers, watches rewarded ads to the end, boosts and unlocks, and deals with every popup on the way.
/// One line per quiz; at the time limit it asks the host to quit.
/// </summary>
public sealed class AutoplayBot : Component
{
    public const string RootName = "Autoplay";
    public const string BotEmail = "autoplay.bot@corvana.game";

    public const string RewardedFinishedEvent = "Ad_Finished_Rewarded";

    private const float AimSeconds = 0.15f;

    private readonly AutoplayOptions _options;
    private readonly Random _random;
    private readonly ErrorWatch _errors;
    private readonly List<Button> _pressable = [];
    private Action<Exception>? _previousOnError;
    private double _start;
    private double _nextThink;
    private double _lastProgress;
    private Button? _aim;
    private Vector2 _aimCentre;
    private double _pressAt;
    private QuizTally? _quiz;
    private int _quizNumber;
    private bool _finished;
    private bool _browsing;
    private double _browseSince;
    private double _browseFor;
    private bool _browseNext;
    private bool _quitAfterCapture;
    private Node? _visitScreen;
    private string? _visitChoice;
    private double _lobbySince = -1;
    private readonly List<(string Scene, double Due)> _scenes = [];
    private readonly HashSet<string> _scenesShown = [];
    private WalletStep _walletStep;
    private double _walletSince;
    private double _offersSince;

    public AutoplayBot(AutoplayOptions? options = null)
    {
        _options = options ?? new AutoplayOptions();
        _options.Validate();
        _random = new Random(_options.Seed);
        _errors = new ErrorWatch(text => _options.Output("error: " + text));
    }

    /// <summary>Puts a bot on its own persistent root of the host; it starts playing on the next frame.</summary>
    public static AutoplayBot Install(GameHost host, AutoplayOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.AddRoot(new Node(RootName) { Persistent = true });
        return root.AddComponent(new AutoplayBot(options));
    }

    /// <summary>The screens a screenshot run saves, in the order a first game reaches them.</summary>
    public static readonly string[] Scenes = ["lobby", "jackpot-wheel", "spinning", "quiz", "continue", "collection", "offerwall"];

    /// <summary>A screen worth a screenshot is fully on show (after its slide or fade): the name is one of <see cref="Scenes"/>.</summary>
    public static event Action<string>? SceneReached;

    public int Quizzes { get; private set; }
    public int Spins { get; private set; }
    public int Presses { get; private set; }
    public int TotalTickets { get; private set; }
    public int RewardedAdsWatched { get; private set; }
    public int Errors => _errors.Count;
    public bool Finished => _finished;

    /// <summary>Seconds of game time since the bot started.</summary>
    public double Elapsed => Host.Time.UnscaledTime - _start;

    protected override void Awake()
    {
        _start = Host.Time.UnscaledTime;
        _lastProgress = _start;
        Halvo.Debug.AddSink(_errors);
        _previousOnError = Host.OnError;
        var previous = _previousOnError;
        Host.OnError = e =>
        {
            _errors.Exception(e);
            previous(e);
        };
        HalvoEvents.Subscribe(OnEvent);
        Spinner.OnQuizStarted += OnQuizStarted;
        Spinner.OnGoingToReturnToLobby += OnQuizEnded;
        Spinner.OnSpinMade += OnSpinMade;
        HalvoEvents.SubscribeToTransition(OnTransition);
        _options.Output(string.Create(CultureInfo.InvariantCulture, $"autoplay: playing for {_options.Minutes:0.##} min (seed {_options.Seed})"));
    }

    protected override void OnDestroy()
    {
        Finish("the app quitting");
        Halvo.Debug.RemoveSink(_errors);
        if (_previousOnError is { } previous)
            Host.OnError = previous;
        HalvoEvents.Unsubscribe(OnEvent);
        Spinner.OnQuizStarted -= OnQuizStarted;
        Spinner.OnGoingToReturnToLobby -= OnQuizEnded;
        Spinner.OnSpinMade -= OnSpinMade;
        HalvoEvents.UnsubscribeToTransition(OnTransition);
    }

    protected override void Update()
    {
        if (_finished)
            return;
        var now = Host.Time.UnscaledTime;
        if (_quitAfterCapture)
        {
            // the last picture was taken as the previous frame was drawn
            Finish("the last screenshot");
            Host.RequestQuit();
            return;
        }

        if (now - _start >= _options.Minutes * 60)
        {
            Finish("the time limit");
            Host.RequestQuit();
            return;
        }

        RaiseDueScenes(now);
        if (_aim is { } aim)
        {
            if (now >= _pressAt)
                Press(aim, now);
            return;
        }

        if (now < _nextThink)
            return;
        _nextThink = now + _options.MinThinkSeconds + _random.NextDouble() * (_options.MaxThinkSeconds - _options.MinThinkSeconds);

        switch (Decide(now))
        {
            case { } button:
                _aim = button;
                _aimCentre = Centre(button.Node);
                _pressAt = now + AimSeconds;
                break;
            case null when now - _lastProgress > _options.StuckSeconds:
                _options.Output("autoplay: nothing to press for a while; pressing back. Pressable: [" +
                                string.Join(", ", _pressable.Select(b => b.Node.Name)) + "]");
                Host.Input.KeyDown(Key.Escape);
                Host.Input.KeyUp(Key.Escape);
                _lastProgress = now;
                break;
        }
    }

    // --- deciding

    private Button? Decide(double now)
    {
        CollectPressable();

        // an ad covers everything: close it once it may be closed, after its reward for a rewarded one
        if (FindAdScreen() is { } ad)
        {
            _lastProgress = now; // waiting out a countdown is progress
            if (ad.IsRewarded ? !ad.RewardGranted : !ad.CanClose)
                return null;
            return Named(ad.Node, "Close");
        }

        // a screenshot is due: hold still until it is taken
        if (_scenes.Count > 0)
        {
            _lastProgress = now;
            return null;
        }

        if (Host.FindRoot(LocalAdNetwork.RootName) is { } network && network.FindDescendant("Close") is { } debuggerClose
            && network.FindDescendant("Body") is not null && IsPressable(debuggerClose.GetComponent<Button>()))
            return debuggerClose.GetComponent<Button>();

        if (Host.FindRoot(ConsentLayout.RootName) is { ActiveSelf: true } consent)
        {
            var go = Named(consent, "Continue");
            return go ?? Named(consent, "AgeToggle");
        }

        if (WalletChoice(now) is { } inWallet)
            return inWallet.Button;

        if (FillEmailField())
        {
            _lastProgress = now;
            return null;
        }

        if (_browsing)
        {
            // a look at the collection or the draws, then back
            if (now - _browseSince < _browseFor)
                return null;
            _browsing = false;
            if (Prefer("Back", "Close", "Exit") is { } back)
                return back;
            Host.Input.KeyDown(Key.Escape);
            Host.Input.KeyUp(Key.Escape);
            return null;
        }

        if (JackpotChoice(now) is { } inJackpot)
            return inJackpot.Button;

        if (OfferwallChoice(now) is { } inOffers)
            return inOffers.Button;

        if (QuizChoice() is { } inQuiz)
            return inQuiz.Button;

        if (Pressable("GoToQuizButton") is { } quiz)
            return Pressable("SpinAgainButton") is { } again && _random.NextDouble() < 0.15 ? again : quiz;

        if (Pressable("SpinButton") is { } spin)
        {
            if (_lobbySince < 0)
                _lobbySince = now;
            // the lobby's pop-in plays first; its picture is taken once it has settled
            if (now - _lobbySince < 1.5)
                return null;
            Schedule("lobby", now);
            var shooting = SceneReached is not null;
            if (Pressable(JackpotButtonLayout.ContainerName) is { } jackpot
                && (shooting ? !_scenesShown.Contains("jackpot-wheel") : Quizzes > 0 && _random.NextDouble() < _options.JackpotChance))
                return jackpot;
            if (Pressable(OfferwallLayout.CallToActionName) is { } offers
                && Quizzes > 0 && (shooting ? !_scenesShown.Contains("offerwall") : _random.NextDouble() < _options.OfferwallChance))
            {
                _offersSince = now;
                return offers;
            }
            if (_random.NextDouble() < _options.WalletChance && Pressable(WalletCounterLayout.ButtonName) is { } wallet)
            {
                _walletSince = now;
                _walletStep = WalletStep.Opened;
                return wallet;
            }
            var browseNow = _browseNext || _random.NextDouble() < _options.BrowseChance;
            var browse = browseNow ? Pressable("OpenPrizesButton") ?? Pressable("OpenDrawsButton") : null;
            if (browse is not null)
            {
                _browsing = true;
                _browseNext = false;
                _browseSince = now;
                _browseFor = 2 + _random.NextDouble() * 3;
                if (browse.Node.Name == "OpenPrizesButton")
                    Schedule("collection", now + 1.5);
                return browse;
            }

            return spin;
        }

        return Anything();
    }

    /// <summary>
    /// The quiz's screens, each with a player's habits: answer at random (rarely give up), play on after most
    /// runs, boost most of the time, unlock when offered. A choice between two ways out is made once per visit,
    /// so the bot waits for a button that fades in late instead of taking the other one.
    /// </summary>
    private (Button? Button, bool)? QuizChoice()
    {
        if (_pressable.Where(b => b.Node.Name.StartsWith(QuizLayout.AnswerName + " ", StringComparison.Ordinal)).ToList() is { Count: > 0 } answers)
        {
            if (SceneReached is not null && !_scenesShown.Contains("quiz"))
            {
                // the first question's picture, taken once its card has settled and before it is answered
                Schedule("quiz", Host.Time.UnscaledTime + 0.8);
                return (null, true);
            }

            if (Pressable(QuizLayout.CloseName) is { } giveUp && _random.NextDouble() < 0.02)
                return (giveUp, true);
            return (answers[_random.Next(answers.Count)], true);
        }

        if (Pressable(QuizLayout.RetryName) is { } retry)
            return (retry, true);
        // a question on its way in or a verdict on its way back: wait rather than give up
        if (Pressable(QuizLayout.CloseName) is not null)
            return (null, true);
        if (Visible(ContinueLayout.KeepPlayingName) is { } keep)
            return (Either(keep, SceneReached is null ? _options.PlayOnChance : 0.3, ContinueLayout.KeepPlayingName, ContinueLayout.ToBoostName, ContinueLayout.LeaveName), true);
        if (Visible(BoostLayout.BoostName) is { } boost)
            return (Either(boost, 0.75, BoostLayout.BoostName, BoostLayout.LeaveName), true);
        if (Visible(QuizEndLayout.UnlockButtonName) is { } unlock)
            return (Either(unlock, 0.7, QuizEndLayout.UnlockButtonName, QuizEndLayout.NoThanksName), true);
        if (Prefer(QuizEndLayout.ContinueName, QuizEndLayout.BackToLobbyName, "InDrawOk", "PrizeUnlockOk", "CollectionOk") is { } onwards)
            return (onwards, true);
        return null;
    }

    /// <summary>
    /// The withdraw screen, opened now and then from the lobby: type the bot's gamertag when the field is empty, look
    /// at the history about half the time, withdraw when there is something to withdraw, then leave.
    /// </summary>
    private (Button? Button, bool)? WalletChoice(double now)
    {
        if (Host.Find(WithdrawScreenLayout.RootName) is not { ActiveInHierarchy: true } screen)
        {
            _walletStep = WalletStep.None;
            return null;
        }
        _lastProgress = now;
        if (screen.FindDescendant(WithdrawalHistoryLayout.RootName) is { ActiveInHierarchy: true } history)
            return (now - _walletSince > 2.5 ? Named(history, WithdrawalHistoryLayout.BackName) : null, true);
        if (_walletStep == WalletStep.Opened && _random.NextDouble() < 0.5 && Named(screen, WithdrawScreenLayout.HistoryName) is { } look)
        {
            _walletStep = WalletStep.LookedAtHistory;
            _walletSince = now;
            return (look, true);
        }
        if (screen.GetComponent<Halvo.Wallet.WithdrawScreen>() is { } withdraw && withdraw.GamertagInput.Text.Length == 0 && withdraw.GamertagInput.IsInteractable())
        {
            // as typed, with the change notice the screen listens to
            withdraw.GamertagInput.Text = _options.WithdrawGamertag;
            return (null, true);
        }
        if (_walletStep != WalletStep.Withdrew && Named(screen, WithdrawScreenLayout.SubmitName) is { } submit)
        {
            _walletStep = WalletStep.Withdrew;
            _walletSince = now;
            _options.Output("autoplay: withdrawing the wallet's balance");
            return (submit, true);
        }
        // the screen closes itself after a payout; after a refusal, or with nothing to withdraw, the bot leaves
        if (now - _walletSince < 3)
            return (null, true);
        return (Named(screen, WithdrawScreenLayout.CloseName), true);
    }

    /// <summary>The jackpot popup and wheel: watch the ad most times, spin, then wait for the wheel to close.</summary>
    private (Button? Button, bool)? JackpotChoice(double now)
    {
        if (Host.FindAll<Corvana.Game.Jackpot.JackpotWheel>().FirstOrDefault(w => w.Node.ActiveInHierarchy) is { } wheel)
        {
            _lastProgress = now;
            if (Pressable(JackpotWheelLayout.SpinButtonName) is { } spin && Corvana.Game.Jackpot.JackpotWheel.CanSpin)
            {
                Schedule("jackpot-wheel", now + 8.0);
                return (spin, true);
            }
            // turning or closing by itself; something over it (the wallet's welcome) is for the other rules
            return null;
        }
        if (Visible(JackpotPopupLayout.SpinNowName) is { } spinNow && Host.FindAll<Corvana.Game.Jackpot.JackpotWheelPopup>().Any(p => p.IsShown))
            return (Either(spinNow, 0.85, JackpotPopupLayout.SpinNowName, JackpotPopupLayout.NoThanksName), true);
        return null;
    }

    /// <summary>The offerwall: its introduction once, then claim whatever the backend counts as done, look a moment, leave.</summary>
    private (Button? Button, bool)? OfferwallChoice(double now)
    {
        if (Host.Find(OfferwallLayout.IntroductionName) is { ActiveInHierarchy: true } intro
            && Named(intro, OfferwallLayout.IntroductionGoName) is { } go)
            return (go, true);
        if (Host.FindAll<Corvana.Monetisation.Offerwall.OfferwallScreen>().FirstOrDefault(s => s.IsOpen) is not { } screen)
            return null;
        _lastProgress = now;
        if (Named(screen.Node, OfferwallLayout.ClaimName) is { } claim)
        {
            _options.Output("autoplay: claiming an offerwall task");
            return (claim, true);
        }
        if (screen.Claiming > 0 || screen.Offers.Count == 0)
            return (null, true);
        Schedule("offerwall", now + 0.5);
        if (now - _offersSince < 4)
            return (null, true);
        return (Named(screen.Node, OfferwallLayout.CloseName), true);
    }

    private enum WalletStep
    {
        None,
        Opened,
        LookedAtHistory,
        Withdrew,
    }

    /// <summary>The first or the second button of a screen, drawn once per visit; null while the drawn one cannot be pressed yet.</summary>
    private Button? Either(Node screenButton, double firstChance, string first, params string[] others)
    {
        var screen = screenButton.Parent;
        if (!ReferenceEquals(screen, _visitScreen) || _visitChoice is null)
        {
            _visitScreen = screen;
            _visitChoice = _random.NextDouble() < firstChance ? first : "*";
        }

        if (_visitChoice == first)
            return Pressable(first);
        foreach (var other in others)
        {
            if (Pressable(other) is { } b)
                return b;
        }

        return null;
    }

    private Node? Visible(string name) =>
        Host.FindAll<Button>().FirstOrDefault(b => b.Node.Name == name && b.Node.ActiveInHierarchy && IsOnCanvas(b.Node))?.Node;

    /// <summary>Any button a player might press on the current screen, the ones that move the game on more likely.</summary>
    private Button? Anything()
    {
        var total = 0.0;
        var weights = new double[_pressable.Count];
        for (var i = 0; i < _pressable.Count; i++)
        {
            weights[i] = Weight(_pressable[i].Node.Name);
            total += weights[i];
        }

        if (total <= 0)
            return null;
        var pick = _random.NextDouble() * total;
        for (var i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick < 0 && weights[i] > 0)
                return _pressable[i];
        }

        return null;
    }

    private static readonly string[] Avoided =
    [
        "Settings", "Rules", "Referral", "CallToAction", "Terms", "Update", "Share", "Copy", "Link", "Withdraw", "Wallet",
        "Notification", "Toggle", "Invite", "Rate", "Review", "Debug", "OpenPrizes", "OpenDraws", "ViewInStash", "Stash",
        "Offerwall", "Jackpot",
    ];

    private static readonly string[] Onwards = ["Continue", "Keep", "PlayOn", "Boost", "Unlock", "Claim", "Collect", "Submit", "Confirm", "Ok", "Next"];

    private static readonly string[] Away = ["Leave", "Close", "Back", "Quit", "GiveUp", "Exit", "End"];

    private static double Weight(string name)
    {
        if (Avoided.Any(a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            return 0;
        if (Onwards.Any(a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            return 3;
        if (Away.Any(a => name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            return 0.5;
        return 1;
    }

    private Button? Prefer(params string[] words) =>
        _pressable.FirstOrDefault(b => words.Any(w => b.Node.Name.Contains(w, StringComparison.OrdinalIgnoreCase)));

    private Button? Pressable(string name) => _pressable.FirstOrDefault(b => b.Node.Name == name);

    private Button? Named(Node under, string name)
    {
        foreach (var node in under.Descendants())
        {
            if (node.Name == name && node.GetComponent<Button>() is { } b && IsPressable(b))
                return b;
        }

        return null;
    }

    private LocalAdScreen? FindAdScreen()
    {
        foreach (var screen in Host.FindAll<LocalAdScreen>())
        {
            if (!screen.IsDestroyed && screen.Node.ActiveInHierarchy)
                return screen;
        }

        return null;
    }

    /// <summary>A visible, empty e-mail field (the prize claim) gets the bot's address typed into it.</summary>
    private bool FillEmailField()
    {
        foreach (var field in Host.FindAll<InputField>())
        {
            if (!field.Node.ActiveInHierarchy || !field.IsInteractable() || field.Text.Length > 0 || !IsOnTop(field.Node, field))
                continue;
            field.Focus();
            Host.Input.Type(BotEmail);
            return true;
        }

        return false;
    }

    private void CollectPressable()
    {
        _pressable.Clear();
        foreach (var button in Host.FindAll<Button>())
        {
            if (IsPressable(button))
                _pressable.Add(button);
        }
    }

    private bool IsPressable(Button? button) =>
        button is { IsDestroyed: false } && button.Node.ActiveInHierarchy && button.IsInteractable() && IsOnTop(button.Node, button);

    /// <summary>On the canvas and the first thing the pointer meets at the node's centre.</summary>
    private bool IsOnTop(Node node, IPointerHandler handler) =>
        IsOnCanvas(node) && UiInput.Raycast(Host, Centre(node)) is { } hit && ReferenceEquals(hit.Handler, handler);

    private bool IsOnCanvas(Node node)
    {
        var centre = Centre(node);
        var size = Host.ReferenceSize;
        return centre.X >= 0 && centre.Y >= 0 && centre.X <= size.X && centre.Y <= size.Y;
    }

    private static Vector2 Centre(Node node) => Vector2.Transform(node.Rect.LocalRect.Center, node.Rect.WorldMatrix);

    // --- pressing

    private void Press(Button button, double now)
    {
        _aim = null;
        // a screen that was still sliding in has moved on: look again
        if (!IsPressable(button) || Vector2.Distance(Centre(button.Node), _aimCentre) > 4f)
            return;
        // a press ends the visit of the screen it was on: the next visit draws its choice afresh
        _visitScreen = null;
        if (button.Click())
        {
            if (_options.LogPresses)
                _options.Output(string.Create(CultureInfo.InvariantCulture, $"  {Elapsed,7:0.0} s  press {button.Node}"));
            Presses++;
            _lastProgress = now;
        }
    }

    // --- keeping count

    private void OnEvent(EventData data)
    {
        _quiz?.OnEvent(data.eventDescription);
        if (data.eventDescription == RewardedFinishedEvent)
        {
            RewardedAdsWatched++;
            if (_quiz is not null)
                _quiz.AdsWatched++;
        }
    }

    private void OnQuizStarted()
    {
        _quizNumber++;
        _quiz = new QuizTally(_quizNumber, Spinner.Current?.CurrentPrize, Host.Time.UnscaledTime);
    }

    private void OnQuizEnded()
    {
        if (_quiz is not { } quiz)
            return;
        _quiz = null;
        Quizzes++;
        TotalTickets += Math.Max(0, quiz.Tickets);
        _lobbySince = -1;
        // a screenshot run looks at the collection once it holds some tickets
        if (SceneReached is not null && !_scenesShown.Contains("collection"))
            _browseNext = true;
        _options.Output(quiz.Line(Host.Time.UnscaledTime));
    }

    private void OnSpinMade()
    {
        Spins++;
        _lobbySince = -1;
        Schedule("spinning", Host.Time.UnscaledTime + 1.2);
    }

    private void OnTransition(string? to, string? from)
    {
        if (to == "Play_On")
            Schedule("continue", Host.Time.UnscaledTime + 2.4);
    }

    private void Schedule(string scene, double due)
    {
        if (SceneReached is null || _scenesShown.Contains(scene) || _scenes.Any(s => s.Scene == scene))
            return;
        _scenes.Add((scene, due));
    }

    private void RaiseDueScenes(double now)
    {
        for (var i = _scenes.Count - 1; i >= 0; i--)
        {
            var (scene, due) = _scenes[i];
            if (now < due || FindAdScreen() is not null)
                continue;
            _scenes.RemoveAt(i);
            _scenesShown.Add(scene);
            SceneReached?.Invoke(scene);
            if (Scenes.All(_scenesShown.Contains))
                _quitAfterCapture = true;
        }
    }

    private void Finish(string why)
    {
        if (_finished)
            return;
        _finished = true;
        _options.Output(string.Create(CultureInfo.InvariantCulture,
            $"autoplay stopped at {why} after {Elapsed / 60:0.0} min: {Quizzes} quizzes, {Spins} spins, {TotalTickets} tickets, {RewardedAdsWatched} rewarded ads, {Presses} presses, {Errors} errors"));
    }
}
