using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Monetisation.Ads;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Jackpot;

/// <summary>
/// The lobby's jackpot button: hidden, cooling down with a "READY IN" timer against the estimated server
/// clock, or ready. Its press offers the spin for a rewarded ad; after the ad the wheel opens with the
/// wallet counter paused until the wheel's highlight is done. Rewarded ads only ever start from a press.
/// </summary>
public sealed class JackpotWheelController : Component
{
    public const string NewPlayerKey = "JackpotWheelNewPlayer";
    public const string DismissedKey = "JackpotWheelDismissed";
    public const string ReadyNowText = "READY NOW!";
    public const string ReadyInText = "READY IN";
    public const string Location = "JackpotWheel";
    public const string JackpotKey = "jackpotWheel";

    private static double _timeServerTimeSet;
    private static Func<double> _runningTime = static () => 0;

    private bool _shouldShowPopupOnTransition;
    private JackpotWheelPopup? _popup;
    private JackpotWheel? _jackpotWheel;
    private bool _juiceSubscribed;
    private JackpotWheelSettings? _settings;

    // --- process-wide

    public static int NextWin { get; private set; }

    /// <summary>The server's commitment to <see cref="NextWin"/> (SHA-256 of amount and nonce), from the last wallet answer.</summary>
    public static string? NextWinCommitment { get; private set; }

    public static DateTime NextWinTime { get; private set; }

    public static DateTime ServerTime { get; private set; }

    public static JackpotState State { get; private set; } = JackpotState.Disabled;

    public static JackpotWheelController? Instance { get; private set; }

    /// <summary>The server's clock now, as far as the last wallet answer and the running time since tell.</summary>
    public static DateTime EstimatedServerTime => ServerTime.AddSeconds(_runningTime() - _timeServerTimeSet);

    public static void ResetState()
    {
        NextWin = 0;
        NextWinCommitment = null;
        NextWinTime = default;
        ServerTime = default;
        State = JackpotState.Disabled;
        _timeServerTimeSet = 0;
        _runningTime = static () => 0;
        Instance = null;
        JackpotWheelPopup.IsAnimatingPopup = false;
    }

    // --- layout

    public required Node OpenButtonContainer { get; init; }
    public required Button OpenButton { get; init; }
    public required Label StateText { get; init; }
    public required Node TimerObject { get; init; }
    public required Label TimerText { get; init; }
    public Node? ReadyDecoration { get; init; }
    public Node? ActiveBackground { get; init; }

    /// <summary>Builds the wheel screen under the parent.</summary>
    public required Func<Node, JackpotWheel> WheelTemplate { get; init; }

    /// <summary>Builds the popup under the parent.</summary>
    public required Func<Node, JackpotWheelPopup> PopupTemplate { get; init; }

    public required Node Parent { get; init; }

    public required ILobbyAds Ads { get; init; }

    /// <summary>Screens on which a spin that becomes due opens the popup at once.</summary>
    public IReadOnlyList<string> _locationsToForcePopup { get; init; } = ["Lobby"];

    public JackpotWheel? Wheel => _jackpotWheel;

    private JackpotWheelSettings? WheelSettings => _settings ?? ServerSettings.GameSettings?.jackpotWheelSettings;

    public JackpotWheelPopup? Popup => _popup;

    // --- lifecycle

    protected override void Awake()
    {
        Instance = this;
        _runningTime = () => Host.Time.RealtimeSinceStartup;
        OpenButtonContainer.SetActive(false);
        OpenButton.AddClick(OnOpenJackpotPressed);
        JackpotWheel.OnClosed += OnCloseWheel;
        Event.OnServerResponse += OnWalletReceived;
        HalvoCommon.GetGameLoaded(OnGameLoadingComplete);
        // a wallet answer that came before this lobby existed still counts
        if (HalvoWalletController.LastResponse is { } last)
            OnWalletReceived(last, "");
    }

