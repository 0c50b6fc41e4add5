using Corvana.App.Layouts;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Game.Quiz;
using Corvana.Game.State;
using Corvana.Game.Wheels;
using Corvana.Monetisation.Ads;
using Corvana.Monetisation.Consent;
using Corvana.Platform.Ads;
using Corvana.Presentation.Audio;
using Halvo;

namespace Corvana.App;

/// <summary>What the game screen is built with; every part has a default for the real game.</summary>
public sealed record GameScreenOptions
{
    /// <summary>The lobby's ads; when null the game's ad controller is used, installed over the local ad network if there is none.</summary>
    public ILobbyAds? Ads { get; init; }

    /// <summary>The lobby's links to the quiz, the collection, the draws and the rest; a fresh set when null.</summary>
    public LobbyLinks? Links { get; init; }

    public WheelLayoutOptions? Wheel { get; init; }

    public Pictures? Pictures { get; init; }

    public AudioSystem? Audio { get; init; }

    /// <summary>Replaces the spin-press sound loaded from the sounds (tests count plays with it).</summary>
    public AudioEvent? SpinPressSound { get; init; }

    public IClipboard? Clipboard { get; init; }
}

/// <summary>
/// The game screen after loading: the lobby with the prize wheel, and over it the settings screen, the rules
/// popup, the start-up popups and whatever the lobby's links open (quiz, collection, draws). The lobby sets
/// itself up when its links report the collectables loaded.
/// </summary>
public sealed class GameScreen
{
    public const string RootName = "GameScreen";
    public const string OverlaysName = "Overlays";
    public const string SpinPressSoundName = "spin-press";
    public const string PopInSoundName = "pop-in";

    private GameScreen(Node root, Node overlays, LobbyView lobby, SettingsView settings, Spinner spinner, LobbyUIController lobbyUi,
        SettingsController settingsController, Wheel wheel, LobbyLinks links, StartupPopupQueue popupQueue, PrizeScreens prizeScreens)
    {
        PrizeScreens = prizeScreens;
        Root = root;
        Overlays = overlays;
        Lobby = lobby;
        Settings = settings;
        Spinner = spinner;
        LobbyUI = lobbyUi;
        SettingsController = settingsController;
        Wheel = wheel;
        Links = links;
        PopupQueue = popupQueue;
    }

    public Node Root { get; }

    /// <summary>Screens and popups over the lobby (the quiz and the collection belong here too).</summary>
    public Node Overlays { get; }

    public LobbyView Lobby { get; }

    public SettingsView Settings { get; }

    public Spinner Spinner { get; }

    public LobbyUIController LobbyUI { get; }

    public SettingsController SettingsController { get; }

    public Wheel Wheel { get; }

    public LobbyLinks Links { get; }

    public StartupPopupQueue PopupQueue { get; }

    /// <summary>The collection, the draws and the player's state.</summary>
    public PrizeScreens PrizeScreens { get; }

    /// <summary>
    /// Builds the game screen over the first screen once loading is complete (at once when it already is); the
    /// first screen stays underneath, since the controllers that start-up initialised live on it.
    /// </summary>
    public static void OpenWhenLoaded(GameHost host, GameScreenOptions? options = null, Action<GameScreen>? opened = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var done = false;
        void OnLoaded(bool loaded)
        {
            if (!loaded || done)
                return;
            done = true;
            HalvoCommon.OnGameLoadingComplete -= OnLoaded;
            var screen = Build(host, options);
            opened?.Invoke(screen);
        }

        HalvoCommon.GetGameLoaded(OnLoaded);
    }

