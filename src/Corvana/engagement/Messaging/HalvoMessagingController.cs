/*
 * Routes each incoming message by its click action type to a picture popup, the rating popup or no
 * popup. Picture types go through ImageFirst, which marks the controller busy before any download;
 * the popup is then built on a hidden layer, shown and reported to the server. Closing it runs
 * AfterClose, which destroys the layer and calls End, and End frees the busy state and takes the
 * next message from the queue. HalvoCommon.CanShowMessages follows the busy flag, so outside code
 * can see it. Init has to run before engine messages arrive here, because it makes the
 * subscriptions.
 */
using Corvana.Engine.Core;
using Corvana.Game.Lobby;
using Halvo.Wallet;

namespace Halvo.Messaging;

/// <summary>
/// Turns the message the engine chose into a popup and reports what the player did with it. One popup at a
/// time: while one is open (or its picture is on its way) transitions show nothing, and a message fetched by
/// id waits for it to close. While another popup holds the messages (consent, the wallet's cards) the layer
/// stays hidden, and shows again once the last hold ends.
/// </summary>
public sealed class HalvoMessagingController : HalvoPackageController
{
    public const string ClaimInstantRewardLambda = "Framework-ClaimInstantReward";
    public const string RatingEventDescription = "Rate_Us";
    public const float MinTimeBetweenPolls = 60f;
    /// <summary>
    /// Compared with a reward's prop without regard to case.
    /// </summary>
    public const string SpinsReward = "spins";

    private static HalvoMessagingController? _instance;

    /// <summary>
    /// Messages that came while _busy was set, in order of arrival; End takes out one at a time.
    /// </summary>
    private readonly Queue<Message> _waiting = new();
    /// <summary>
    /// Parent node of the open popup. It is dropped after each close, so EnsureLayer builds a new
    /// one for the next popup.
    /// </summary>
    private Node? _layer;
    /// <summary>
    /// Can briefly point to a popup that is already closing, so readers go through OpenPopup.
    /// </summary>
    private HalvoMessagingPopup? _open;
    /// <summary>
    /// True from Begin to End. That covers the picture download too, when _open is still null.
    /// </summary>
    private bool _busy;
    /// <summary>
    /// True while a claim call waits for its answer; OnClaimAnswer clears it on every outcome.
    /// </summary>
    private bool _claiming;

    /// <summary>Raised with the rewards of a claimed local-reward popup.</summary>
    public static event Action<List<MessageLocalReward>>? OnLocalRewardsReceived;

    /// <summary>
    /// Gives null once the controller is destroyed, so callers never get a dead component.
    /// </summary>
    public static HalvoMessagingController? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The store page the rating popup opens.</summary>
    public string _gameStoreUrl { get; init; } = "";

    public required MessagePopupTemplates Templates { get; init; }

    /// <summary>Opens an outside link; the desktop browser in the real game.</summary>
    public Action<string> OpenUrl { get; init; } = static url => HalvoLoading.OpenExternalLink(url);

    /// <summary>The popup on screen, if any.</summary>
    public HalvoMessagingPopup? OpenPopup => _open is { IsClosed: false } ? _open : null;

    public Node? Layer => _layer;

    /// <summary>
    /// Static state outlives the controller. Clearing the event drops every listener, GiveSpins
    /// included, until Init adds it again.
    /// </summary>
    public static void ResetStatics()
    {
        _instance = null;
        OnLocalRewardsReceived = null;
    }

    protected override void Awake()
    {
        // A second controller removes its own node and returns before taking the static slot, so
        // the first one stays in charge.
        if (Instance is not null && Instance != this)
        {
            Node.Destroy();
            return;
        }
        _instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // GiveSpins is static, so a duplicate removing it here would take away the handler of the
        // controller still in use. Only the registered instance may unsubscribe.
        if (_instance == this)
        {
            _instance = null;
            OnLocalRewardsReceived -= GiveSpins;
            HalvoCommon.OnMessagesHeldChanged -= OnMessagesHeldChanged;
        }
        base.OnDestroy();
    }

