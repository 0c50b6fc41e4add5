using Corvana.Engine.Core;
using Corvana.Game.Quiz;

namespace Halvo.Notifications;

/// <summary>
/// Offers the notification prompt once per installation, after the player's first draw entry; here it checks at
/// every arrival in the lobby. Server messages wait while the prompt is open.
/// </summary>
public sealed class iosNotificationPermissionChecker : Component
{
    public const string HasSeenPromptKey = "HasSeenNotificationPrompt";
    public const string LobbyLocation = "Lobby";

    private readonly Action<string?, string?> _onTransition;

    public iosNotificationPermissionChecker() => _onTransition = (to, _) =>
    {
        if (to == LobbyLocation)
            DoChecks();
    };

    /// <summary>Builds the prompt (a root over the game).</summary>
    public required Func<GameHost, NotificationPopup> Prompt { get; init; }

    protected override void Awake() => HalvoEvents.SubscribeToTransition(_onTransition);

    protected override void OnDestroy() => HalvoEvents.UnsubscribeToTransition(_onTransition);

    public void DoChecks()
    {
        if (!QuizController.HasEnteredDraw || Prefs.GetBool(HasSeenPromptKey, false))
            return;
        Prefs.SetBool(HasSeenPromptKey, true);
        var popup = Prompt(Host);
        MessageHold.On(popup.Node);
    }
}
