/*
 * Runs the whole end-of-quiz flow, from the lobby link that opens it to the event that reports it
 * closed, with a fake ad source in place of real ads. The constructor installs two prizes, one
 * unlocked and one locked, attaches the flow to a canvas and counts the static close and view
 * events. Tests change a prize or the ad source before opening, then click through the panels.
 * Events and settings are static, so they are cleared around each test.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Corvana.Engine.Timing;
using Corvana.Game.Lobby;
using Corvana.Game.Prizes;
using Corvana.Game.QuizEnd;
using Corvana.Tests.Game.Quiz;
using Halvo;

namespace Corvana.Tests.Game.QuizEnd;

/// <summary>The end flow after a quiz with tickets: a reached level, the unlock offer, every prize unlocked.</summary>
[Collection(GlobalState.Name)]
public sealed class QuizFinishFlowTests : IDisposable
{
    private static readonly Pictures NoPictures = new(Path.Combine(Path.GetTempPath(), "corvana-quiz-no-assets"));
    private readonly HeadlessDriver _driver;
    private readonly FakeQuizAds _ads = new();
    private readonly LobbyLinks _links = new();
    private readonly Node _canvas;
    /// <summary>
    /// The played prize needs 10 tickets a level and starts unlocked. The other one is the only
    /// locked prize, so an offer can name nothing else.
    /// </summary>
    private readonly Collectable _played = new() { id = "headphones", displayName = "Headphones", startUnlocked = true, ticketsRequired = 10 };
    private readonly Collectable _locked = new() { id = "laptop", displayName = "Laptop", ticketsRequired = 10 };
    private int _closed;
    private int _views;

    public QuizFinishFlowTests()
    {
        GlobalState.Reset();
        // Handlers on these static events outlive a test, so they are cleared before the counters
        // below subscribe. Otherwise a close could also reach handlers from an earlier test.
        QuizFinishController.ResetEvents();
        // A fixed seed makes random choices in the flow repeat from run to run.
        GameRandom.Shared = new Random(5);
        ServerSettings.GameSettings = new ServerSettings.Settings { collectables = [_played, _locked] };
        _driver = new HeadlessDriver(new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc)));
        _canvas = _driver.Host.AddRoot("Canvas");
        _canvas.Rect.Stretch();
        QuizEndLayout.Attach(_links, _canvas, new QuizEndLayoutOptions { Pictures = NoPictures, Ads = _ads });
        QuizFinishController.OnQuizFinishClosed += () => _closed++;
        QuizFinishController.OnViewInStashPressed += () => _views++;
    }

    public void Dispose()
    {
        _driver.Host.Shutdown();
        QuizFinishController.ResetEvents();
        ServerSettings.GameSettings = null;
    }

    /// <summary>
    /// Looks the controller up again on each use, because a closed flow is removed from the canvas
    /// and the next one is a new instance.
    /// </summary>
    private QuizFinishController Flow => _canvas.GetComponentInChildren<QuizFinishController>()!;

    /// <summary>
    /// Needs the global settings and the attached links from the constructor. The 0.4 seconds let
    /// the first panel appear before a test clicks on it.
    /// </summary>
    private void Open()
    {
        _links.DoQuizEndFlow(_played);
        _driver.RunFor(0.4f);
    }

    [Fact]
    public void A_reached_level_shows_first_then_the_offer_of_a_locked_prize()
    {
        // Going from 9 to 11 crosses the 10 needed for a level, from no whole level to one. That
        // marks a newly completed level, so the tickets panel comes before the offer.
        _played.amount = 9;
        _played.amount = 11;
        Assert.True(_played.HasCompletedNewWhole);
        Open();
        Assert.True(_driver.Find(QuizEndLayout.TicketsAddedName).ActiveSelf);
        Assert.True(_driver.IsVisible("New level reached!"));

        _driver.Click(QuizEndLayout.ViewInCollectionName);
        Assert.Equal(1, _views);
        // Viewing the collection raised its event but left the panel open, so Continue can still
        // be clicked to move on to the offer.
        _driver.Click(QuizEndLayout.ContinueName);
        _driver.RunFor(0.4f);
        Assert.False(_driver.Find(QuizEndLayout.TicketsAddedName).ActiveSelf);
        Assert.True(_driver.IsVisible("Laptop"));
        Assert.Same(_locked, Flow.OfferedPrize);
    }

    [Theory]
    [InlineData(RewardedEnd.Granted, true)]
    [InlineData(RewardedEnd.Failed, false)]
    public void The_unlock_offer_unlocks_only_on_a_granted_ad_and_the_flow_ends_either_way(RewardedEnd end, bool unlocked)
    {
        // No tickets were added here, so no level was reached and the unlock offer is the first
        // panel.
        Open();
        Assert.True(_driver.IsVisible("Unlock a new prize!"));
        _driver.Click(QuizEndLayout.UnlockButtonName);
        Assert.Equal(["Unlock_After_Quiz"], _ads.Shown);
        // The click only starts the ad. The outcome arrives here, and one more step lets the
        // finished flow leave the canvas.
        _ads.EndRewarded(end);
        _driver.Step();
        Assert.Equal(unlocked, _locked.IsUnlocked);
        // One close is expected for a failed ad as well as a granted one, so the player is never
        // stuck behind an ad that did not pay out.
        Assert.Equal(1, _closed);
        Assert.Null(_canvas.GetComponentInChildren<QuizFinishController>());
        Assert.Equal("Lobby", HalvoEvents.LastRecordedLocation);

        // the next quiz gets a fresh flow
        Open();
        // After a granted ad no locked prize remains, yet a flow must still open.
        Assert.NotNull(_canvas.GetComponentInChildren<QuizFinishController>());
    }

    [Fact]
    public void Without_a_loaded_ad_the_offer_asks_for_ads_and_stays()
    {
        // With nothing loaded, the unlock click turns into one load request. The offer stays open
        // and the close event is not raised until the player declines.
        _ads.RewardedLoaded = false;
        Open();
        _driver.Click(QuizEndLayout.UnlockButtonName);
        Assert.Equal(1, _ads.LoadRequests);
        Assert.True(_driver.Find(QuizEndLayout.UnlockName).ActiveSelf);
        Assert.Equal(0, _closed);

        _driver.Click(QuizEndLayout.NoThanksName);
        _driver.Step();
        Assert.False(_locked.IsUnlocked);
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void With_every_prize_unlocked_the_flow_says_so_and_offers_no_ad()
    {
        // Unlocking before the flow opens leaves it no prize to offer, so the offered prize is
        // null.
        _locked.Unlock();
        Open();
        Assert.True(_driver.IsVisible("Every prize unlocked!"));
        Assert.Null(Flow.OfferedPrize);
        _driver.Press(Corvana.Engine.Input.Key.Enter);
        Assert.Empty(_ads.Shown);

        // without a lobby the way back is the flow's own leave
        _driver.Step();
        Assert.Equal(1, _closed);
        // The flow has already closed itself by now, so this also requires that destroying it
        // afterwards does not throw.
        _links.DestroyQuizEnd();
    }
}
