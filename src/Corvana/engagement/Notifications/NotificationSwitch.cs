namespace Halvo.Notifications;

/// <summary>The player's notifications switch (the settings screen's toggle; declining the prompt turns it off).</summary>
public static class NotificationSwitch
{
    public const string PrefKey = "AreNotificationsEnabled";

    public static bool IsOn => Prefs.GetInt(PrefKey, 1) == 1;
}
