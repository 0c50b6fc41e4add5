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
    private const string OfferwallIntroClose = "Overlays/OfferwallIntro/Card/OfferwallIntroClose";
    private const string JackpotNoThanks = "Overlays/JackpotWheelPopup/Container/Content/JackpotNoThanks";

    // the 1080 × 1920 canvas at half size in the 540 × 960 window
    private static readonly (int X, int Y) SettingsButton = (50, 45);
    private static readonly (int X, int Y) StayButton = (362, 535);
    private static readonly (int X, int Y) LeaveButton = (178, 535);
    private static readonly (int X, int Y) RulesButton = (120, 45);
    private static readonly (int X, int Y) WalletButton = (450, 42);
    private static readonly (int X, int Y) WalletInfoButton = (510, 80);
    private static readonly (int X, int Y) JackpotButton = (75, 115);
    private static readonly (int X, int Y) InviteButton = (470, 115);
    private static readonly (int X, int Y) EarnSatsButton = (75, 172);
    private static readonly (int X, int Y) PrizesButton = (145, 852);
    private static readonly (int X, int Y) DrawsButton = (395, 852);
    private static readonly (int X, int Y) ConsentAgeToggle = (445, 561);
    private static readonly (int X, int Y) ConsentContinue = (270, 757);
    private static readonly (int X, int Y) SettingsConsentToggle = (452, 328);
    private static readonly (int X, int Y) SettingsRulesButton = (470, 496);
    private static readonly (int X, int Y) WithdrawField = (270, 532);
    private static readonly (int X, int Y) HistoryButton = (380, 768);
    private static readonly (int X, int Y) InviteField = (195, 644);
    private static readonly (int X, int Y) JackpotSpinButton = (270, 755);

    private readonly string _folder = Directory.CreateTempSubdirectory("corvana-back-").FullName;

    [WindowInputFact]
    public void Escape_goes_back_one_step_on_each_screen_and_only_the_leave_button_ends_the_game()
    {
        var display = VirtualDisplay.Display;
        var data = Path.Combine(_folder, "data");
        SeedWelcomeGiftOnly(data);
        using var app = DesktopProcess.Start(_folder, new Dictionary<string, string> { ["DISPLAY"] = display }, "--data", data);
        Assert.True(app.WaitForOutput("] first-frame", TimeSpan.FromSeconds(60)), app.Output);
        var walk = new Walk(display, WindowOf(display, app), new GameLog(Path.Combine(data, "logs", "client.log")), app);

        // a first run: the consent question over the lobby is home, so Escape asks to leave and a second one stays
        walk.WaitFor("gdpr - 3");
        walk.Step("first-run consent", LeaveShown);
        walk.Step("leave popup over the consent", LeaveClosed);
        SettleAfterPopIn();
        walk.Click(ConsentAgeToggle);
        walk.Click(ConsentContinue);

        // the wallet's welcome card, then the welcome gift (one popup at a time)
        walk.WaitFor(BackKey + "ready: WalletLayer/WalletWelcome/Card/ContinueButton");
        walk.Step("wallet welcome", BackKey + "WalletLayer/WalletWelcome/Card/ContinueButton");
        walk.WaitFor(BackKey + "ready: MessageImagePopup/Card/MessageCloseButton");
        walk.Step("welcome-gift popup", BackKey + "MessageImagePopup/Card/MessageCloseButton");
        walk.Home("lobby");

        walk.Open(SettingsButton, "Overlays/Settings/SettingsBackground/Header/SettingsBackButton");
        // its back button takes Escape while the screen still slides in; the rows are in place once it has
        SettleAfterPopIn();
        walk.Click(SettingsConsentToggle);
        walk.WaitFor("gdpr - 3", 2);
        walk.Step("consent from settings", BackKey + "ConsentPopup");
        // the popup shrinks away before the settings screen under it can be clicked
        SettleAfterPopIn();
        walk.Open(SettingsRulesButton, "Overlays/RulesPopup/Card/RulesCloseButton");
        walk.Step("rules over settings", BackKey + "Overlays/RulesPopup/Card/RulesCloseButton");
        walk.Step("settings", BackKey + "Overlays/Settings/SettingsBackground/Header/SettingsBackButton");
        walk.Home("lobby after settings");

        walk.Open(RulesButton, "Overlays/RulesPopup/Card/RulesCloseButton");
        walk.Step("rules", BackKey + "Overlays/RulesPopup/Card/RulesCloseButton");
        walk.Home("lobby after rules");

        // leaving the collection and the draws shows an interstitial, which Escape closes only once its own button can
        walk.Open(PrizesButton, "Overlays/PrizeGallery/TitleBar/BackButton");
        var transitions = walk.Count("H:Transition - ");
        walk.Step("collection", BackKey + "Overlays/PrizeGallery/TitleBar/BackButton");
        walk.Interstitial("interstitial after the collection", transitions);
        walk.Home("lobby after the collection");
        walk.Open(DrawsButton, "Overlays/PrizeDraws/TitleBar/BackButton");
        transitions = walk.Count("H:Transition - ");
        walk.Step("draws", BackKey + "Overlays/PrizeDraws/TitleBar/BackButton");
        walk.Interstitial("interstitial after the draws", transitions);
        walk.Home("lobby after the draws");

        // the counter may be busy a moment as sats fly into it; a second click lands on the shade over the lobby
        walk.Open(WalletButton, "WalletLayer/WithdrawScreen/Card/Header/CloseButton", again: true);
        SettleAfterPopIn();
        // in a text field Escape only leaves the field
        walk.Click(WithdrawField);
        walk.Ignored("withdraw screen's gamertag field");
        walk.Open(HistoryButton, "WalletLayer/WithdrawScreen/Card/WithdrawalHistory/Header/HistoryBackButton");
        walk.Step("withdrawal history", BackKey + "WalletLayer/WithdrawScreen/Card/WithdrawalHistory/Header/HistoryBackButton");
        walk.Step("withdraw screen", BackKey + "WalletLayer/WithdrawScreen/Card/Header/CloseButton");
        walk.Home("lobby after the wallet");
        walk.Open(WalletInfoButton, "WalletLayer/WalletInfo/Card/Header/CloseButton");
        walk.Step("wallet info", BackKey + "WalletLayer/WalletInfo/Card/Header/CloseButton");
        walk.Home("lobby after the wallet info");

        walk.Open(InviteButton, "Overlays/InvitePopup/Card/InviteCloseButton");
        SettleAfterPopIn();
        walk.Click(InviteField);
        walk.Ignored("invite popup's code field");
        walk.Step("invite popup", BackKey + "Overlays/InvitePopup/Card/InviteCloseButton");
        walk.Home("lobby after the invite popup");

        walk.Open(EarnSatsButton, OfferwallIntroClose);
        walk.Step("offerwall introduction", BackKey + OfferwallIntroClose);
        walk.Home("lobby after the offerwall introduction");
        // the introduction comes once; after it the button opens the tasks themselves
        walk.Open(EarnSatsButton, "Overlays/Offerwall/OfferwallBack");
        walk.Step("offerwall", BackKey + "Overlays/Offerwall/OfferwallBack");
        walk.Home("lobby after the offerwall");

        // the jackpot wheel: its popup goes back by "No thanks"; the wheel itself, paid for with an ad, has no way
        // back but its spin, and Escape leaves it be
        walk.Open(JackpotButton, JackpotNoThanks);
        walk.Step("jackpot popup", BackKey + JackpotNoThanks);
        walk.Home("lobby after the jackpot popup");
        walk.Click(JackpotButton);
        walk.WaitFor("H:Transition - JackpotWheel", timeout: TimeSpan.FromSeconds(30));
        walk.Ignored("jackpot wheel");
        SettleAfterPopIn();
        walk.Click(JackpotSpinButton);
        walk.WaitFor("closing jackpotwheel", timeout: TimeSpan.FromSeconds(60));
        walk.Home("lobby after the jackpot wheel");

        // a spin: the info screen is home too; Stay takes a click whose press and release come in one go
        walk.Spin();
        walk.OpenLeavePopup();
        SettleAfterPopIn();
        walk.ClickStep("Stay", StayButton, LeaveClosed);
        walk.Press("Return");
        walk.WaitFor("H:Transition - Quiz");
        // the question's way out is its close button, to the continue screen; that one's "No thanks" goes home
        walk.RepeatUntil("Escape", "H:Transition - Play_On");
        walk.RepeatUntil("Escape", "H:Transition - Lobby");
        walk.Home("lobby after the quiz");

        // with a ticket won, the continue screen's Escape goes on to the ticket boost, and that one's collects and goes home
        walk.Spin();
        const string batch = "{\"questions\":[";
        var batches = walk.Count(batch);
        walk.RepeatUntil("Return", "H:Transition - Quiz");
        walk.RepeatUntil(RightAnswerKey(walk.LastLine(batch, batches + 1)), "H:Event - Question_Correct");
        walk.RepeatUntil("Escape", "H:Transition - Play_On");
        walk.RepeatUntil("Escape", "H:Transition - Ticket_Boost");
        walk.RepeatUntil("Escape", "H:Transition - Lobby");
        // a first draw entered: the lobby asks to keep reminders on, and closing that leaves them as they are
        walk.WaitFor(BackKey + "ready: Panel/Card/MessageCloseButton");
        walk.Step("reminders prompt", BackKey + "Panel/Card/MessageCloseButton");
        walk.Home("lobby after the ticket boost");

        // a resized window still maps the pointer to the canvas: Leave ends the game normally
        walk.Resize(720, 1280);
        walk.OpenLeavePopup();
        SettleAfterPopIn();
        walk.Click((LeaveButton.X * 4 / 3, LeaveButton.Y * 4 / 3));
        var (code, output) = app.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {output}");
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

    // a popup's card springs in from smaller and a screen slides in; their buttons are where they belong once done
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

    /// <summary>The digit key of the first question's right answer, from the batch the game logged and the shipped bank.</summary>
    private static string RightAnswerKey(string batchLine)
    {
        var batch = System.Text.Json.Nodes.JsonNode.Parse(batchLine[batchLine.IndexOf('{', StringComparison.Ordinal)..])!;
        var first = batch["questions"]![0]!;
        var bank = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "questions.json")))!;
        var entry = bank["questions"]!.AsArray().Single(q => (string?)q!["text"] == (string?)first["question"])!;
        var right = (string?)entry["answers"]![(int)entry["correct"]!];
        var shown = first["answers"]!.AsArray().Select(a => (string?)a).ToList();
        return (shown.IndexOf(right) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // the backend's messages cut to the welcome gift, so no other popup opens at a time the walk cannot foresee
    private static void SeedWelcomeGiftOnly(string data)
    {
        var server = Directory.CreateDirectory(Path.Combine(data, "server")).FullName;
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", "messages.json")))!;
        var messages = shipped["messages"]!.AsArray();
        foreach (var m in messages.Where(m => (string?)m!["guid"] != "msg-welcome-gift").ToList())
            messages.Remove(m);
        File.WriteAllText(Path.Combine(server, "messages.json"), shipped.ToJsonString());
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

    /// <summary>
    /// One game walked through its screens by keys and clicks. Every step Escape takes (a back key, the leave popup)
    /// is counted, and before each key the count must be what the steps so far expect: a key that took two steps,
    /// or one expected to be ignored that took a step, fails at the next key.
    /// </summary>
    private sealed class Walk(string display, string window, GameLog log, DesktopProcess app)
    {
        private const string Ready = BackKey + "ready: ";
        private int _steps;

        public int Count(string line) => log.Count(line);

        /// <summary>The last log line holding <paramref name="text"/>, once there are <paramref name="count"/> of them.</summary>
        public string LastLine(string text, int count)
        {
            WaitFor(text, count);
            return log.Text.Split('\n').Last(l => l.Contains(text, StringComparison.Ordinal)).Trim();
        }

        public void Press(string key) => Xdotool.Run(display, "key", "--window", window, key);

        // press and release in one go, the way remote desktops and some touch drivers click
        public void Click((int X, int Y) at) => Xdotool.Run(display, "mousemove", "--window", window, $"{at.X}", $"{at.Y}", "click", "1");

        public void Resize(int width, int height)
        {
            Xdotool.Run(display, "windowsize", "--sync", window, $"{width}", $"{height}");
            Assert.Equal($"{width}x{height}", Xdotool.Run(display, "getwindowgeometry", window).Split("Geometry: ")[1].Trim());
        }

        public void WaitFor(string line, int count = 1, TimeSpan? timeout = null) =>
            Assert.True(log.WaitFor(line, count, timeout), $"no \"{line}\" ({count}×)\n{Tail()}");

        /// <summary>
        /// Clicks an opener and waits until its screen takes Escape at <paramref name="path"/>. With
        /// <paramref name="again"/>, an opener whose click can be refused for a moment is clicked once more; only for
        /// one whose spot lands on nothing that reacts once its screen is up.
        /// </summary>
        public void Open((int X, int Y) at, string path, bool again = false)
        {
            CheckSteps("before opening " + path);
            var before = log.Count(Ready + path);
            Click(at);
            if (again && !log.WaitFor(Ready + path, before + 1, TimeSpan.FromSeconds(3)))
                Click(at);
            Assert.True(log.WaitFor(Ready + path, before + 1), $"clicking {at} did not open {path}\n{Tail()}");
        }

        /// <summary>One Escape on <paramref name="screen"/> shows <paramref name="expected"/>, and the game runs on.</summary>
        public void Step(string screen, string expected)
        {
            CheckSteps("before Escape on the " + screen);
            var before = log.Count(expected);
            Press("Escape");
            Assert.True(log.WaitFor(expected, before + 1), $"Escape on the {screen} did not show \"{expected}\"\n{Tail()}");
            _steps++;
            Assert.False(app.HasExited, $"Escape on the {screen} ended the game: {app.Output}");
        }

        /// <summary>An Escape that has no step to take here; the next key's check finds it if it took one.</summary>
        public void Ignored(string screen)
        {
            CheckSteps("before Escape on the " + screen);
            Press("Escape");
            // nothing shows that the key was seen, so give the game a few frames before the next input overtakes it
            SettleAfterPopIn();
            Assert.False(app.HasExited, $"Escape on the {screen} ended the game: {app.Output}");
        }

        /// <summary>At home: Escape opens the leave popup, and a second one closes it again.</summary>
        public void Home(string screen)
        {
            CheckSteps("back on the " + screen);
            var shown = log.Count(LeaveShown);
            // the lobby takes Escape once what closed has slid away; until then the key is dropped
            Assert.True(Repeat(() => Press("Escape"), () => log.Count(LeaveShown) > shown), $"Escape on the {screen} did not ask to leave\n{Tail()}");
            Assert.Equal(shown + 1, log.Count(LeaveShown));
            _steps++;
            Step("leave popup over the " + screen, LeaveClosed);
        }

        /// <summary>
        /// The interstitial that may follow a screen (one is shown when loaded): the ad's own Escape is ignored while
        /// its close button counts down, then closes it. Without one, the screen's leaving is recorded at once.
        /// </summary>
        public void Interstitial(string screen, int transitionsBefore)
        {
            const string started = "H:Event - Ad_Started_Inter", finished = "H:Event - Ad_Finished_Inter";
            var shown = log.Count(finished);
            Assert.True(Repeat(() => { }, () => log.Count(started) > shown || log.Count("H:Transition - ") > transitionsBefore), Tail());
            if (log.Count(started) == shown)
                return;
            Press("Escape");
            Assert.Equal(shown, log.Count(finished));
            var banners = log.Count(BannerStarted);
            Assert.True(Repeat(() => Press("Escape"), () => log.Count(finished) > shown), $"Escape did not close the {screen}\n{Tail()}");
            Assert.False(app.HasExited, app.Output);
            // the lobby comes back with its banner and pops its buttons in again; a click before that can miss them
            log.WaitFor(BannerStarted, banners + 1, TimeSpan.FromSeconds(10));
            SettleAfterPopIn();
        }

        private const string BannerStarted = "H:Event - Ad_Started_Banner";

        /// <summary>A click that takes one step, as Escape would.</summary>
        public void ClickStep(string button, (int X, int Y) at, string expected)
        {
            CheckSteps("before clicking " + button);
            var before = log.Count(expected);
            Click(at);
            Assert.True(log.WaitFor(expected, before + 1), $"a press and release in one go on {button} did not show \"{expected}\"\n{Tail()}");
            _steps++;
        }

        /// <summary>
        /// One spin key on the home lobby, then the wheel's turn until the info screen: a second key in flight would
        /// press the info screen's "Play quiz".
        /// </summary>
        public void Spin()
        {
            CheckSteps("before the spin");
            var before = log.Count("H:Transition - Prize_Selected");
            Press("space");
            WaitFor("H:Transition - Prize_Selected", before + 1, TimeSpan.FromSeconds(60));
        }

        /// <summary>Escape until the leave popup is up, for a screen that is sliding in and drops the key until it is home.</summary>
        public void OpenLeavePopup()
        {
            Assert.True(Repeat(() => Press("Escape"), () => log.Count(LeaveShown) > log.Count(LeaveClosed)), $"Escape did not ask to leave\n{Tail()}");
            _steps = Steps();
            Assert.False(app.HasExited, app.Output);
        }

        /// <summary>Presses <paramref name="key"/> until <paramref name="line"/> shows once more, for steps that wait on an animation.</summary>
        public void RepeatUntil(string key, string line, TimeSpan? timeout = null)
        {
            CheckSteps($"before {key} for \"{line}\"");
            var before = log.Count(line);
            Assert.True(Repeat(() => Press(key), () => log.Count(line) > before, timeout), $"{key} did not lead to \"{line}\"\n{Tail()}");
            _steps = Steps();
            Assert.False(app.HasExited, app.Output);
        }

        private int Steps() => log.Count(BackKey) - log.Count(Ready) + log.Count(LeaveShown) + log.Count(LeaveClosed);

        private void CheckSteps(string where)
        {
            var steps = Steps();
            Assert.True(steps == _steps, $"{where}: Escape took {steps - _steps} step(s) more than asked\n{Tail()}");
        }

        private string Tail()
        {
            string[] tags = [BackKey, "Leave popup", "H:Transition", "H:Event - Ad_", "gdpr", "closing jackpotwheel"];
            var lines = log.Text.Split('\n').Select(l => l.Trim()).Where(l => tags.Any(t => l.StartsWith(t, StringComparison.Ordinal))).ToArray();
            return string.Join('\n', lines.TakeLast(25));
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
