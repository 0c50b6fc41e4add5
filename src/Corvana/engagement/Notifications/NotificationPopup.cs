using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Notifications;

/// <summary>The prompt that asks to keep reminders on: accept closes it a frame later, decline turns them off, close just closes.</summary>
public sealed class NotificationPopup : Component
{
    private bool _closing;

    public required Button Accept { get; init; }

    public required Button Decline { get; init; }

    public Button? CloseButton { get; init; }

    /// <summary>Raised once the prompt has gone.</summary>
    public event Action? Closed;

    protected override void Awake()
    {
        Accept.AddAction(OnAccept, true);
        Decline.AddAction(OnDecline, true);
        CloseButton?.AddAction(Close, true);
    }

    public void OnAccept()
    {
        if (_closing)
            return;
        _closing = true;
        StartCoroutine(CloseNextFrame());
    }

    public void OnDecline()
    {
        Prefs.SetBool(NotificationSwitch.PrefKey, false);
        Close();
    }

    public void Close()
    {
        if (IsDestroyed)
            return;
        _closing = true;
        Closed?.Invoke();
        Closed = null;
        Node.Destroy();
    }

    private System.Collections.IEnumerator CloseNextFrame()
    {
        yield return null;
        Close();
    }
}