    public override void Init()
    {
        HalvoMessaging.Init(MinTimeBetweenPolls);
        HalvoMessaging.ShowMessage += ShowMessage;
        // Removing before adding keeps a single subscription if Init runs again; two would pay out
        // the same spins twice.
        OnLocalRewardsReceived -= GiveSpins;
        OnLocalRewardsReceived += GiveSpins;
        HalvoCommon.OnMessagesHeldChanged -= OnMessagesHeldChanged;
        HalvoCommon.OnMessagesHeldChanged += OnMessagesHeldChanged;
        base.Init();
    }

    /// <summary>The entry point from the engine, for messages ready at a transition and for those fetched by id.</summary>
    public void ShowMessage(Message message)
    {
        if (message is null)
            return;
        // The type is not looked at yet: any message that arrives while busy waits its turn.
        if (_busy)
        {
            _waiting.Enqueue(message);
            return;
        }
        // A missing info, action or type gives null and lands in the default case. The match is
        // case-sensitive, so "local" is not "Local".
        string? type = message.info?.clickAction?.type;
        switch (type)
        {
            case "externalLink":
                ImageFirst(message, () => ShowLinkPopup(message));
                break;
            case "Local":
                ImageFirst(message, () => ShowLocalRewardPopup(message));
                break;
            case "Reward":
                ImageFirst(message, () => ShowInstantRewardPopup(message));
                break;
            case "rate":
                ShowRatingPopup(message);
                break;
            // No popup exists for this type or for "RV": both log and hide the loading screen
            // without setting the busy state.
            case "IAP":
                Debug.Log("Trying to show popup of type IAP without USE_IAPS defined", LogLevel.ErrorEditorOnly);
                NotShown();
                break;
            case "RV":
                Debug.Log("Trying to show popup of type RV without USE_ADS defined", LogLevel.ErrorEditorOnly);
                NotShown();
                break;
            default:
                NotShown();
                break;
        }
    }

    /// <summary>
    /// Calls Begin on both paths, so the popup builders passed as show can rely on the busy state
    /// being set. A picture already kept on the message skips the download.
    /// </summary>
    private void ImageFirst(Message message, Action show)
    {
        if (message.info?.Image is not null)
        {
            Begin();
            show();
            return;
        }
        // Must come before Fetch, which answers a missing or malformed address at once, inside the
        // call; End would otherwise run ahead of Begin.
        Begin();
        MessageImages.Fetch(message.info?.imageURL, (picture, error) =>
        {
            if (picture is null)
            {
                Debug.Log(error, LogLevel.Message);
                End();
                NotShown();
                return;
            }
            // A picture can only come from a valid imageURL, so info is not null here. Keeping the
            // picture lets the same message object be shown again without a download.
            message.info!.Image = picture;
            show();
        });
    }

    // --- the popups

    private void ShowLinkPopup(Message message)
    {
        var url = message.info?.clickAction?.URL ?? "";
        var popup = CreateImagePopup(message);
        popup.SetButtonAction(() =>
        {
            ReportAction(message);
            OpenUrl(url);
            HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", null, url, null, message.guid);
            popup.Close();
        });
        ShowLayer();
        ReportShown(message, url);
    }

    private void ShowLocalRewardPopup(Message message)
    {
        var popup = CreateImagePopup(message);
        // A message without rewards still reports the click and closes; only the event is skipped.
        popup.SetButtonAction(() =>
        {
            ReportAction(message);
            if (message.info?.clickAction?.rewards is { } rewards)
                Hooks.Invoke(OnLocalRewardsReceived, rewards, ModuleTags.Messaging + "Error on local rewards listener: ");
            HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", null, "Local Reward", null, message.guid);
            popup.Close();
        });
        ShowLayer();
        ReportShown(message, "LocalReward");
    }

    /// <summary>
    /// Unlike the other picture popups, a press does not close this one. It stays open until
    /// OnClaimAnswer has the server's reply.
    /// </summary>
    private void ShowInstantRewardPopup(Message message)
    {
        var popup = CreateImagePopup(message);
        popup.SetButtonAction(() =>
        {
            // a second press while the claim runs would claim twice
            if (_claiming || popup.IsClosed)
                return;
            _claiming = true;
            popup.Button.Interactable = false;
            ReportAction(message);
            HalvoCommon.CallServer(ServerRequestType.AWS, ClaimInstantRewardLambda, new InstantRewardPayload { messageGuid = message.guid },
                (string? error, string? text) => OnClaimAnswer(popup, error, text));
            HalvoCommon.ShowLoading();
            HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", null, "Instant Reward", null, message.guid);
        });
        ShowLayer();
        ReportShown(message, "InstantReward");
    }

