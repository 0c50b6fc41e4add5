/*
 * Runs in one direction: Init subscribes and asks for the settings, the first settings text
 * triggers the poll, and the answer fills _pending. SetupMessages then waits for statistics if
 * needed, builds the recurring conditions and starts watching transitions. From there statistic
 * increases mark conditions as met, and each transition picks from the ready messages, after which
 * AfterShow rebuilds or drops the one shown. A guid from a notification takes a separate path
 * through FetchMessage, which shows its message without touching _pending.
 */
using Corvana.Engine.Core;

namespace Halvo.Messaging;

/// <summary>
/// Decides which server message shows when: polls "Framework-Messages-2" once per start, arms each message's
/// conditions, and at each screen transition hands at most one ready message to <see cref="ShowMessage"/>.
/// Nothing is evaluated before the statistics are settled and the messages set up, so a filter never reads a
/// value the server has not yet supplied. Main thread only.
/// </summary>
public static class HalvoMessaging
{
    public const string MessagesLambda = "Framework-Messages-2";
    public const string InitLocationKey = "init";
    public const string AnyLocationKey = "any";

    private static readonly List<Message> _pending = [];
    private static readonly Action<string, float, float> _conditionCheck = CheckConditions;
    private static readonly Action<string> _notificationHandler = OnMessageData;
    private static readonly Action<string?, string?> _transitionCheck = CheckShowMessageAtTransition;
    /// <summary>
    /// Non-null only while a received list waits for the statistics.
    /// </summary>
    private static Action? _statsSetListener;
    private static List<string>? _forbidden;
    private static double _lastPoll;
    private static float _minTimeBetweenPolls;
    /// <summary>
    /// Empty means no notification message is waiting to be fetched.
    /// </summary>
    private static string _messageIdFromNotification = "";
    private static bool _initialCheckDone;
    private static bool _started;
    private static bool _setUp;

    /// <summary>Called with the message to show; the popups set it.</summary>
    public static Action<Message>? ShowMessage { get; set; }

    /// <summary>Seconds of app time; the host's real time by default.</summary>
    public static Func<double> AppTime { get; set; } = DefaultTime;

    /// <summary>
    /// The live list, not a copy: it shrinks as messages are used up.
    /// </summary>
    public static IReadOnlyList<Message> Pending => _pending;

    public static bool IsSetUp => _setUp;

    /// <summary>
    /// Handlers come off before the flags are cleared; otherwise the next Init would subscribe them
    /// a second time and each event would be handled twice.
    /// </summary>
    public static void Reset()
    {
        HalvoEvents.UnsubscribeToTransition(_transitionCheck);
        if (_statsSetListener is not null)
            HalvoCommon.OnStatsSet -= _statsSetListener;
        HalvoCommon.OnStatValueIncreased -= _conditionCheck;
        HalvoCommon.OnMessageData -= _notificationHandler;
        _statsSetListener = null;
        _pending.Clear();
        _forbidden = null;
        _lastPoll = 0;
        _minTimeBetweenPolls = 0;
        _messageIdFromNotification = "";
        _initialCheckDone = false;
        _started = false;
        _setUp = false;
        ShowMessage = null;
        AppTime = DefaultTime;
    }

    public static void Init(float minTimeBetweenPolls)
    {
        // A repeated call is ignored, its interval included, until Reset.
        if (_started)
            return;
        HalvoCommon.OnStatValueIncreased += _conditionCheck;
        HalvoCommon.OnMessageData += _notificationHandler;
        _minTimeBetweenPolls = minTimeBetweenPolls;
        HalvoCommon.GetGameSettings(OnSettings);
        _started = true;
    }

    private static void OnSettings(string text)
    {
        // Settings can be delivered more than once; only the first text sets the forbidden
        // locations and starts the poll.
        if (_initialCheckDone)
            return;
        Json.TryDeserialize<ConfigWrapper_Messaging>(text, out var config, out _);
        // Stays null when the text cannot be parsed or lacks the list, and then no location is
        // forbidden.
        _forbidden = config?.forbiddenMessageLocations;
        MessageCheck();
    }

