namespace Halvo;

/// <summary>Calls every handler of a multicast hook; one that throws is logged and the rest still run.</summary>
internal static class Hooks
{
    public static void Invoke(Action? hook, string errorPrefix)
    {
        if (hook is null)
            return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Debug.Log(errorPrefix + e.Message, LogLevel.Error);
            }
        }
    }

    public static void Invoke<T>(Action<T>? hook, T arg, string errorPrefix)
    {
        if (hook is null)
            return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(arg);
            }
            catch (Exception e)
            {
                Debug.Log(errorPrefix + e.Message, LogLevel.Error);
            }
        }
    }

    /// <summary>Calls a snapshot of the list, so a receiver that registers another does not upset the loop.</summary>
    public static void InvokeAll<T>(List<Action<T>> receivers, T arg, string errorPrefix)
    {
        foreach (var receiver in receivers.ToArray())
        {
            try
            {
                receiver(arg);
            }
            catch (Exception e)
            {
                Debug.Log(errorPrefix + e.Message, LogLevel.Error);
            }
        }
    }
}