    protected override void Start() => HalvoEvents.SubscribeToTransition(OnTransition);

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
        JackpotWheel.OnClosed -= OnCloseWheel;
        Event.OnServerResponse = (Event.OnServerResponse - OnWalletReceived) ?? (static (_, _) => { });
        HalvoCommon.OnGameLoadingComplete -= OnGameLoadingComplete;
        HalvoEvents.UnsubscribeToTransition(OnTransition);
        RemoveJuiceListener();
    }

    private void OnGameLoadingComplete(bool loaded)
    {
        HalvoCommon.OnGameLoadingComplete -= OnGameLoadingComplete;
        if (loaded)
            HalvoCommon.GetGameSettings<JackpotSettings>(OnSettings);
    }

    private void OnSettings(JackpotSettings? settings)
    {
        if (IsDestroyed)
            return;
        _settings = settings?.jackpotWheelSettings ?? ServerSettings.GameSettings?.jackpotWheelSettings;
        if (_settings is not { isActive: true })
        {
            SetButtonState(JackpotState.Disabled, true);
            return;
        }
        if (NextWin <= 0)
        {
            OpenButtonContainer.SetActive(false);
            OpenButton.Interactable = false;
        }
    }

    // --- wallet data

    public void OnWalletReceived(BaseResponse response, string context)
    {
        if (response is null || response.nextWin_jackpotWheel == -1)
            return;
        if (WheelSettings is { isActive: false })
            return;
        NextWin = response.nextWin_jackpotWheel;
        NextWinCommitment = response.nextWinCommitment_jackpotWheel;
        NextWinTime = BaseResponse.FromEpochMilliseconds(response.nextWinTime_jackpotWheel);
        ServerTime = response.serverTime > 0 ? response.ServerTime : ServerTime;
        _timeServerTimeSet = _runningTime();
        var state = NextWin <= 0 ? JackpotState.Disabled : NextWinTime < ServerTime ? JackpotState.Ready : JackpotState.CoolingDown;
        // ad revenue brings a wallet answer every few seconds: the button pops in only when it changes
        var changed = state != State || !OpenButtonContainer.ActiveSelf;
        SetButtonState(state, changed);
        if (changed && (_jackpotWheel is null || !_jackpotWheel.Node.ActiveSelf))
            AnimateButtonIn();
    }

    /// <summary>Shows the button for a state; it never asks for an ad by itself.</summary>
    public void SetButtonState(JackpotState state, bool animatingIn)
    {
        State = state;
        var wheelOpen = _jackpotWheel is not null && _jackpotWheel.Node.ActiveSelf;
        OpenButtonContainer.SetActive(state != JackpotState.Disabled && !wheelOpen);
        if (animatingIn)
            OpenButtonContainer.Rect.LocalScale = System.Numerics.Vector2.Zero;
        OpenButton.Interactable = state == JackpotState.Ready;
        StateText.SetText(state == JackpotState.Ready ? ReadyNowText : ReadyInText);
        ReadyDecoration?.SetActive(state == JackpotState.Ready);
        ActiveBackground?.SetActive(state == JackpotState.Ready);
        TimerObject.SetActive(state == JackpotState.CoolingDown);
        if (state == JackpotState.CoolingDown)
            UpdateTimer();
    }

    private void AnimateButtonIn()
    {
        if (State == JackpotState.Disabled || !OpenButtonContainer.ActiveSelf)
            return;
        OpenButtonContainer.Rect.LocalScale = System.Numerics.Vector2.Zero;
        OpenButtonContainer.ScaleTo(1f, 0.5f).SetEase(Ease.OutBack);
    }

    protected override void Update()
    {
        if (State == JackpotState.CoolingDown)
            UpdateTimer();
    }

    private void UpdateTimer()
    {
        var remaining = NextWinTime - EstimatedServerTime;
        if (remaining < TimeSpan.Zero)
        {
            TimerText.SetText("");
            OnTimerElapsed();
            return;
        }
        TimerText.SetText(JackpotTimerText.Format(remaining));
    }

    private void OnTimerElapsed()
    {
        SetButtonState(NextWin <= 0 ? JackpotState.Disabled : JackpotState.Ready, false);
        if (NextWin <= 0)
            return;
        if (IsForcedLocation(HalvoEvents.LastRecordedLocation))
            ShowPopup(false);
        else
            _shouldShowPopupOnTransition = true;
    }

    private void OnTransition(string? to, string? from)
    {
        if (to == "Lobby" && from == "Quiz" && !Halvo.Prefs.GetBool(NewPlayerKey) && State == JackpotState.Ready
            && NextWinTime - EstimatedServerTime < TimeSpan.Zero)
        {
            Halvo.Prefs.SetBool(NewPlayerKey, true);
            ShowPopup(false);
        }
        if (_shouldShowPopupOnTransition && IsForcedLocation(to))
            ShowPopup(false);
    }

    private bool IsForcedLocation(string? location) => location is not null && _locationsToForcePopup.Contains(location);

    // --- popup and ad

    /// <summary>The button's press: a pending jackpot toast, then the popup (or, for a player who dismissed it before, the ad).</summary>
    public void OnOpenJackpotPressed()
    {
        if (State != JackpotState.Ready)
            return;
        NotificationController.TryShowNotification(JackpotKey);
        ShowPopup(true);
    }

    /// <summary>
    /// Offers the spin. Only a press (<paramref name="pressed"/>) may go straight to the rewarded ad; every other
    /// caller opens the popup, whose own button starts the ad.
    /// </summary>
    public void ShowPopup(bool pressed)
    {
        if (pressed && Halvo.Prefs.GetBool(DismissedKey))
        {
            Ads.ShowRewardedVideo(OnAdWatched, OnDismissed, AdPlacements.JackpotWheel);
            return;
        }
        _shouldShowPopupOnTransition = false;
        if (JackpotWheelPopup.IsAnimatingPopup || (_jackpotWheel is not null && _jackpotWheel.Node.ActiveSelf))
            return;
        _popup ??= PopupTemplate(Parent);
        _popup.SetCallbacks(OnAdWatched, OnDismissed);
        _popup.Show();
    }

    private void OnDismissed() => Halvo.Prefs.SetBool(DismissedKey, true);

    /// <summary>The ad was watched: the wheel opens with the counter paused.</summary>
    public void OnAdWatched()
    {
        if (_jackpotWheel is null)
        {
            _jackpotWheel = WheelTemplate(Parent);
            if (WheelSettings is { } settings)
                _jackpotWheel.SetWheel(settings);
        }
        _jackpotWheel.Node.SetActive(true);
        _jackpotWheel.ResetForOpening();
        OpenButtonContainer.SetActive(false);
        _jackpotWheel.StartCoroutine(_jackpotWheel.Animate(true, 0.3f));
        HalvoEvents.RecordTransition(Location);
        Halvo.Prefs.SetBool(DismissedKey, false);
        Event.HasFinishedJackpotAnim = static () => JackpotWheel.HasFinishedOutcomeAnimation;
        Event.Raise(Event.SetWalletIncrementable, false);
        // one listener per opening, removed again when the wheel closes
        if (!_juiceSubscribed)
        {
            Event.OnWalletSetJuiceComplete += OnWalletSetJuiceComplete;
            _juiceSubscribed = true;
        }
    }

    private void OnWalletSetJuiceComplete(int before, int after)
    {
        if (_jackpotWheel is null || !_jackpotWheel.Node.ActiveSelf || !JackpotWheel.HasFinishedOutcomeAnimation)
            return;
        JackpotWheel.CanSpin = false;
        _jackpotWheel.Close();
    }

    private void OnCloseWheel()
    {
        RemoveJuiceListener();
        Event.HasFinishedJackpotAnim = null;
        // whatever ended the wheel, the counter runs again
        Event.Raise(Event.SetWalletIncrementable, true);
        SetButtonState(State, false);
        AnimateButtonIn();
        HalvoEvents.RecordBackTransition();
    }

    private void RemoveJuiceListener()
    {
        if (!_juiceSubscribed)
            return;
        Event.OnWalletSetJuiceComplete = (Event.OnWalletSetJuiceComplete - OnWalletSetJuiceComplete) ?? (static (_, _) => { });
        _juiceSubscribed = false;
    }
}
