/*
 * Turns an OnEvent configuration's conditions into live subscriptions and records when the last of
 * them is met. Arm subscribes the handlers, OnEvent and OnStat note progress, and both end in
 * CheckComplete, which sets the time and flag before running the actions that unsubscribe. The
 * class holds no state of its own: progress lives in the NotificationActions passed in.
 */
namespace Halvo.Notifications;

/// <summary>Arms the events and statistic thresholds of an OnEvent configuration and marks it completed once all are met.</summary>
public static class NotificationConditions
{
    public static void Arm(NotificationActions actions, Func<DateTimeOffset> now, Action<string>? log)
    {
        if (actions.events is { Count: > 0 } events)
        {
            actions.EventsBeingTracked = [.. events.Select(e => new TrackedEvents { key = e, eventFired = false })];
            Action<EventData> check = e => OnEvent(actions, e, now);
            HalvoEvents.Subscribe(check);
            // Unsubscribing needs the same delegate that was subscribed, hence the local shared by
            // both calls.
            actions.CompletionActions.Add(() => HalvoEvents.Unsubscribe(check));
        }
        if (actions.stats is { Count: > 0 })
        {
            Action<string, float, float> check = (name, previous, next) => OnStat(actions, name, previous, next, now, log);
            HalvoCommon.OnStatValueIncreased += check;
            actions.CompletionActions.Add(() => HalvoCommon.OnStatValueIncreased -= check);
        }
    }

    public static void OnEvent(NotificationActions actions, EventData e, Func<DateTimeOffset> now)
    {
        // One firing marks one entry, so a key listed twice in events needs two firings.
        var entry = actions.EventsBeingTracked?.FirstOrDefault(t => !t.eventFired && t.key == e.eventDescription);
        if (entry is null)
            return;
        entry.eventFired = true;
        CheckComplete(actions, now);
    }

    public static void OnStat(NotificationActions actions, string name, float previous, float next, Func<DateTimeOffset> now, Action<string>? log)
    {
        var stat = actions.stats?.FirstOrDefault(s => s is not null && !s.ConditionMet && s.stat == name);
        if (stat is null)
            return;
        // Only the step that crosses the threshold counts: with value 10, going from 8 to 10
        // matches, but 10 to 12 does not.
        if (previous < stat.value && next >= stat.value)
        {
            stat.ConditionMet = true;
            CheckComplete(actions, now);
            log?.Invoke("stat threshold matched for: " + stat.value);
        }
        else
        {
            log?.Invoke("stat changed for value: " + stat.value + " but threshold not met");
        }
    }

    private static void CheckComplete(NotificationActions actions, Func<DateTimeOffset> now)
    {
        if (actions.Completed)
            return;
        // A missing list counts as met, so events or stats can stand alone.
        bool stats = actions.stats is null || actions.stats.All(s => s is null || s.ConditionMet);
        bool events = actions.EventsBeingTracked is null || actions.EventsBeingTracked.All(t => t.eventFired);
        if (!stats || !events)
            return;
        actions.CompleteTime = now().ToUnixTimeSeconds();
        actions.Completed = true;
        // Loops over a copy, so an action that changes the list cannot break the loop.
        foreach (var action in actions.CompletionActions.ToArray())
            action();
        actions.CompletionActions.Clear();
    }
}
