using Corvana.Desktop.Tests.Support;
using Corvana.Desktop.Tests.Window;
using Corvana.Platform.Notifications;

namespace Corvana.Desktop.Tests.Notifications;

/// <summary>
/// The real game in the window: a new player's first lobby shows the welcome gift, and a run left after spinning
/// leaves the spins-ready reminder on the schedule, which the notify mode posts to the desktop's notification
/// service. Set CORVANA_SCREENSHOTS_OUT to keep the popup's picture.
/// </summary>
public sealed class WindowEngagementTests : IDisposable
{
    // consent already given, so the lobby's first popup is the server's message
    // consent answered and the wallet's welcome card already seen: these tests are about the server's messages
    private const string SeenConsent = """{"format":1,"values":{"seenGDPR":{"i":1},"hasSeenGDPR":{"i":1},"HalvoWallet_NewPlayer":{"i":0}}}""";

    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-engagement-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data(string name)
    {
        var data = Path.Combine(_folder, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), SeenConsent);
        return data;
    }

    [WindowFact]
    public void A_new_players_first_lobby_shows_the_welcome_gift_popup()
    {
        var data = Data("fresh");
        var shot = Path.Combine(_folder, "message-popup.png");
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display };
        var (code, output) = DesktopProcess.Run(_folder, env, "--data", data, "--screenshot", shot, "--frames", "420");
        Assert.True(code == 0, $"exit {code}: {output}");

        var log = File.ReadAllText(Path.Combine(data, "logs", "client.log"));
        Assert.Contains("H:Messaging - showing message msg-welcome-gift", log);
        Assert.Contains("Popup_Shown", log);
        var png = PngImage.Read(shot);
        // the popup's picture is a tall purple card in the middle, over the dimmed lobby
        Assert.True(png.CountInRows(300, 600, p => (p >> 16 & 0xFF) > 90 && (p & 0xFF) > 200 && (p >> 8 & 0xFF) < 80) > 30000, "no message picture in the middle of the window");

        if (Environment.GetEnvironmentVariable("CORVANA_SCREENSHOTS_OUT") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, "message-popup.png"), overwrite: true);
        }
    }

    [WindowFact]
    public async Task Leaving_after_spinning_schedules_the_spins_ready_reminder_and_the_notify_mode_posts_it()
    {
        if (PrivateSessionBus.DaemonPath is null)
            return;
        var data = Data("spun");
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Display };
        var (code, output) = DesktopProcess.Run(_folder, env, "--data", data, "--autoplay-minutes", "0.4");
        Assert.True(code == 0, $"exit {code}: {output}");
        var reminder = NotificationScheduleFile.In(data).Load().SingleOrDefault(n => n.Id == 1);
        Assert.True(reminder is not null, "no spins-ready reminder scheduled: " + output);
        Assert.Equal("Your spins have refreshed!", reminder.Title);

        using var bus = new PrivateSessionBus();
        using var server = await TestNotificationServer.StartAsync(bus.Address);
        var notifyEnv = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address };
        using var notify = DesktopProcess.Start(_folder, notifyEnv, "--notify", "1", "--data", data);
        var notice = await server.FirstNotice.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(("Corvana", "Your spins have refreshed!", "Tap here to play"), (notice.App, notice.Summary, notice.Body));
        Assert.EndsWith("spin.png", notice.Icon);
        Assert.DoesNotContain(NotificationScheduleFile.In(data).Load(), n => n.Id == 1);
        // it would wait a while for a click; the test has seen what it needs
        notify.Signal("TERM");
    }
}
