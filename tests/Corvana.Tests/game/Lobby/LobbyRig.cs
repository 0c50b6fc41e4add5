using Corvana.App;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Presentation.Haptics;
using Corvana.Tests.Game.Wheels;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Lobby;

/// <summary>
/// The real game screen on a headless host with a manual clock and calendar, scripted ads and recorded links.
/// Prefs can be seeded before <see cref="Start"/>, which sets the lobby up as the collectables' arrival does.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    /// <summary>Noon local time on a fixed day, whatever the machine's zone.</summary>
    public static readonly DateTime LocalNoon = new(2026, 3, 2, 12, 0, 0, DateTimeKind.Local);

    public LobbyRig(int unlocked = 8, int seed = 5, DateTime? localNow = null)
    {
        Log = GlobalState.Reset();
        Spinner.ResetRun();
        Event.Reset();
        HalvoWalletController.ResetState();
        Corvana.Game.Jackpot.JackpotWheelController.ResetState();
        CollectablesController.Reset();
        LobbyPopIn.ResetRun();
        GameRandom.Shared = new Random(seed);
        VibrationController.Device = NoHapticsDevice.Instance;
        Wall = new ManualWallClock((localNow ?? LocalNoon).ToUniversalTime());
        Driver = new HeadlessDriver(Wall);
        ServerSettings.GameSettings = new ServerSettings.Settings
        {
            collectables = Catalogue(10, unlocked),
            spinnerSettings = new SpinnerSettings { minSecBeforeSlowdown = 1f, maxSecBeforeSlowdown = 2f, angularDrag = 1.5f },
            adSettings = new AdSettings(),
            referalSettings = new ReferalSettings(),
        };
        HalvoEvents.Subscribe(e => Events.Add(e));
        HalvoEvents.SubscribeToTransition((to, _) => Transitions.Add(to));
    }

    public CaptureLogSink Log { get; }

    public ManualWallClock Wall { get; }

    public HeadlessDriver Driver { get; }

    public GameHost Host => Driver.Host;

    public FakeLobbyAds Ads { get; } = new();

    public LobbyLinks Links { get; } = new();

    public CountingSound SpinPress { get; } = new("spin-press");

    public List<string> Calls { get; } = [];

    public List<EventData> Events { get; } = [];

    public List<string?> Transitions { get; } = [];

    public GameScreen Screen { get; private set; } = null!;

    public Spinner Spinner => Screen.Spinner;

    public LobbyUIController Ui => Screen.LobbyUI;

    public string SpinText => Screen.Lobby.SpinCountText.Text;

    /// <summary>Ten prizes, the first <paramref name="unlocked"/> unlocked.</summary>
    public static Collectable[] Catalogue(int count, int unlocked) =>
        [.. Enumerable.Range(0, count).Select(i => new Collectable
        {
            id = $"prize{i}",
            displayName = $"Prize {i}",
            description = $"win prize {i}",
            spriteName = "gift",
            startUnlocked = i < unlocked,
            ticketsRequired = 10,
            weighting = 1f / Math.Max(1, Math.Min(unlocked, 6)),
            Icon = new Picture($"prize{i}", 8, 8, null),
        })];

    /// <summary>Builds the screen and sets the lobby up; with <paramref name="recordLinks"/> the quiz, prize and state links are recorded instead of real.</summary>
    public LobbyRig Start(bool recordLinks = true)
    {
        Screen = GameScreen.Build(Host, new GameScreenOptions
        {
            Ads = Ads,
            Links = Links,
            Pictures = new Pictures(Path.Combine(Path.GetTempPath(), "corvana-no-pictures")),
            Wheel = new WheelLayoutOptions { PointerClickSound = new CountingSound("click"), PrizeSelectedSound = new CountingSound("selected") },
            SpinPressSound = SpinPress,
        });
        // recorded in place of the real screens, which the build linked in
        if (recordLinks)
        {
            Links.StartQuiz = p => Calls.Add("StartQuiz " + p.id);
            Links.DestroyQuiz = () => Calls.Add("DestroyQuiz");
            Links.DoQuizEndFlow = p => Calls.Add("EndFlow " + p.id);
            Links.DestroyQuizEnd = () => Calls.Add("DestroyQuizEnd");
            Links.RefreshPrizes = () => Calls.Add("RefreshPrizes");
            Links.RequestState = () => Calls.Add("RequestState");
            Links.OpenPrizePage = () => Calls.Add("OpenPrizePage");
            Links.OpenConsentPopup = t => Calls.Add("ConsentPopup");
        }

        Driver.Step();
        Links.RaiseCollectablesLoaded();
        // the lobby pops in before it can be pressed
        Driver.RunFor(1f);
        return this;
    }

    /// <summary>Presses spin and waits until the info screen has slid in.</summary>
    public void SpinToPrize()
    {
        Driver.Click(LobbyLayout.SpinButtonName);
        Driver.RunUntil(() => Ui.OnInfoScreen, maxSeconds: 40f, what: "the wheel to land");
        Driver.RunFor(0.5f);
    }

    /// <summary>Stores an allowance as an earlier run left it (before <see cref="Start"/>).</summary>
    public LobbyRig Seed(int spinsLeft, int max, int bonus = 0, DateTime? lastSpinDay = null)
    {
        Prefs.SetInt(Spinner.SpinsDoneKey, spinsLeft);
        Prefs.SetInt(Spinner.MaxSpinsPerDayKey, max);
        Prefs.SetInt(Spinner.BonusSpinsKey, bonus);
        Prefs.SetDateTime(Spinner.LastSpinDayKey, lastSpinDay ?? Wall.UtcNow.ToLocalTime().AddHours(-1));
        return this;
    }

    public void Dispose()
    {
        Host.Shutdown();
        Event.Reset();
        ServerSettings.GameSettings = null;
        Spinner.ResetRun();
        LobbyPopIn.ResetRun();
    }
}

/// <summary>Ads the test scripts: what is loaded, and each show waits for the test to end it.</summary>
internal sealed class FakeLobbyAds : ILobbyAds
{
    private (Action? Success, Action? Fail)? _pending;

    public bool RewardedLoaded { get; set; }

    public bool InterstitialLoaded { get; set; }

    public bool HasUserConsent { get; set; }

    public List<string> Shows { get; } = [];

    public int LoadRequests { get; private set; }

    public bool? BannerShown { get; private set; }

    public bool IsARewardVideoLoaded() => RewardedLoaded;

    public bool IsAnInterstitialLoaded() => InterstitialLoaded;

    public void ShowRewardedVideo(Action? onSuccess, Action? onFail, string placement)
    {
        Shows.Add("rewarded " + placement);
        _pending = (onSuccess, onFail);
    }

    public void ShowInterstitial(Action? onSuccess, Action? onFail, string placement)
    {
        Shows.Add("interstitial " + placement);
        _pending = (onSuccess, onFail);
    }

    public void Succeed() => End(true);

    public void Fail() => End(false);

    private void End(bool success)
    {
        var pending = _pending ?? throw new InvalidOperationException("No ad is showing.");
        _pending = null;
        (success ? pending.Success : pending.Fail)?.Invoke();
    }

    public void LoadAds() => LoadRequests++;

    public void DisplayBanner() => BannerShown = true;

    public void HideBanner() => BannerShown = false;
}
