using System.Collections;
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Corvana.Monetisation.Ads;

namespace Halvo;

/// <summary>
/// The player's state: asked of the server once loading is complete, held here (the game settings
/// record, the prizes won, the last draw, the winner flag) and shown as a win or loss popup once the
/// lobby is set up. The component is the lobby's part: its prize pictures, the popup templates and
/// the message shown while the first state cannot be fetched.
/// </summary>
public partial class ServerSettings
{
    public const string GetStateFunction = "Brisko_getState";
    public const string RedemptionFunction = "Brisko_PrizeRedemptionSubmission";

    /// <summary>The win popup is set up this long after it is created.</summary>
    public const float WinPopupSetUpDelay = 0.1f;

    /// <summary>Longest wait between two automatic retries of the first state request, seconds.</summary>
    public const float MaxRetryDelay = 30f;

    private static readonly HashSet<string> _drawsShown = new(StringComparer.Ordinal);
    private static ServerSettings? _lobby;
    private static bool _lobbySetUp;
    private static int _failedFirstRequests;

    /// <summary>Prizes won and not yet claimed, from the last state reply.</summary>
    public static List<UnclaimedPrize> prizesWon { get; private set; } = [];

    /// <summary>The last draw, from the last state reply; none when it carried none.</summary>
    public static DrawResults? results { get; private set; }

    /// <summary>The player won the last draw, from the last state reply.</summary>
    public static bool drawWinner { get; private set; }

    /// <summary>The player's public draw id, from the last state reply that carried one.</summary>
    public static string? publicDrawId { get; private set; }

    /// <summary>
    /// The draw popup step is done: false from each state request until the check finds nothing to
    /// show or its popup is closed. The banner and the referral popups wait for it.
    /// </summary>
    public static bool winPopupProcessed { get; set; }

    /// <summary>A state reply has been taken in this run.</summary>
    public static bool HasState { get; private set; }

    /// <summary>A state request is on its way.</summary>
    public static bool IsRequestingState { get; private set; }

    /// <summary>Raised after each successful state reply (pictures, collectables, prize pictures listen).</summary>
    public static event Action? OnStateSet;

    /// <summary>Raised first on each successful state reply, with the reply text.</summary>
    public static event Action<string>? OnGotState;

    // --- the lobby's part, set by its layout

    /// <summary>Prize id to picture, for the draw popups and the draw prizes.</summary>
    public PrizeIcons _prizeIcons = new();

    /// <summary>The table also takes each collectable's catalogue picture under its id, for ids it lacks.</summary>
    public bool _prizeIconsFromCatalogue;

    /// <summary>Builds the win popup under the given parent.</summary>
    public Func<Node, PrizeRedemptionPopup>? _winPopupTemplate;

    /// <summary>Builds the loss popup under the given parent.</summary>
    public Func<Node, PrizeLossPopup>? _lossPopupTemplate;

    /// <summary>Where the popups go; the component's own node when unset.</summary>
    public Node? _popupParent;

    /// <summary>Shown while the first state cannot be fetched.</summary>
    public StateRetryView? _retryView;

    /// <summary>The draw popup on screen, if any.</summary>
    public Component? CurrentPopup { get; private set; }

    /// <summary>The lobby's component, while one exists.</summary>
    public static ServerSettings? Lobby => _lobby;

    private Coroutine? _retry;
    private bool _askedForState;

    /// <summary>Seconds before automatic retry number <paramref name="failures"/> of the first state request: 2, 4, 8, 16, then 30.</summary>
    public static float RetryDelay(int failures) => Math.Min(MaxRetryDelay, MathF.Pow(2, Math.Clamp(failures, 1, 10)));

    /// <summary>Asks the server for the player's state.</summary>
    public static void GetState()
    {
        winPopupProcessed = false;
        IsRequestingState = true;
        _lobby?._retryView?.ShowConnecting();
        // a call with no transport is never answered: fail it here so the retry can take over
        if (!HalvoCommon.TryGetServerFunctions(ServerRequestType.AWS, out var transport))
        {
            OnStateReply("no transport for the player state", null);
            return;
        }
        transport.Call(GetStateFunction, new BasePayload(), OnStateReply);
    }

