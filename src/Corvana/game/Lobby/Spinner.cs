using Corvana.Engine.Core;
using Corvana.Game.Prizes;
using Corvana.Game.Wheels;
using Corvana.Monetisation.Ads;
using Corvana.Presentation.Audio;
using Halvo;

namespace Corvana.Game.Lobby;

/// <summary>
/// The spin allowance and the lobby's flow: three free spins each local calendar day, three more for each
/// rewarded ad, bonus spins from referrals; the wheel, the quiz for the prize it picks, and the way back.
/// </summary>
public sealed class Spinner : Component
{
    public const string MaxSpinsPerDayKey = "MaxSpinsPerDay";
    public const string LastSpinDayKey = "LastSpinDay";

    /// <summary>Despite the name: the daily spins the player has left.</summary>
    public const string SpinsDoneKey = "SpinsDone";

    public const string BonusSpinsKey = "BonusSpins";

    public const int SpinsPerDay = 3;
    public const int SpinsPerAd = 3;
    public const int WheelSize = 6;

    public const string LobbyLocation = "Lobby";
    public const string PrizeSelectedLocation = "Prize_Selected";

    private static int _bonusSpins;
    private static Spinner? _current;

    public static event Action? OnQuizStarted;
    public static event Action? OnLobbySetupComplete;
    public static event Action? OnReturnToLobby;
    public static event Action? OnGoingToReturnToLobby;
    public static event Action? OnSpinMade;

    /// <summary>Correct answers this run; the quiz reads it for its interstitial rule.</summary>
    public static int QuestionsAnswered { get; private set; }

    /// <summary>Bonus spins left, as loaded from the store when the lobby was created.</summary>
    public static int BonusSpins => _bonusSpins;

    /// <summary>The lobby of this run, while it exists.</summary>
    public static Spinner? Current => _current;

    public required Wheel Wheel { get; init; }

    public required LobbyUIController Lobby { get; init; }

    public required ILobbyAds Ads { get; init; }

    public required LobbyLinks Links { get; init; }

    public AudioEvent? SpinPressSound { get; init; }

    /// <summary>The prize the wheel landed on last.</summary>
    public Collectable? CurrentPrize { get; private set; }

    /// <summary>True from the go-to-quiz press until the quiz reports it is over.</summary>
    public bool QuizRunning { get; private set; }

    public static int SpinsLeftToday => Prefs.GetInt(SpinsDoneKey, 0);

    public static int MaxSpinsPerDay => Prefs.GetInt(MaxSpinsPerDayKey, 0);

    public static int TotalSpinsLeft => SpinsLeftToday + _bonusSpins;

    /// <summary>Forgets the run's counters (a fresh process, or a test).</summary>
    public static void ResetRun()
    {
        QuestionsAnswered = 0;
        _bonusSpins = 0;
    }

    protected override void Awake()
    {
        _current = this;
        _bonusSpins = Prefs.GetInt(BonusSpinsKey, 0);
        Links.BonusSpinsAwarded += AddBonusSpins;
        Links.CollectablesLoaded += Setup;
        Links.QuizFinished += QuizFinished;
        Links.QuestionCorrect += OnQuestionAnswered;
    }

    protected override void OnDestroy()
    {
        Links.BonusSpinsAwarded -= AddBonusSpins;
        Links.CollectablesLoaded -= Setup;
        Links.QuizFinished -= QuizFinished;
        Links.QuestionCorrect -= OnQuestionAnswered;
        Wheel.LandedOnPrize -= WheelFinish;
        if (_current == this)
            _current = null;
    }

    // --- allowance

