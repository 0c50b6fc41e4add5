using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Halvo.Messaging;

/// <summary>One open popup: its button (for image popups the whole picture), its close control and what closing runs.</summary>
public sealed class HalvoMessagingPopup : Component
{
    private Action? _closeAction;
    private bool _closed;

    public required Button Button { get; init; }

    public Button? CloseButton { get; init; }

    /// <summary>Where the message's picture goes; none for the rating popup.</summary>
    public Image? Picture { get; init; }

    public bool IsClosed => _closed || IsDestroyed;

    protected override void Awake() => CloseButton?.AddAction(Close, true);

    /// <summary>The one action the button runs (an earlier one is replaced).</summary>
    public void SetButtonAction(Action action) => Button.AddAction(action, true);

    public void SetCloseAction(Action action) => _closeAction = action;

    /// <summary>Runs the close action once and removes the popup.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        try
        {
            _closeAction?.Invoke();
        }
        finally
        {
            Node.Destroy();
        }
    }
}
