namespace Halvo.Notifications;

/// <summary>What a pause and a resume do to the configurable scheduler.</summary>
public static class NotifcationScheduler
{
    public static void OnPause(bool paused)
    {
        if (paused)
        {
            LocalNotification.TryScheduleNotifications(false);
            return;
        }
        LocalNotification.CheckForLastNotification();
        LocalNotification.ClearDelivered();
    }
}