    /// <summary>A new local calendar day since the last reset: three spins, plus the bonus spins not yet spent.</summary>
    public void CheckForNextDay()
    {
        var last = Prefs.GetDateTime(LastSpinDayKey);
        var now = Host.WallClock.Now;
        if (last.Day == now.Day && last.Month == now.Month && last.Year == now.Year)
            return;
        Prefs.SetDateTime(LastSpinDayKey, now);
        Prefs.SetInt(MaxSpinsPerDayKey, SpinsPerDay);
        // unspent bonus spins count inside the day's spins and once more on their own
        Prefs.SetInt(SpinsDoneKey, SpinsPerDay + _bonusSpins);
    }

    /// <summary>Testing aid: moves the last reset back by whole days.</summary>
    public void ChangeSaveDate(int daysToGoBack)
    {
        var last = Prefs.GetDateTime(LastSpinDayKey);
        if (last == DateTime.MinValue)
            last = Host.WallClock.Now;
        Prefs.SetDateTime(LastSpinDayKey, last.AddDays(-daysToGoBack));
    }

    // --- set-up

    /// <summary>Once the collectables are loaded: the day's allowance, the wheel and the lobby screen.</summary>
    public void Setup()
    {
        CheckForNextDay();
        Wheel.LandedOnPrize -= WheelFinish;
        Wheel.LandedOnPrize += WheelFinish;
        Lobby.SetBottomButtonActions(WatchToShuffle, WatchToGainMoreSpins, SpinAgainCheck);
        Wheel.SetWheel([.. UnlockedCollectables().Take(WheelSize)]);
        Lobby.SetScreen(TotalSpinsLeft, MaxSpinsPerDay, GoToQuiz, SpinWheel, Links.OpenPrizePage);
        HalvoEvents.RecordEvent(LobbyLocation, "Lobby_Ready");
        HalvoEvents.RecordTransition(LobbyLocation);
        Raise(OnLobbySetupComplete);
    }

    private static IEnumerable<Collectable> UnlockedCollectables() =>
        (ServerSettings.GameSettings?.collectables ?? []).Where(c => c is not null && c.IsUnlocked);

    // --- spinning

    /// <summary>The spin button: spins when a spin is left, otherwise offers more spins.</summary>
    public void SpinWheel()
    {
        if (TotalSpinsLeft <= 0)
        {
            WatchToGainMoreSpins();
            return;
        }

        WheelSpin();
    }

    /// <summary>Spends a spin (bonus spins first) and spins the wheel.</summary>
    public void WheelSpin()
    {
        Raise(OnSpinMade);
        SpinPressSound?.Play();
        Wheel.SpinWheel();
        if (_bonusSpins > 0)
            SetBonusSpins(_bonusSpins - 1);
        else
            Prefs.SetInt(SpinsDoneKey, SpinsLeftToday - 1);
        Lobby.SpinWheel(TotalSpinsLeft, MaxSpinsPerDay);
    }

    public void WheelFinish(Collectable collectable)
    {
        CurrentPrize = collectable;
        Lobby.SpinFinished(collectable.description, collectable.Icon, TotalSpinsLeft == 0);
    }

    public void SpinAgainCheck()
    {
        if (TotalSpinsLeft > 0)
        {
            if (ServerSettings.GameSettings?.adSettings?.interAfterSpinAgain == true && Ads.IsAnInterstitialLoaded())
                Ads.ShowInterstitial(SpinAgain, SpinAgain, AdPlacements.SpinAgain);
            else
                SpinAgain();
            return;
        }

        if (Ads.IsARewardVideoLoaded())
        {
            Ads.ShowRewardedVideo(() =>
            {
                GainMoreSpins();
                SpinAgain();
            }, null, AdPlacements.Spinner);
        }
        else
        {
            Ads.LoadAds();
        }
    }

    public void SpinAgain()
    {
        Wheel.ResetHighlights();
        Lobby.BackToWheel(null);
    }

    public void WatchToGainMoreSpins()
    {
        var loaded = Ads.IsARewardVideoLoaded();
        Debug.Log("WatchToGainMoreSpins. IsARewardVideoLoaded: " + (loaded ? "True" : "False"), LogLevel.Message);
        if (loaded)
            Ads.ShowRewardedVideo(GainMoreSpins, null, AdPlacements.MoreSpins);
        else
            Ads.LoadAds();
    }

