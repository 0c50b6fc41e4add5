using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.State;

/// <summary>
/// The message over the loading screen while the first player state cannot be fetched: it says a
/// retry is coming and offers to try again at once.
/// </summary>
public sealed class StateRetryView : Component
{
    public const string RetryingText = "Couldn't reach the prize server. Retrying…";
    public const string ConnectingText = "Connecting…";

    public Node? _panel;
    public Label? _message;
    public Button? _tryAgainButton;

    private Action? _tryAgain;

    public bool IsShown => (_panel ?? Node).ActiveSelf;

    public void Bind(Action tryAgain)
    {
        _tryAgain = tryAgain;
        if (_tryAgainButton is { } button)
        {
            button.RemoveAllClicks();
            button.AddAction(() => _tryAgain?.Invoke());
        }
    }

    public void ShowRetrying()
    {
        (_panel ?? Node).SetActive(true);
        if (_message is not null)
            _message.Text = RetryingText;
        if (_tryAgainButton is not null)
            _tryAgainButton.Interactable = true;
    }

    /// <summary>A request is on its way: the button waits for its answer.</summary>
    public void ShowConnecting()
    {
        if (!IsShown)
            return;
        if (_message is not null)
            _message.Text = ConnectingText;
        if (_tryAgainButton is not null)
            _tryAgainButton.Interactable = false;
    }

    public void Hide() => (_panel ?? Node).SetActive(false);
}