    private static void OnStateReply(string? error, string? text)
    {
        IsRequestingState = false;
        ServerResponse? response = null;
        if (string.IsNullOrEmpty(error) && !Json.TryDeserialize(text, out response, out var readError))
            error = "the state reply could not be read: " + readError;
        else if (string.IsNullOrEmpty(error) && response is null)
            error = "the state reply was empty";
        if (!string.IsNullOrEmpty(error) || response is null)
        {
            Debug.Log("Failed to get the player state: " + error, LogLevel.Error);
            OnStateFailed();
            return;
        }

        _failedFirstRequests = 0;
        Run(OnGotState, text!, "Error on got state handler: ");
        HalvoCommon.GameSettings = text;
        // the reply is the settings too: keep the record current whoever else listens to the text
        GameSettings = response;
        prizesWon = [.. response.UnclaimedPrizes ?? []];
        drawWinner = response.drawWinner;
        results = response.drawResults;
        publicDrawId = response.drawId ?? publicDrawId;
        DrawCommitments.Remember(response.prizes);
        HasState = true;
        _lobby?.StopRetrying();
        Run(OnStateSet, "Error on state set handler: ");
        // a later state after the lobby is up shows its news at once, each draw once per run
        if (_lobbySetUp)
            _lobby?.CheckForPrizeWin();
    }

    private static void OnStateFailed()
    {
        if (HasState)
        {
            // the lobby has a state already; it keeps it, and nothing waits on this one
            winPopupProcessed = true;
            return;
        }
        _failedFirstRequests++;
        _lobby?.RetryLater(RetryDelay(_failedFirstRequests));
    }

    /// <summary>Back to the start of a run (tests).</summary>
    public static void ResetState()
    {
        prizesWon = [];
        results = null;
        drawWinner = false;
        publicDrawId = null;
        DrawCommitments.Clear();
        winPopupProcessed = false;
        HasState = false;
        IsRequestingState = false;
        OnStateSet = null;
        OnGotState = null;
        GameSettings = null;
        _drawsShown.Clear();
        _lobby = null;
        _lobbySetUp = false;
        _failedFirstRequests = 0;
    }

    protected override void Awake()
    {
        _lobby = this;
        _lobbySetUp = false;
        OnStateSet += SetPrizeIcons;
        LobbyUIController.OnLobbySetup += CheckForPrizeWin;
        CollectablesController.Start();
        AdController.IsWinPopupProcessed = static () => winPopupProcessed;
        HalvoCommon.GetGameSettings<Settings>(settings => GameSettings = settings);
        _retryView?.Bind(TryAgainNow);
        HalvoCommon.GetGameLoaded(OnLoaded);
    }

    protected override void OnDestroy()
    {
        OnStateSet -= SetPrizeIcons;
        LobbyUIController.OnLobbySetup -= CheckForPrizeWin;
        HalvoCommon.OnGameLoadingComplete -= OnLoaded;
        if (_lobby == this)
            _lobby = null;
    }

    private void OnLoaded(bool loaded)
    {
        if (!loaded || _askedForState)
            return;
        _askedForState = true;
        GetState();
    }

    /// <summary>Gives each draw prize of the settings its picture from the lobby's table.</summary>
    public void SetPrizeIcons()
    {
        if (_prizeIconsFromCatalogue)
        {
            foreach (var c in GameSettings?.collectables ?? [])
            {
                if (!string.IsNullOrEmpty(c.id) && _prizeIcons.GetPrizeIcon(c.id) is null && CollectablesController.GetSprite(c.spriteName) is { } picture)
                    _prizeIcons.Set(c.id, picture);
            }
        }
        foreach (var prize in GameSettings?.prizes ?? [])
            prize.Icon = _prizeIcons.GetPrizeIcon(prize.id);
    }

    /// <summary>Once the lobby is set up: shows the win popup, the loss popup, or nothing, and marks the step done.</summary>
    public void CheckForPrizeWin()
    {
        _lobbySetUp = true;
        if (CurrentPopup is { IsDestroyed: false })
            return; // its closing ends the step
        CurrentPopup = null;
        var showPopups = GameSettings?.shouldShowDrawPopup ?? false;
        if (prizesWon.Count > 0 || drawWinner)
        {
            if (showPopups)
            {
                var prizeId = drawWinner && results is not null ? results.prize : prizesWon.FirstOrDefault()?.prize;
                if (string.IsNullOrEmpty(prizeId))
                {
                    // a win without a prize to name could not be claimed either
                    Debug.Log("A draw win came without a prize to show.", LogLevel.Warning);
                    NothingToShow();
                    return;
                }
                if (_drawsShown.Add(WinKey(prizeId)))
                    ShowWinPopup(prizeId);
                else
                    NothingToShow();
                return;
            }
            if (drawWinner)
            {
                NothingToShow();
                return;
            }
        }

        if (results is { prize: { Length: > 0 } drawn } && showPopups && _drawsShown.Add(LossKey(drawn)))
        {
            ShowLossPopup(drawn);
            return;
        }
        NothingToShow();
    }