    public void GainMoreSpins()
    {
        Debug.Log("GainMoreSpins", LogLevel.Message);
        Prefs.SetInt(SpinsDoneKey, SpinsLeftToday + SpinsPerAd);
        if (MaxSpinsPerDay < SpinsLeftToday)
            Prefs.SetInt(MaxSpinsPerDayKey, MaxSpinsPerDay + SpinsPerAd);
        Lobby.SetSpinsText(TotalSpinsLeft, MaxSpinsPerDay);
    }

    public void WatchToShuffle()
    {
        if (Ads.IsARewardVideoLoaded())
            Ads.ShowRewardedVideo(() => Wheel.ShuffleWheel(GetRandomPrizes()), null, AdPlacements.Shuffle);
        else
            Ads.LoadAds();
    }

    /// <summary>
    /// Six distinct unlocked collectables in the order they were drawn. With fewer than six unlocked there is
    /// no sixth to find: then every unlocked one comes back, in random order.
    /// </summary>
    public static Collectable[] GetRandomPrizes()
    {
        var unlocked = UnlockedCollectables().ToArray();
        var wanted = Math.Min(WheelSize, unlocked.Length);
        var drawn = new List<Collectable>(wanted);
        while (drawn.Count < wanted)
        {
            var pick = unlocked[GameRandom.Range(0, unlocked.Length)];
            if (!drawn.Contains(pick))
                drawn.Add(pick);
        }

        return [.. drawn];
    }

    // --- quiz

    public void GoToQuiz()
    {
        if (CurrentPrize is null)
        {
            Debug.Log("Lobby - go to quiz without a prize", LogLevel.Warning);
            return;
        }

        Raise(OnQuizStarted);
        QuizRunning = true;
        Links.StartQuiz(CurrentPrize);
    }

    public void QuizFinished(int totalTickets)
    {
        Raise(OnGoingToReturnToLobby);
        Links.RefreshPrizes();
        Wheel.ResetHighlights();
        Lobby.ResetScreen();
        Links.DestroyQuiz();
        QuizRunning = false;
        if (totalTickets <= 0)
            ReturnToLobby();
        else
            GoToQuizEndFlow(totalTickets, false);
    }

    /// <summary>Opens the end flow for the current prize; the arguments are not used.</summary>
    public void GoToQuizEndFlow(int tickets, bool unlockedAllPrizes)
    {
        if (CurrentPrize is not null)
            Links.DoQuizEndFlow(CurrentPrize);
    }

    public void ReturnToLobby()
    {
        HalvoEvents.RecordTransition(LobbyLocation);
        Raise(OnReturnToLobby);
    }

    /// <summary>The end flow's leave action after every prize is unlocked.</summary>
    public void LeaveDrawScreensFromUnlockedAll()
    {
        // without a loaded interstitial the ad would never end, and the player would never get back
        if (Ads.IsAnInterstitialLoaded())
            Ads.ShowInterstitial(ReturnToLobby, ReturnToLobby, AdPlacements.PrizeUnlockedAll);
        else
            ReturnToLobby();
        Links.DestroyQuizEnd();
        Links.RequestState();
    }

    // --- bonus spins and answers

    public void AddBonusSpins(int spins)
    {
        SetBonusSpins(_bonusSpins + spins);
        Lobby.SetSpinsText(TotalSpinsLeft, MaxSpinsPerDay);
    }

    public void OnQuestionAnswered() => QuestionsAnswered++;

    private static void SetBonusSpins(int spins)
    {
        _bonusSpins = spins;
        Prefs.SetInt(BonusSpinsKey, spins);
    }

    internal static void Raise(Action? hook) => Hooks.Invoke(hook, "Lobby - listener failed: ");
}