    /// <summary>
    /// An error turns the button on again so the player can retry, an empty answer just closes, and
    /// a text is parsed as wallet data before closing. The player may have closed the popup in the
    /// meantime, so the button is touched only after checking IsClosed.
    /// </summary>
    private void OnClaimAnswer(HalvoMessagingPopup popup, string? error, string? text)
    {
        _claiming = false;
        HalvoCommon.HideLoading();
        if (!string.IsNullOrEmpty(error))
        {
            Debug.Log(ModuleTags.Messaging + "The reward could not be claimed: " + error, LogLevel.Warning);
            if (!popup.IsClosed)
                popup.Button.Interactable = true;
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            popup.Close();
            return;
        }
        // The reply is raised even if the popup has been closed meanwhile, so the wallet still
        // gets its data; only the start position of the animation is left out.
        if (Json.TryDeserialize<BaseResponse>(text, out var reply, out var parseError) && reply is not null)
        {
            // the sats fly from the reward's picture into the counter; the picture is still there to start from
            if (reply.active && reply.currentWalletAmount is not null && !popup.IsClosed)
                Event.Raise(Event.SetWalletJuiceStartPosition, popup.Button.Node, -1);
            Event.Raise(Event.OnServerResponse, reply, "");
        }
        else
        {
            Debug.Log(ModuleTags.Messaging + "The reward's answer is not wallet data: " + parseError, LogLevel.Warning);
        }
        // the claim is done: the popup goes, so its button cannot claim again
        popup.Close();
    }

    /// <summary>
    /// Needs no picture, so it calls Begin itself, and only after the template and HasRated checks
    /// have passed. A player who has already rated sees no popup, yet the message is still marked
    /// seen; a missing template returns before that.
    /// </summary>
    private void ShowRatingPopup(Message message)
    {
        if (Templates.RatingPopup is null)
        {
            Debug.Log("A rating popup was asked for, but no rating popup template is configured", LogLevel.Error);
            NotShown();
            return;
        }
        bool rated = HalvoCommonPrefs.HasRated;
        if (!rated)
        {
            Begin();
            var popup = Templates.RatingPopup(EnsureLayer());
            _open = popup;
            popup.SetCloseAction(Dismiss);
            popup.SetButtonAction(() =>
            {
                GoToRate(message, popup);
                HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", null, RatingEventDescription);
            });
            ShowLayer();
            HalvoCommon.HideLoading();
            // RecordShown is used instead of ReportShown because SendSeen below serves both
            // branches; ReportShown would send it a second time.
            RecordShown(message, _gameStoreUrl, RatingEventDescription);
        }
        else
        {
            NotShown();
        }
        SendSeen(message);
    }

    private void GoToRate(Message message, HalvoMessagingPopup popup)
    {
        // Pressing the button is what counts as rated, so later "rate" messages open no popup.
        HalvoCommonPrefs.HasRated = true;
        // closing without the dismiss event: this is the player going to rate
        popup.SetCloseAction(AfterClose);
        // Closing runs AfterClose and so End, which means a waiting message may already be opening
        // when the store page is requested.
        popup.Close();
        OpenUrl(_gameStoreUrl);
        HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", 1, _gameStoreUrl, null, RatingEventDescription);
        ReportAction(message);
    }

    /// <summary>
    /// Runs when the popup closes without a press on its rating button. The event carries 0 here
    /// and 1 in GoToRate.
    /// </summary>
    private void Dismiss()
    {
        AfterClose();
        HalvoEvents.RecordEventFromCurrentLocation("Popup_Clicked", 0, _gameStoreUrl, null, RatingEventDescription);
    }

    // --- shared steps

    private HalvoMessagingPopup CreateImagePopup(Message message)
    {
        // The popup is built inside a layer that is still hidden. The caller adds the button
        // action and then calls ShowLayer, so the player never sees a popup without its action.
        var popup = Templates.FullScreenImage(EnsureLayer());
        if (popup.Picture is { } image)
            image.Picture = message.info?.Image;
        popup.SetCloseAction(AfterClose);
        _open = popup;
        return popup;
    }

