/*
 * Keeps the latest set of jackpot wins from the server and turns them into toasts one at a time.
 * Start requests the game settings and subscribes to Event.OnServerResponse; a response with a
 * changed set replaces the held array and, if so configured, tries one toast at once. Other code
 * asks through the static TryShowNotification delegate, which points at this instance from Start
 * until OnDestroy or Reset. Both routes end in TryShowNextNotification, which picks a win, marks
 * it Seen and leaves a coroutine to create the toast after a random delay.
 */
using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;

namespace Halvo.Wallet;

/// <summary>
/// Announces recent jackpot wins as toasts: the biggest unseen win first, no closer together than the settings allow.
/// </summary>
public sealed class NotificationController : Component
{
    /// <summary>Shows the next toast for a jackpot by name (any, when empty).</summary>
    public static Action<string?> TryShowNotification { get; private set; } = static _ => { };

    public required Node ToastParent { get; init; }
    public required Func<Node, NotificationDisplay> ToastTemplate { get; init; }
    public bool _tryShowNotifOnDataSet { get; init; } = true;

    private JackpotWheelSettings? _jackpotWheelSettings;
    private NotificationData[]? _jackpotNotifications;
    private double _nextShowNotifTime;

    public IReadOnlyList<NotificationData>? Notifications => _jackpotNotifications;

    public static void Reset() => TryShowNotification = static _ => { };

    protected override void Start()
    {
        TryShowNotification = TryShowNextNotification;
        HalvoCommon.GetGameSettings(ReadSettings);
        Event.OnServerResponse += SetNotificationData;
    }

    protected override void OnDestroy()
    {
        Event.OnServerResponse = (Event.OnServerResponse - SetNotificationData)!;
        TryShowNotification = static _ => { };
    }

    // the wheel keeps its settings in a member of its own; a document that has them at the top is read too
    private void ReadSettings(string? text)
    {
        // A document can parse as Settings and still lack the wheel member, so the null test also
        // sends it on to the second reading. If both readings fail the field is left as it was,
        // and without settings no toast is shown.
        if (Json.TryDeserialize<ServerSettings.Settings>(text, out var settings, out _) && settings?.jackpotWheelSettings is { } nested)
            _jackpotWheelSettings = nested;
        else if (Json.TryDeserialize<JackpotWheelSettings>(text, out var top, out _))
            _jackpotWheelSettings = top;
    }

    public void SetNotificationData(BaseResponse? response, string? context)
    {
        if (response?.jackpotNotifications is not { } incoming || !IsNew(incoming))
            return;
        _jackpotNotifications = incoming;
        if (_tryShowNotifOnDataSet)
            TryShowNextNotification("");
    }

    /// <summary>
    /// Compares the length, then the player names position by position. Anna, Ben after Anna, Ben
    /// is not new, so the held objects keep their Seen marks; Ben, Anna replaces them.
    /// </summary>
    private bool IsNew(NotificationData[] incoming)
    {
        var held = _jackpotNotifications;
        if (held is null || held.Length != incoming.Length)
            return true;
        for (var i = 0; i < held.Length; i++)
        {
            if (held[i]?.playerName != incoming[i]?.playerName)
                return true;
        }
        return false;
    }

    public void TryShowNextNotification(string? jackpotName)
    {
        var settings = _jackpotWheelSettings;
        if (_jackpotNotifications is not { } held || settings?.toastNotificationSettings is not { } toast || !settings.isActive)
            return;
        NotificationData? candidate = null;
        foreach (var n in held)
        {
            if (n is null || n.Seen || (!string.IsNullOrEmpty(jackpotName) && n.jackpotName != jackpotName))
                continue;
            // The strict comparison keeps the earlier of two equal wins: of 50, 80, 80 the second
            // entry is chosen.
            if (candidate is null || n.amount > candidate.amount)
                candidate = n;
        }
        var now = Host.Time.UnscaledTime;
        // Leaving here happens before Seen is set, so a win refused for being too early stays
        // available to a later call.
        if (candidate is null || now < _nextShowNotifTime)
            return;
        // The gap counts from this moment, not from when the toast appears: accepted at 100 with a
        // gap of 10, the next can be accepted from 110.
        _nextShowNotifTime = now + toast.minTimeBetweenToasts;
        candidate.Seen = true;
        // The upper bound is lifted to the lower one when the settings have them reversed: 3 and 1
        // become 3 and 3.
        var delay = GameRandom.Range(toast.showDelayMinTime, Math.Max(toast.showDelayMinTime, toast.showDelayMaxTime));
        StartCoroutine(ShowAfter(candidate, delay));
    }

    private IEnumerator ShowAfter(NotificationData data, float delay)
    {
        if (delay > 0)
            yield return Wait.RealSeconds(delay);
        // The parent may have been destroyed during the delay.
        if (ToastParent.IsDestroyed)
            yield break;
        ToastTemplate(ToastParent).Show(data);
    }
}
