/*
 * Checks the quiz's continue screen, boost screen and unlocked popup in isolation, on a headless
 * driver whose time moves only when a test steps it. Each test builds its layout under one shared
 * root node, and the two screens are given callbacks that append a word to a shared action list.
 * Tests then run time forward, click or press keys, and compare the texts, the active buttons and
 * the recorded words. Global state is reset before the driver is built, and the host is shut down
 * after each test.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Input;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Corvana.Game.QuizEnd;

namespace Corvana.Tests.Game.QuizEnd;

/// <summary>The continue and boost screens on their own: texts, buttons that wait, keys, and the ticket flight.</summary>
[Collection(GlobalState.Name)]
public sealed class QuizEndScreensTests : IDisposable
{
    /// <summary>
    /// The folder is only named here and not created, so these tests build their layouts without
    /// supplying picture files.
    /// </summary>
    private static readonly Pictures NoPictures = new(Path.Combine(Path.GetTempPath(), "corvana-quiz-no-assets"));
    private readonly HeadlessDriver _driver;
    private readonly Node _root;
    /// <summary>
    /// Holds one word per callback in the order they fired, so a single comparison checks which
    /// action ran, how often and in what sequence.
    /// </summary>
    private readonly List<string> _actions = [];

    public QuizEndScreensTests()
    {
        GlobalState.Reset();
        _driver = new HeadlessDriver(new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        _root = new Node("Screens");
        _root.Rect.Stretch();
        _driver.Host.AddRoot(_root);
    }

    public void Dispose() => _driver.Host.Shutdown();

    /// <summary>
    /// Steps once between building and showing, then runs 0.35 seconds. Tests that measure the
    /// button delay must count that 0.35 as time already spent.
    /// </summary>
    private ContinueScreenController ShowContinue(int tickets)
    {
        var screen = ContinueLayout.Build(_root, NoPictures);
        _driver.Step();
        screen.ShowScreen(null, tickets, () => _actions.Add("continue"), () => _actions.Add("end"));
        _driver.RunFor(0.35f);
        return screen;
    }

    [Theory]
    [InlineData(0, "Unlucky", "Harsh you crashed out...", "play again?", true)]
    [InlineData(3, "Congrats", "3 Questions answered correctly,", "play on?", false)]
    public void The_continue_screen_tells_how_the_run_went(int tickets, string title, string subtitle, string prizeTitle, bool leaveShown)
    {
        var screen = ShowContinue(tickets);
        Assert.Equal(title, screen.Title.Text);
        Assert.Equal(subtitle, screen.Subtitle.Text);
        Assert.Equal(prizeTitle, screen.PrizeTitle.Text);
        Assert.Equal($"{tickets} tickets", screen.TicketsText.Text);
        Assert.Equal(tickets == 0 ? screen.zeroTicketsSubtitle : screen.moreTicketsSubtitle, screen.PrizeSubtitle.Text);
        // The ticket count picks the end button: with 0 tickets the leave button is active, with 3
        // the claim button is, and never both.
        Assert.Equal(leaveShown, screen.LeaveButton.Node.ActiveSelf);
        Assert.Equal(!leaveShown, screen.ToBoostButton.Node.ActiveSelf);
        // The claim label is filled in even when its button is hidden, so the 0 case still expects
        // "Claim 0 tickets".
        Assert.Equal($"Claim {tickets} tickets", screen.ToBoostLabel.Text);
        Assert.Equal("Play_On", Halvo.HalvoEvents.LastRecordedLocation);
        Assert.True(_driver.IsVisible(title));
    }

    [Theory]
    [InlineData(0, ContinueLayout.LeaveName)]
    [InlineData(2, ContinueLayout.ToBoostName)]
    public void The_end_button_fades_in_and_cannot_be_pressed_for_two_seconds(int tickets, string endButton)
    {
        ShowContinue(tickets);
        // The driver throws when a click cannot land, which is how the waiting button is detected.
        // Escape must respect the same wait, so the action list stays empty.
        Assert.Throws<InvalidOperationException>(() => _driver.Click(endButton));
        _driver.Press(Key.Escape);
        Assert.Empty(_actions);

        // With the 0.35 seconds from opening, this reaches about 1.85 seconds, just short of the
        // limit. The next 0.2 brings it to about 2.05, just past it.
        _driver.RunFor(1.5f);
        Assert.Throws<InvalidOperationException>(() => _driver.Click(endButton));
        _driver.RunFor(0.2f);
        _driver.Click(endButton);
        Assert.Equal(["end"], _actions);

        // play on is there from the start; Enter takes it too
        _driver.Click(ContinueLayout.KeepPlayingName);
        _driver.Press(Key.Enter);
        Assert.Equal(["end", "continue", "continue"], _actions);
    }

    [Fact]
    public void The_boost_screen_shows_the_count_and_flies_its_tickets_off()
    {
        var boost = BoostLayout.Build(_root, NoPictures);
        _driver.Step();
        // No flight has started yet, and that already counts as finished, so code waiting on the
        // flag is not held up.
        Assert.True(boost.ticketsFinished);
        boost.SetScreen(null, 4, () => _actions.Add("boost"), () => _actions.Add("leave"));
        _driver.RunFor(0.35f);
        Assert.Equal("4 Questions answered correctly", boost.QuestionsAnsweredText.Text);
        Assert.Equal("4 tickets", boost.TicketsText.Text);
        Assert.Equal("Ticket_Boost", Halvo.HalvoEvents.LastRecordedLocation);
        Assert.Throws<InvalidOperationException>(() => _driver.Click(BoostLayout.LeaveName));
        _driver.Press(Key.Space);
        Assert.Equal(["boost"], _actions);

        // A flight of zero tickets must finish at once, because no ticket would ever land to set
        // the flag.
        boost.SpawnTickets(0);
        Assert.True(boost.ticketsFinished);

        boost.SpawnTickets(4);
        Assert.False(boost.ticketsFinished);
        // A few steps are enough to put the four tickets in the air together. The flight then has
        // up to 3 simulated seconds to finish.
        _driver.Step(4);
        Assert.Equal(4, boost.TicketsInFlight);
        _driver.RunUntil(() => boost.ticketsFinished, 3f);
        // Destroyed nodes may still be listed among the children, so only a ticket that is not
        // marked destroyed counts as left behind.
        Assert.DoesNotContain(boost.Node.Children, c => c.Name == BoostLayout.TicketName && !c.IsDestroyed);
    }

    [Fact]
    public void The_unlocked_popup_names_the_prize()
    {
        var popup = QuizEndLayout.BuildUnlockedPopup(_root);
        popup.Set("Laptop", null);
        Assert.Equal("Laptop unlocked!", popup.Text.Text);
    }
}