    // the lobby asked for the banner while the step was open; now it may show
    private static void NothingToShow()
    {
        winPopupProcessed = true;
        PrizeAds.Current.ShowBanner();
    }

    /// <summary>Opens the win popup for the first prize still to claim (the draw screen's claim button); false when there is none or a popup is up.</summary>
    public bool OpenClaim()
    {
        if (CurrentPopup is { IsDestroyed: false } || prizesWon.FirstOrDefault()?.prize is not { Length: > 0 } prizeId)
            return false;
        ShowWinPopup(prizeId);
        return CurrentPopup is not null;
    }

    /// <summary>What is left to claim after a claim went through.</summary>
    internal static void SetPrizesWon(IEnumerable<UnclaimedPrize> left) => prizesWon = [.. left];

    private void ShowWinPopup(string prizeId)
    {
        if (_winPopupTemplate is null)
        {
            NothingToShow();
            return;
        }
        var popup = _winPopupTemplate(_popupParent ?? Node);
        popup._prizeIcons = _prizeIcons;
        CurrentPopup = popup;
        StartCoroutine(SetUpLater(popup, prizeId));
    }

    private static IEnumerator SetUpLater(PrizeRedemptionPopup popup, string prizeId)
    {
        yield return Wait.Seconds(WinPopupSetUpDelay);
        if (!popup.IsDestroyed)
            popup.SetUpPopup(prizeId);
    }

    private void ShowLossPopup(string prizeId)
    {
        if (_lossPopupTemplate is null)
        {
            NothingToShow();
            return;
        }
        var popup = _lossPopupTemplate(_popupParent ?? Node);
        popup._prizeIcons = _prizeIcons;
        CurrentPopup = popup;
        popup.SetUpPopup(prizeId);
    }

    // a win is the same news while the same prizes wait to be claimed
    private static string WinKey(string prizeId) =>
        string.Join("|", "win", prizeId, drawWinner ? "1" : "0", string.Join(",", prizesWon.Select(p => p.id)));

    // a draw is told apart from the last one of the same prize by that prize's next draw time
    private static string LossKey(string prizeId)
    {
        var next = GameSettings?.prizes.FirstOrDefault(p => p.id == prizeId)?.nextRefresh ?? 0;
        return string.Join("|", "loss", prizeId, next.ToString(CultureInfo.InvariantCulture));
    }

    private void RetryLater(float seconds)
    {
        StopRetrying(hideView: false);
        _retryView?.ShowRetrying();
        if (IsActiveAndEnabled)
            _retry = StartCoroutine(RetryAfter(seconds));
    }

    private IEnumerator RetryAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        _retry = null;
        GetState();
    }

    /// <summary>The retry message's button: asks again at once.</summary>
    public void TryAgainNow()
    {
        if (IsRequestingState || HasState)
            return;
        StopRetrying(hideView: false);
        GetState();
    }

    private void StopRetrying(bool hideView = true)
    {
        if (_retry is not null)
        {
            StopCoroutine(_retry);
            _retry = null;
        }
        if (hideView)
            _retryView?.Hide();
    }

    private static void Run(Action? handlers, string errorPrefix)
    {
        foreach (var handler in handlers?.GetInvocationList().Cast<Action>() ?? [])
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Debug.Log(errorPrefix + e.Message, LogLevel.Error);
            }
        }
    }

    private static void Run(Action<string>? handlers, string text, string errorPrefix)
    {
        foreach (var handler in handlers?.GetInvocationList().Cast<Action<string>>() ?? [])
        {
            try
            {
                handler(text);
            }
            catch (Exception e)
            {
                Debug.Log(errorPrefix + e.Message, LogLevel.Error);
            }
        }
    }
}
