namespace Halvo.Messaging;

/// <summary>The rules that decide whether a pending message may show at a transition, and how its recurring thresholds are built.</summary>
public static class MessageReadiness
{
    public const string MeanSpend = "meanSpend";

    public static bool IsUsedUp(Message m) =>
        m.recurringConditions is { } r && m.currentRecurringConditions is not null && r.seen >= r.maxTimesToShow;

    public static bool AllMet(List<MessageShowCondition>? conditions) => conditions is null || conditions.All(c => c is null || c.ConditionMet);

    public static bool MatchesLocation(Message m, string? to, string? from)
    {
        if (m.locations is null)
            return true;
        foreach (var l in m.locations)
        {
            if (l is null)
                continue;
            bool fromOk = l.from == HalvoMessaging.AnyLocationKey || l.from == from;
            bool toOk = l.to == HalvoMessaging.AnyLocationKey || l.to == to;
            if (fromOk && toOk)
                return true;
        }
        return false;
    }

    public static bool FiltersHold(Message m, Func<string, float> stat)
    {
        if (m.filters is null)
            return true;
        foreach (var f in m.filters)
        {
            if (f is null)
                continue;
            float value;
            if (f.prop == MeanSpend && stat("totalPurchaseCount") > 0)
                value = stat("totalMoneySpent") / stat("totalPurchaseCount");
            else
                value = stat(f.prop ?? "");
            if (!value.CheckOperand(f.op, f.value))
                return false;
        }
        return true;
    }

    public static bool IsReady(Message m, string? to, string? from, Func<string, float> stat) =>
        AllMet(m.conditions)
        && AllMet(m.currentRecurringConditions)
        && !IsUsedUp(m)
        && MatchesLocation(m, to, from)
        && FiltersHold(m, stat);

    /// <summary>A condition is met only by an upward crossing: below the value before, at or above it after.</summary>
    public static bool Crosses(float previous, float next, float value) => previous < value && next >= value;

    /// <summary>
    /// Builds the message's current recurring conditions from its recurring block and the statistics now.
    /// Returns false when that finds the message used up (it is then to be dropped).
    /// </summary>
    public static bool BuildRecurring(Message m, Func<string, float> stat, string? sessionPrefix, Action<string> log)
    {
        var r = m.recurringConditions;
        if (r is null || r.conditions is not { Count: > 0 } || r.seen >= r.maxTimesToShow)
        {
            m.currentRecurringConditions = null;
            return true;
        }
        var list = new List<MessageShowCondition>(r.conditions.Count);
        log("Setting up message: " + m.guid);
        foreach (var rule in r.conditions)
        {
            if (rule is null)
                continue;
            if (!string.IsNullOrEmpty(sessionPrefix) && rule.prop is { } p && p.StartsWith(sessionPrefix, StringComparison.Ordinal))
            {
                // session values start from nothing at every start
                float threshold = rule.startsOn + rule.repeatsEvery * r.currentThresholdLevel;
                list.Add(new MessageShowCondition { prop = rule.prop, value = threshold, ConditionMet = threshold <= 0 });
                log("setting " + rule.prop + " next threshold to " + Text(threshold) + " (0)");
                continue;
            }
            if (r.currentThresholdLevel == 0)
                r.currentThresholdLevel = r.seen;
            float v = stat(rule.prop ?? "");
            if (v >= rule.startsOn + rule.repeatsEvery * r.maxTimesToShow - 1)
            {
                r.seen = r.maxTimesToShow;
                m.currentRecurringConditions = list;
                return false;
            }
            float t = rule.startsOn + rule.repeatsEvery * r.currentThresholdLevel;
            // a rule that never steps up would spin here for ever
            while (t <= v && rule.repeatsEvery > 0)
            {
                r.currentThresholdLevel++;
                t = rule.startsOn + rule.repeatsEvery * r.currentThresholdLevel;
            }
            list.Add(new MessageShowCondition { prop = rule.prop, value = t, ConditionMet = false });
            log("setting " + rule.prop + " next threshold to " + Text(t) + " (" + Text(v) + ")");
        }
        m.currentRecurringConditions = list;
        return true;
    }

    private static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