    private static void MessageCheck()
    {
        // Set before the work, so a failure below is not retried by the next settings text, and
        // OnMessageData knows it may fetch for itself.
        _initialCheckDone = true;
        try
        {
            double now = AppTime();
            if (_lastPoll <= 0 || now - _lastPoll >= _minTimeBetweenPolls)
            {
                // Zero stands for "never polled", so a poll at app time 0 is stored as the
                // smallest positive double.
                _lastPoll = Math.Max(now, double.Epsilon);
                Log("Polling AWS for messages");
                HalvoCommon.CallServer<UserMessage>(ServerRequestType.AWS, MessagesLambda, OnMessagesReceived);
            }
            // Picks up a guid that arrived before this check, when OnMessageData could only store
            // it.
            if (_messageIdFromNotification.Length > 0)
                FetchMessage(_messageIdFromNotification);
        }
        catch (Exception e)
        {
            Log("Messages Failed to load: " + e.Message);
            HalvoEvents.RecordEvent(HalvoCommon.GetCurrentLocation(), "Init_Error", null, "Messaging", null, e.Message);
        }
    }

    private static void OnMessagesReceived(string? error, UserMessage? answer)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log("Error retrieveing messages: " + error);
            return;
        }
        // The answer replaces the list rather than adding to it, and null entries are dropped so
        // later loops can read each message freely.
        _pending.Clear();
        if (answer?.messages is { } list)
            _pending.AddRange(list.Where(m => m is not null));
        if (_pending.Count == 0)
        {
            Log("No pending messages");
            return;
        }
        if (HalvoCommon.GotStats)
        {
            SetupMessages();
            return;
        }
        Log("Waiting for stats to be set");
        _statsSetListener = () =>
        {
            // Unsubscribes itself first, so it runs once however often the statistics are set.
            HalvoCommon.OnStatsSet -= _statsSetListener;
            _statsSetListener = null;
            SetupMessages();
        };
        HalvoCommon.OnStatsSet += _statsSetListener;
    }

    private static void SetupMessages()
    {
        if (_setUp)
            return;
        // Loops over a copy because a message that fails to build is removed from _pending on the
        // way.
        foreach (var m in _pending.ToArray())
        {
            Log("setting recurring condition on " + m.guid);
            if (!Build(m))
            {
                _pending.Remove(m);
                // When the last message is dropped, set-up ends here: _setUp stays false and
                // transitions are not watched.
                if (_pending.Count == 0)
                    return;
            }
        }
        _setUp = true;
        // transitions are watched only from here on: before, recurring rules are unbuilt and filters unread
        HalvoEvents.SubscribeToTransition(_transitionCheck);
        // Makes one check at once for the current location, with "init" as the place come from,
        // since no transition may follow soon.
        CheckShowMessageAtTransition(HalvoCommon.GetCurrentLocation(), InitLocationKey);
    }

    private static bool Build(Message m) =>
        MessageReadiness.BuildRecurring(m, HalvoCommon.GetCurrentStatValue, HalvoCommon.GetStatsSessionPrefix(), Log);

    /// <summary>
    /// Marks the unmet conditions, fixed and recurring, that watch this statistic and whose value
    /// the step from previous to next crosses. Increases before set-up are ignored.
    /// </summary>
    private static void CheckConditions(string name, float previous, float next)
    {
        if (!_setUp)
            return;
        foreach (var m in _pending.ToArray())
        {
            var collected = new List<MessageShowCondition>();
            if (m.conditions is not null)
                collected.AddRange(m.conditions.Where(c => c is not null && c.prop == name && !c.ConditionMet));
            if (m.currentRecurringConditions is not null)
                collected.AddRange(m.currentRecurringConditions.Where(c => c is not null && c.prop == name && !c.ConditionMet));
            if (collected.Count == 0)
                continue;
            Log("Matching conditions " + collected.Count);
            foreach (var c in collected)
            {
                bool met = MessageReadiness.Crosses(previous, next, c.value);
                Log("condition met: " + (met ? "True" : "False"));
                // Only ever switched on here, so a later step that does not cross the value cannot
                // undo it.
                if (met)
                    c.ConditionMet = true;
            }
        }
    }

    /// <summary>Shows at most one ready message at the transition <paramref name="from"/> → <paramref name="to"/>.</summary>
    public static void CheckShowMessageAtTransition(string? to, string? from)
    {
        Log("Checking show message at transition: " + from + " -> " + to);
        if (!_setUp)
            return;
        // A null destination passes the forbidden test; CanShowMessages must hold in either case.
        if ((to is not null && _forbidden?.Contains(to) == true) || !HalvoCommon.CanShowMessages)
            return;
        var ready = _pending.Where(m => MessageReadiness.IsReady(m, to, from, HalvoCommon.GetCurrentStatValue)).ToList();
        Log("Messages ready to show: " + ready.Count);
        if (ready.Count == 0)
            return;
        // lowest priority number wins; the list order breaks ties (OrderBy is stable)
        var chosen = ready.OrderBy(m => m.priority).First();
        Log("showing message " + chosen.guid);
        ShowMessage?.Invoke(chosen);
        AfterShow(chosen);
    }

    /// <summary>
    /// Decides whether a message just shown stays in _pending for another round.
    /// </summary>
    private static void AfterShow(Message m)
    {
        if (m.recurringConditions is { } r && m.currentRecurringConditions is not null)
        {
            // Both counters go up before Build, so the next round's conditions are built from the
            // new numbers. If Build returns false there is no further round and the message goes.
            r.seen++;
            r.currentThresholdLevel++;
            if (!Build(m))
            {
                _pending.Remove(m);
                return;
            }
        }
        // A message without recurring rules goes once its conditions are all met. One with rules
        // must also have used up its showings: with maxTimesToShow 3 it stays at seen 2 and may go
        // at seen 3.
        if (MessageReadiness.AllMet(m.conditions) && MessageReadiness.AllMet(m.currentRecurringConditions)
            && (m.recurringConditions is null || m.recurringConditions.seen >= m.recurringConditions.maxTimesToShow))
            _pending.Remove(m);
    }

    private static void OnMessageData(string guid)
    {
        _messageIdFromNotification = guid ?? "";
        var here = HalvoCommon.GetCurrentLocation();
        // Before the first check the guid is only stored, and MessageCheck fetches it later. An
        // unknown (null) location counts as allowed.
        if (_initialCheckDone && (here is null || _forbidden?.Contains(here) != true))
            FetchMessage(_messageIdFromNotification);
    }

    /// <summary>
    /// Asks the server for one message by guid and shows it directly, with no test of conditions,
    /// priority or CanShowMessages.
    /// </summary>
    private static void FetchMessage(string guid)
    {
        if (string.IsNullOrEmpty(guid))
            return;
        HalvoCommon.ShowLoading();
        HalvoCommon.CallServer<UserMessage>(ServerRequestType.AWS, MessagesLambda, new GetMessageByGUIDPayload { guid = guid }, (error, answer) =>
        {
            // Cleared whatever the answer, so a failed fetch is not tried again.
            _messageIdFromNotification = "";
            var message = answer?.messages?.FirstOrDefault(m => m is not null);
            if (!string.IsNullOrEmpty(error) || message is null)
            {
                // The loading display is taken down here only on failure; on success ShowMessage
                // is called with it still up.
                HalvoCommon.HideLoading();
                return;
            }
            ShowMessage?.Invoke(message);
        });
    }

    /// <summary>
    /// Gives 0 while no host is running, a value MessageCheck copes with when it stores the poll
    /// time.
    /// </summary>
    private static double DefaultTime() => GameHost.Current?.Time.RealtimeSinceStartup ?? 0;

    private static void Log(string message) => Debug.Log(ModuleTags.Messaging + message, LogLevel.Message);
}
