/*
 * Connects the messaging, statistics, notification, push and review parts to the app's node tree.
 * AddControllers and AddServices add components to nodes the caller owns, and AddServices also
 * sets static hooks that belong to no node. Those hooks and the libraries' own static state
 * outlive the tree, so ResetFacades exists to clear them before a fresh start.
 */
using Corvana.Engine.Core;
using Corvana.Platform.Push;
using Corvana.Platform.Review;
using Halvo;
using Halvo.Messaging;
using Halvo.Notifications;
using Halvo.Stats;

namespace Corvana.App.Layouts.Engagement;

/// <summary>Where the engagement parts join the first screen: their controllers, their services and their class-wide state.</summary>
public static class EngagementSetup
{
    public static (HalvoStatsController Stats, HalvoMessagingController Messaging) AddControllers(Node controllers, ClientSettings settings)
    {
        // Each controller gets its own child node, and both are returned so that the caller need
        // not search for them.
        var stats = controllers.AddChild("HalvoStatsController").AddComponent(new HalvoStatsController
        {
            InitializationTime = InitializationTime.DuringLoad,
        });
        var messaging = controllers.AddChild("HalvoMessagingController").AddComponent(new HalvoMessagingController
        {
            InitializationTime = InitializationTime.DuringLoad,
            _gameStoreUrl = settings.StoreLink,
            Templates = MessagePopupLayout.Templates(),
        });
        return (stats, messaging);
    }

    /// <summary>The notification schedulers, push and review, on the persistent services object.</summary>
    public static void AddServices(Node services, ClientSettings settings)
    {
        services.AddComponent(new LocalNotificationSetup());
        services.AddComponent(new LastSpinNotificationScheduler());
        services.AddComponent(new iosNotificationPermissionChecker { Prompt = NotificationPromptLayout.Build });
        services.AddComponent(new PushController { Service = new NoPushService() });
        services.AddComponent(new NativeReview { Service = new DesktopReviewService(settings.StoreLink) });
        // This hook and the one below are class-wide: they stay set when the services node is
        // gone, and a second call replaces them.
        DesktopReviewService.AskPlayer = MessagePopupLayout.AskToRate;
        Links.ShowNotice = MessagePopupLayout.ShowNotice;
    }

    /// <summary>Back to a new process's state.</summary>
    public static void ResetFacades()
    {
        // Static state survives the removal of nodes, so a restart inside the same process would
        // otherwise begin with the old values. A newly added part with static state needs its
        // reset here too.
        HalvoStatsTracking.Reset();
        HalvoMessaging.Reset();
        HalvoMessagingController.ResetStatics();
        LocalNotification.Reset();
        LocalNotificationSetup.ResetStatics();
        PushController.ResetStatics();
        Links.Reset();
        // After this the review service has no way to ask the player until AddServices runs again.
        DesktopReviewService.AskPlayer = null;
    }
}
