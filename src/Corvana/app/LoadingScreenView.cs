using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.App;

/// <summary>
/// Keeps the start-up screen's words up to date: the current step under the bar and, once start-up stops on an
/// error, a popup with the error's text and a "Try again" button that runs the sequence afresh.
/// </summary>
public sealed class LoadingScreenView : Component
{
    public LoadingScreenView()
    {
        // last in the frame: every screen over the first one takes its Escape before this one quits on it
        ExecutionOrder = 1000;
    }

    public HalvoLoading? Loading { get; set; }

    public Label? StepLabel { get; set; }

    public Node? StoppedPopup { get; set; }

    public Label? StoppedText { get; set; }

    public Button? RetryButton { get; set; }

    protected override void Start() => RetryButton?.AddClick(Retry);

    protected override void Update()
    {
        // back on the first screen leaves the game
        if (Host.Input.Consume(Key.Escape))
            Host.RequestQuit();
        if (StepLabel is not null && StepLabel.Text != HalvoLoading.CurrentStep)
            StepLabel.Text = HalvoLoading.CurrentStep;
        var stopped = HalvoLoading.Locked && Loading is { Finished: false };
        if (StoppedPopup is not null && StoppedPopup.ActiveSelf != stopped)
        {
            if (StoppedText is not null)
                StoppedText.Text = HalvoLoading.CurrentStep;
            StoppedPopup.SetActive(stopped);
        }
    }

    public void Retry()
    {
        StoppedPopup?.SetActive(false);
        Loading?.Retry();
    }
}