    /// <summary>Builds the game screen and puts it on <paramref name="host"/> above what is there.</summary>
    public static GameScreen Build(GameHost host, GameScreenOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var o = options ?? new GameScreenOptions();
        var pictures = o.Pictures ?? Theme.Pictures;
        var audio = o.Audio ?? AudioSystem.Default;
        var ads = o.Ads ?? AdControllerAds.Instance;
        // the real game's ads: the local ad network behind the ad controller, once per process
        if (o.Ads is null && AdController.instance is not { IsDestroyed: false })
        {
            // the consent question waits until the lobby is on screen
            AdController.WaitForNextAnimationSequence = LobbyPopIn.AfterPopIn;
            AdController.Install(host, LocalAdNetwork.Install(host));
        }
        var links = o.Links ?? new LobbyLinks();

        var root = new Node(RootName);
        root.Rect.Stretch();

        var wheelRoot = WheelLayout.Build((o.Wheel ?? new WheelLayoutOptions()) with { Pictures = o.Wheel?.Pictures ?? pictures, Audio = o.Wheel?.Audio ?? audio });
        var wheel = wheelRoot.RequireComponent<Wheel>();

        var lobby = LobbyLayout.Build(wheelRoot, pictures);
        root.AddChild(lobby.Root);
        var overlays = root.AddChild(OverlaysName);
        overlays.Rect.Stretch();

        var lobbyUi = lobby.Root.AddComponent(new LobbyUIController
        {
            SpinCountText = lobby.SpinCountText,
            SpinIndicatorOn = lobby.SpinIndicatorOn,
            SpinIndicatorOff = lobby.SpinIndicatorOff,
            WheelScreen = lobby.WheelScreen,
            InfoScreen = lobby.InfoScreen,
            SpinButton = lobby.SpinButton,
            MoreSpinsButton = lobby.MoreSpinsButton,
            ShuffleButton = lobby.ShuffleButton,
            OpenPrizesButton = lobby.OpenPrizesButton,
            OpenDrawsButton = lobby.OpenDrawsButton,
            GoToQuizButton = lobby.GoToQuizButton,
            SpinAgainButton = lobby.SpinAgainButton,
            PrizeText = lobby.PrizeText,
            PrizeImage = lobby.PrizeImage,
            WatchAdMarkers = lobby.WatchAdMarkers,
            ReferralEntry = lobby.ReferralEntry,
            Ads = ads,
            SlideTime = LobbyLayout.SlideTime,
            SlideCurve = LobbyLayout.SlideCurve,
        });
        var spinner = lobby.Root.AddComponent(new Spinner
        {
            Wheel = wheel,
            Lobby = lobbyUi,
            Ads = ads,
            Links = links,
            SpinPressSound = o.SpinPressSound ?? LoadSound(audio, SpinPressSoundName),
        });
        // the collection, the draws and the player's state over the lobby; they fill in their links
        var prizeScreens = PrizeScreensLayout.Install(overlays, links, pictures);
        root.AddComponent(new QuizBridge(links));
        LinkQuiz(links, overlays, new QuizLayoutOptions { Audio = audio, Pictures = pictures, Ads = ads });
        QuizEndLayout.Attach(links, overlays, new QuizEndLayoutOptions { Pictures = pictures, Ads = ads, LeaveFromUnlockedAll = spinner.LeaveDrawScreensFromUnlockedAll });
        lobby.Root.AddComponent(new LobbyPopIn { Steps = lobby.PopInSteps, PopSound = LoadSound(audio, PopInSoundName) });
        lobby.OpenDrawsButton.AddAction(() => links.OpenDraws(), true);
        lobby.ReferralButton.AddAction(() => links.OpenReferrals(), true);
        Layouts.Referrals.ReferralsSetup.AttachLobby(root, overlays, links);

        var settings = SettingsLayout.Build(pictures);
        overlays.AddChild(settings.Root);
        var settingsController = settings.Root.AddComponent(new SettingsController
        {
            Background = settings.Background,
            BackButton = settings.BackButton,
            NotificationsButton = settings.NotificationsRow,
            ConsentToggle = settings.Consent,
            SoundToggle = settings.Sound,
            VibrationToggle = settings.Vibration,
            NotificationsToggle = settings.Notifications,
            CryptoInfoButton = settings.CryptoInfoButton,
            VersionText = settings.VersionText,
            UserIdText = settings.UserIdText,
            CopyUidButton = settings.CopyUidButton,
            OptionsList = settings.Options,
            Ads = ads,
            Links = links,
            Clipboard = o.Clipboard ?? host.GetSystem<UiInput>()?.Clipboard,
        });
        lobby.SettingsButton.AddAction(() => settings.Root.SetActive(true), true);
        links.OpenConsentPopup = toggle => GDPRv2.Open(host, toggle);

        Node BuildRules()
        {
            var (popup, close, terms) = RulesLayout.Build(pictures, OddsSummary.Text(wheel.Collectables, ServerSettings.GameSettings));
            popup.AddComponent(new RulesPopup { CloseButton = close, TermsButton = terms, OpenTerms = () => links.OpenTermsAndConditions() });
            close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close });
            return popup;
        }

        lobby.RulesButton.Node.AddComponent(new OpenPopup { Template = BuildRules, Parent = overlays });
        settings.RulesButton.Node.AddComponent(new OpenPopup { Template = BuildRules, Parent = overlays });

        var queue = overlays.AddComponent(new StartupPopupQueue { Parent = overlays });
        Layouts.Jackpot.JackpotSetup.Install(lobby, overlays, ads, pictures, audio);
        Layouts.Offerwall.OfferwallSetup.Install(lobby, overlays, pictures);
        var lobbyKeys = lobby.Root.AddComponent(new LobbyKeys
        {
            Lobby = lobbyUi,
            IsBlocked = () => spinner.QuizRunning,
        });
        // home, where Escape offers to leave: the lobby, and the first-run consent question over it
        foreach (var prompt in host.FindAll<Corvana.Presentation.Navigation.LeavePrompt>())
            prompt.AtHome = () => lobbyKeys.IsHome() || FirstRunConsentOnTop(host);

        host.AddRoot(root);
        return new GameScreen(root, overlays, lobby, settings, spinner, lobbyUi, settingsController, wheel, links, queue, prizeScreens);
    }

    /// <summary>Each quiz gets a fresh quiz screen over the lobby; the lobby removes it when the quiz is over.</summary>
    private static void LinkQuiz(LobbyLinks links, Node parent, QuizLayoutOptions options)
    {
        Node? current = null;
        links.StartQuiz = prize =>
        {
            if (current is { IsDestroyed: false })
                current.Destroy();
            current = QuizLayout.Build(options);
            parent.AddChild(current);
            current.RequireComponent<QuizController>().StartQuiz(prize);
        };
        links.DestroyQuiz = () =>
        {
            current?.Destroy();
            current = null;
        };
    }

    /// <summary>Passes the quiz's finished and correct-answer events on to the lobby while the game screen lives.</summary>
    private sealed class QuizBridge(LobbyLinks links) : Component
    {
        protected override void Awake()
        {
            QuizController.QuizFinished += Finished;
            QuizController.OnAnsweredCorrect += links.RaiseQuestionCorrect;
        }

        protected override void OnDestroy()
        {
            QuizController.QuizFinished -= Finished;
            QuizController.OnAnsweredCorrect -= links.RaiseQuestionCorrect;
        }

        private void Finished(FinishQuizResponse response) => links.RaiseQuizFinished(response?.totalTickets ?? 0);
    }

    private static bool FirstRunConsentOnTop(GameHost host)
    {
        if (UiInput.Raycast(host, host.ReferenceSize / 2) is not { } hit)
            return false;
        for (var n = hit.Node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<GDPRv2>() is { } consent)
                return consent.settings is null;
        }

        return false;
    }

    private static OneShotAudio? LoadSound(AudioSystem audio, string name) =>
        OneShotAudio.Load(audio, name, $"Lobby - the sound \"{name}\"");
}
