namespace Halvo;

/// <summary>
/// Popups that are not server messages (consent, the wallet's cards, the reminders prompt) hold the server's
/// messages while they are open, so only one popup ever takes the player's clicks.
/// </summary>
public static partial class HalvoCommon
{
    private static readonly HashSet<object> _messageHolders = new(ReferenceEqualityComparer.Instance);

    /// <summary>True while any holder is open.</summary>
    public static bool MessagesHeld => _messageHolders.Count > 0;

    /// <summary>Raised when the first hold starts (true) and when the last one ends (false).</summary>
    public static Action<bool>? OnMessagesHeldChanged { get; set; }

    public static void HoldMessages(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (_messageHolders.Add(holder) && _messageHolders.Count == 1)
            Hooks.Invoke(OnMessagesHeldChanged, true, "Error on a message hold listener: ");
    }

    public static void ReleaseMessages(object holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (_messageHolders.Remove(holder) && _messageHolders.Count == 0)
            Hooks.Invoke(OnMessagesHeldChanged, false, "Error on a message hold listener: ");
    }

    private static void ResetMessageHolds()
    {
        _messageHolders.Clear();
        OnMessagesHeldChanged = null;
    }
}
