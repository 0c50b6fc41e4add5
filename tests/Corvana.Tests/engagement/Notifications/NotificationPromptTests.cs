/*
 * Drives the notification prompt on a headless host, from recorded screen transitions to a click
 * on one of its buttons. Start clears the shared state, hangs the permission checker on a root
 * node and steps once; a test then sets the entered-draw preference, records transitions through
 * HalvoEvents and looks for the prompt among the host's roots. The outcome is read from static
 * switches, so the class sits in the GlobalState collection, whose tests don't run beside each
 * other.
 */
using Corvana.App.Layouts.Engagement;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.UI;
using Corvana.Game.Quiz;
using Halvo;
using Halvo.Notifications;

namespace Corvana.Tests.Engagement.Notifications;

[Collection(GlobalState.Name)]
public sealed class NotificationPromptTests
{
    private static FrameStepper Start()
    {
        EngagementState.Reset();
        var stepper = new FrameStepper();
        var node = new Node("Services");
        node.AddComponent(new iosNotificationPermissionChecker { Prompt = NotificationPromptLayout.Build });
        stepper.Host.AddRoot(node);
        stepper.Step();
        return stepper;
    }

    /// <summary>
    /// Looks the prompt up afresh on each call and throws when it isn't open, so call it after the
    /// Lobby transition that brings it.
    /// </summary>
    private static Button Find(FrameStepper s, string name) =>
        s.Host.FindRoot(NotificationPromptLayout.RootName)!.FindDescendant(name)!.GetComponent<Button>()!;

    [Fact]
    public void The_prompt_comes_once_after_the_first_draw_entry_and_declining_turns_reminders_off()
    {
        var stepper = Start();
        // The entered-draw key is still unset here, so reaching the lobby is not enough.
        HalvoEvents.RecordTransition("Lobby");
        Assert.Null(stepper.Host.FindRoot(NotificationPromptLayout.RootName));

        Prefs.SetBool(QuizController.EnteredDrawKey, true);
        HalvoEvents.RecordTransition("Quiz");
        HalvoEvents.RecordTransition("Lobby");
        Assert.NotNull(stepper.Host.FindRoot(NotificationPromptLayout.RootName));
        Assert.True(HalvoCommon.MessagesHeld);

        // The click is followed by a step before the root is expected to be gone.
        Find(stepper, "DeclineButton").Click();
        stepper.Step();
        Assert.Null(stepper.Host.FindRoot(NotificationPromptLayout.RootName));
        Assert.False(NotificationSwitch.IsOn);
        Assert.False(HalvoCommon.MessagesHeld);

        // The key is still true, so a second round trip proves that an answered prompt stays away.
        HalvoEvents.RecordTransition("Quiz");
        HalvoEvents.RecordTransition("Lobby");
        Assert.Null(stepper.Host.FindRoot(NotificationPromptLayout.RootName));
    }

    [Fact]
    public void Accepting_closes_the_prompt_a_frame_later_and_keeps_reminders_on()
    {
        var stepper = Start();
        Prefs.SetBool(QuizController.EnteredDrawKey, true);
        HalvoEvents.RecordTransition("Lobby");
        Find(stepper, "AcceptButton").Click();
        Assert.NotNull(stepper.Host.FindRoot(NotificationPromptLayout.RootName));
        stepper.Step(2);
        Assert.Null(stepper.Host.FindRoot(NotificationPromptLayout.RootName));
        Assert.True(NotificationSwitch.IsOn);
    }
}
