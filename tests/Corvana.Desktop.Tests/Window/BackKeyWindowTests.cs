using System.Diagnostics;
using Corvana.Desktop.Tests.Support;

namespace Corvana.Desktop.Tests.Window;

/// <summary>
/// Escape and quick clicks in the real window, as a player's keyboard and a remote desktop send them. What each
/// screen shows after a key is read from the game's log (its screen transitions and the leave popup's lines).
/// </summary>
[Collection(Corvana.Desktop.Tests.Window.WindowCollection.Name)]
public sealed class BackKeyWindowTests : IDisposable
{
    private const string LeaveShown = "Leave popup - shown";
    private const string LeaveClosed = "Leave popup - closed";
    private const string BackKey = "Back key - ";

    // the 1080 × 1920 canvas at half size in the 540 × 960 window
    private static readonly (int X, int Y) SettingsButton = (50, 45);
    private static readonly (int X, int Y) StayButton = (362, 535);
    private static readonly (int X, int Y) LeaveButton = (178, 535);

    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-back-").FullName;

    [WindowInputFact]
    public void Escape_goes_back_one_step_on_each_screen_and_only_the_leave_button_ends_the_game()
    {
        var display = VirtualDisplay.Display;
        var data = Path.Combine(_folder, "data");
        SeedAnsweredConsent(data);
        using var app = DesktopProcess.Start(_folder, new Dictionary<string, string> { ["DISPLAY"] = display }, "--data", data);
        Assert.True(app.WaitForOutput("] first-frame", TimeSpan.FromSeconds(60)), app.Output);
        var window = WindowOf(display, app);
        var log = new GameLog(Path.Combine(data, "logs", "client.log"));

        void Key(string key) => Xdotool.Run(display, "key", "--window", window, key);
        // press and release in one go, the way remote desktops and some touch drivers click
        void Click((int X, int Y) at) => Xdotool.Run(display, "mousemove", "--window", window, $"{at.X}", $"{at.Y}", "click", "1");

        // a new player's lobby comes up under the wallet's welcome card, and the welcome gift waits until that card
        // is closed (one popup at a time): Escape closes each the way its button does
        Assert.True(log.WaitFor("H:Transition - Lobby"), log.Text);
        Assert.True(log.WaitFor("showing message msg-welcome-gift"), log.Text);
        SettleAfterPopIn();
        Step("wallet welcome", "Escape", BackKey + "WalletLayer/WalletWelcome/Card/ContinueButton");
        SettleAfterPopIn();
        Step("welcome-gift popup", "Escape", BackKey + "MessageImagePopup/Card/MessageCloseButton");
        Assert.Equal(0, log.Count(LeaveShown));
        // then the lobby takes Escape once it has popped in
        Assert.True(Repeat(() => Key("Escape"), () => log.Count(LeaveShown) == 1), log.Text);

        Step("leave popup", "Escape", LeaveClosed);
        Click(SettingsButton);
        Assert.True(log.WaitFor("H:Transition - Settings"), log.Text);
        Step("settings", "Escape", "H:Transition - Lobby");
        // back on the lobby, a new player's second message; Escape closes it too
        Assert.True(log.WaitFor("showing message msg-how-to-play"), log.Text);
        SettleAfterPopIn();
        Step("how-to-play popup", "Escape", BackKey + "MessageImagePopup/Card/MessageCloseButton");
        // the spin key works once the settings screen has slid away; the wheel then turns for a while
        Assert.True(Repeat(() => Key("space"), () => log.Count("H:Transition - Prize_Selected") == 1, TimeSpan.FromSeconds(60)), log.Text);
        // the info screen takes Escape once it has slid in
        Assert.True(Repeat(() => Key("Escape"), () => log.Count(LeaveShown) >= 2), log.Text);
        var closed = log.Count(LeaveClosed);
        var shown = log.Count(LeaveShown);
        if (closed >= shown)
            Assert.True(Repeat(() => Key("Escape"), () => log.Count(LeaveShown) > shown), log.Text);
        SettleAfterPopIn();
        Click(StayButton);
        Assert.True(log.WaitFor(LeaveClosed, closed + 1), "a press and release in one go did not click Stay");
        Step("info screen", "Return", "H:Transition - Quiz");
        // Escape once the question is on: the quiz's own way out, its close button, leads to the continue screen
        Assert.True(Repeat(() => Key("Escape"), () => log.Count("H:Transition - Play_On") == 1), log.Text);
        Assert.False(app.HasExited, app.Output);

        // back on the lobby, the leave popup's Leave ends the game normally
        var before = log.Count(LeaveShown);
        Assert.True(Repeat(() => Key("Escape"), () => log.Count(LeaveShown) > log.Count(LeaveClosed) && log.Count(LeaveShown) > before, TimeSpan.FromSeconds(60)), log.Text);
        SettleAfterPopIn();
        Click(LeaveButton);
        var (code, output) = app.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {output}");
        return;

        void Step(string screen, string key, string expected, TimeSpan? timeout = null)
        {
            var before = log.Count(expected);
            Key(key);
            Assert.True(log.WaitFor(expected, before + 1, timeout), $"{key} on the {screen} did not show \"{expected}\"\n{log.Text}");
            Assert.False(app.HasExited, $"{key} on the {screen} ended the game: {app.Output}");
        }
    }