    /// <summary>
    /// Gives the live layer or builds one. A new layer starts inactive, and ShowLayer decides
    /// whether it may appear.
    /// </summary>
    private Node EnsureLayer()
    {
        if (_layer is { IsDestroyed: false })
            return _layer;
        _layer = Templates.Layer();
        _layer.Persistent = true;
        // A template may already have attached the layer to a host; only an unattached one is
        // added as a root.
        if (_layer.Host is null)
            (Node.Host ?? GameHost.Current)?.AddRoot(_layer);
        _layer.SetActive(false);
        return _layer;
    }

    /// <summary>
    /// During a hold the layer stays inactive, and OnMessagesHeldChanged activates it once the hold
    /// ends.
    /// </summary>
    private void ShowLayer()
    {
        EnsureLayer().SetActive(!HalvoCommon.MessagesHeld);
    }

    private void OnMessagesHeldChanged(bool held)
    {
        if (_layer is not { IsDestroyed: false } layer)
            return;
        // The end of a hold brings the layer back only if a popup is still open on it.
        if (held)
            layer.SetActive(false);
        else if (OpenPopup is not null)
            layer.SetActive(true);
    }

    /// <summary>
    /// Each Begin needs one End, or messages would queue up without being shown.
    /// </summary>
    private void Begin()
    {
        _busy = true;
        HalvoCommon.CanShowMessages = false;
    }

    /// <summary>
    /// The state is cleared before the queue is read, because ShowMessage would put the message
    /// straight back while _busy is set. With picture messages B and C waiting behind A, closing A
    /// starts B, and C stays queued until B ends.
    /// </summary>
    private void End()
    {
        _busy = false;
        _open = null;
        HalvoCommon.CanShowMessages = true;
        if (_waiting.Count > 0)
            ShowMessage(_waiting.Dequeue());
    }

    private void AfterClose()
    {
        // the next popup gets a fresh layer, on top of whatever screens came since
        if (_layer is { IsDestroyed: false })
        {
            _layer.SetActive(false);
            _layer.Destroy();
        }
        // Cleared before End, since End may open the next popup at once and EnsureLayer must not
        // hand it the old layer.
        _layer = null;
        End();
    }

    /// <summary>
    /// Only hides the loading screen; the busy state and the queue stay as they are.
    /// </summary>
    private static void NotShown() => HalvoCommon.HideLoading();

    private static void ReportShown(Message message, string destination)
    {
        HalvoCommon.HideLoading();
        RecordShown(message, destination, message.guid);
        SendSeen(message);
    }

    private static void RecordShown(Message message, string? destination, string? third)
    {
        // the popup's own location is where the next transition starts, but no screen to go back to
        if (message.guid is { } guid)
            HalvoEvents.MarkNotBackTarget(guid);
        // Recorded even without a guid; only the back-target mark above needs one.
        HalvoEvents.RecordEvent(message.guid, "Popup_Shown", null, destination, null, third);
    }

    /// <summary>
    /// Goes to the same lambda as ReportAction; the payload's op, "markSeen" or "clicked", tells
    /// the two apart.
    /// </summary>
    private static void SendSeen(Message message) =>
        HalvoCommon.CallServer(ServerRequestType.AWS, HalvoMessaging.MessagesLambda, new MessageSeenPayload { guid = message.guid });

    private static void ReportAction(Message message) =>
        HalvoCommon.CallServer(ServerRequestType.AWS, HalvoMessaging.MessagesLambda, new MessageClickedPayload { guid = message.guid });

    /// <summary>Spins from a local-reward popup go to the lobby's bonus spins.</summary>
    private static void GiveSpins(List<MessageLocalReward> rewards)
    {
        // Null entries, other props and amounts of zero or less are left out: spins 5, SPINS 3,
        // coins 10 and spins -2 give 8.
        int spins = rewards.Where(r => r is not null && string.Equals(r.prop, SpinsReward, StringComparison.OrdinalIgnoreCase) && r.amount > 0).Sum(r => r.amount);
        if (spins <= 0)
            return;
        // The spins are handed over only to a living lobby spinner; without one they are just
        // logged.
        if (Spinner.Current is { IsDestroyed: false } spinner)
            spinner.Links.RaiseBonusSpinsAwarded(spins);
        else
            Debug.Log(ModuleTags.Messaging + "Spins from a message were given while there is no lobby", LogLevel.Warning);
    }
}