    [WindowInputFact]
    public void Escape_on_a_stopped_first_screen_asks_to_leave_and_stays_on_Stay()
    {
        var display = VirtualDisplay.Display;
        var data = Path.Combine(_folder, "data");
        // a backend that is not there: start-up stops on the first screen with its error popup
        using var app = DesktopProcess.Start(_folder, new Dictionary<string, string> { ["DISPLAY"] = display },
            "--data", data, "--server", "http://127.0.0.1:9");
        Assert.True(app.WaitForOutput("] first-frame", TimeSpan.FromSeconds(60)), app.Output);
        var window = WindowOf(display, app);
        var log = new GameLog(Path.Combine(data, "logs", "client.log"));

        Xdotool.Run(display, "key", "--window", window, "Escape");
        Assert.True(log.WaitFor(LeaveShown), log.Text);
        Xdotool.Run(display, "key", "--window", window, "Escape");
        Assert.True(log.WaitFor(LeaveClosed), log.Text);
        Xdotool.Run(display, "key", "--window", window, "Escape");
        Assert.True(log.WaitFor(LeaveShown, 2), log.Text);
        SettleAfterPopIn();
        // press and release sent back to back, with nothing between them: they reach the window in one poll
        Xdotool.Run(display, "mousemove", "--window", window, $"{StayButton.X}", $"{StayButton.Y}", "mousedown", "1", "mouseup", "1");
        Assert.True(log.WaitFor(LeaveClosed, 2), "a press and release in one poll did not click Stay\n" + log.Text);
        Assert.False(app.HasExited, app.Output);
    }

    // by process, since other window tests may have their own windows open on the same display
    private static string WindowOf(string display, DesktopProcess app) =>
        Xdotool.Run(display, "search", "--sync", "--pid", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Corvana$").Split('\n')[0];

    // the popup's card springs in from smaller; its buttons are where they belong once it has
    private static void SettleAfterPopIn() => Thread.Sleep(TimeSpan.FromSeconds(0.6));

    private static bool Repeat(Action act, Func<bool> done, TimeSpan? timeout = null)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < (timeout ?? TimeSpan.FromSeconds(30)))
        {
            act();
            for (var i = 0; i < 10; i++)
            {
                if (done())
                    return true;
                Thread.Sleep(50);
            }
        }

        return done();
    }

    private static void SeedAnsweredConsent(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"format":1,"values":{"seenGDPR":{"i":1},"hasSeenGDPR":{"i":1},"hasConsentGDPR":{"i":0}}}""");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // the game may still be writing its log as it is killed
        }
    }

    /// <summary>The game's log file, read afresh on every look.</summary>
    private sealed class GameLog(string path)
    {
        public string Text
        {
            get
            {
                try
                {
                    using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    return new StreamReader(stream).ReadToEnd();
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    return "";
                }
            }
        }

        public int Count(string line)
        {
            var text = Text;
            var n = 0;
            for (var at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + line.Length, StringComparison.Ordinal))
                n++;
            return n;
        }

        public bool WaitFor(string line, int count = 1, TimeSpan? timeout = null)
        {
            var waited = Stopwatch.StartNew();
            while (Count(line) < count)
            {
                if (waited.Elapsed > (timeout ?? TimeSpan.FromSeconds(30)))
                    return false;
                Thread.Sleep(50);
            }

            return true;
        }
    }
}
