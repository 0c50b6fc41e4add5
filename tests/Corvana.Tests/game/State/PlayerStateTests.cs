/*
 * Checks what the lobby does with a state reply: which popup it shows, when the banner may appear,
 * and how failed requests are retried. Each test scripts an answer on the PrizeRig, then Boot
 * installs the state part and marks loading complete, which lets the first request go out.
 * Stepping two frames brings the reply in, and CheckForPrizeWin then decides between a win, a loss
 * and nothing. The outcome is read from the static ServerSettings, above all winPopupProcessed,
 * which stays false while a popup still has to be closed. Later replies come from calling GetState
 * directly.
 */
using Corvana.App.Layouts;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Game.State;
using Halvo;

namespace Corvana.Tests.Game.State;

[Collection(GlobalState.Name)]
public sealed class PlayerStateTests : IDisposable
{
    private readonly PrizeRig _rig = new();
    private ServerSettings _state = null!;
    /// <summary>
    /// Counts OnStateSet, so it grows only with replies that were accepted; a failed request leaves
    /// it as it was.
    /// </summary>
    private int _statesSet;

    public void Dispose() => _rig.Dispose();

    /// <summary>The lobby's state part, loading completed, the first reply in, and the lobby set up.</summary>
    private void StartLobby(string json)
    {
        // The answer is scripted before Boot because the first request goes out and is answered
        // within the two frames that follow. CheckForPrizeWin has to come after them, since it
        // needs the reply, and the last 0.2 s gives the popup time to appear.
        _rig.AnswerState(json);
        Boot();
        _rig.Step(2);
        _state.CheckForPrizeWin();
        _rig.Driver.RunFor(0.2f);
    }

    /// <summary>
    /// Subscribes before loading is marked complete, so that the first reply is counted too. Tests
    /// that want a failing or missing server arrange it before calling this.
    /// </summary>
    private void Boot()
    {
        _state = PlayerStateLayout.Install(_rig.Root);
        ServerSettings.OnStateSet += () => _statesSet++;
        HalvoCommon.LoadingComplete = true;
    }

    private PrizeRedemptionPopup? WinPopup => _rig.Root.GetComponentInChildren<PrizeRedemptionPopup>();
    private PrizeLossPopup? LossPopup => _rig.Root.GetComponentInChildren<PrizeLossPopup>();

    /// <summary>
    /// The rows fix the order of choice. A win in the current draw comes before older unclaimed
    /// prizes, so camera is shown although laptop is waiting; without such a win the first
    /// unclaimed prize is taken, laptop from laptop and camera. Only then does a drawn prize
    /// without the winner flag count as a loss. With showPopups false, both the win and the loss
    /// are held back.
    /// </summary>
    public static TheoryData<string, string, string?> Replies => new()
    {
        // what the state says, which popup shows, and with which prize's picture
        { PrizeRig.StateJson(drawWinner: true, drawn: "camera", unclaimed: ["laptop"]), "win", "camera" },
        { PrizeRig.StateJson(unclaimed: ["laptop", "camera"]), "win", "laptop" },
        { PrizeRig.StateJson(drawWinner: true, drawn: "camera", showPopups: false), "none", null },
        { PrizeRig.StateJson(drawn: "camera"), "loss", "camera" },
        { PrizeRig.StateJson(drawn: "camera", showPopups: false), "none", null },
        { PrizeRig.StateJson(), "none", null },
        // a winner flag with no prize to name cannot be claimed: nothing to show
        { PrizeRig.StateJson(drawWinner: true), "none", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_state_reply_shows_a_win_a_loss_or_nothing(string json, string popup, string? picture)
    {
        StartLobby(json);

        Assert.Equal(popup == "win", WinPopup is not null);
        Assert.Equal(popup == "loss", LossPopup is not null);
        // An open popup keeps the step unfinished, so the flag is already true only in the rows
        // with nothing to show.
        Assert.Equal(popup == "none", ServerSettings.winPopupProcessed);
        // with nothing to show, the banner the lobby asked for may come up
        Assert.Equal(popup == "none" ? 1 : 0, _rig.Ads.BannerShows);
        // The asserts above leave at most one popup open, so this yields its picture, or null when
        // there is none.
        var shown = WinPopup?.prizeSprite ?? LossPopup?.prizeSprite;
        Assert.Equal(picture, shown?.Name);
        if (popup == "win")
            Assert.True(_rig.Driver.IsVisible(WinPopupLayout.WinTitle));
    }

    [Fact]
    public void A_state_reply_sets_the_settings_the_draw_fields_and_the_pictures_once()
    {
        var loaded = 0;
        CollectablesController.OnCollectablesLoaded += () => loaded++;
        StartLobby(PrizeRig.StateJson(drawn: "camera", unclaimed: ["laptop"]));

        Assert.Equal(1, _statesSet);
        Assert.Equal(1, loaded);
        Assert.True(CollectablesController.Loaded);
        Assert.Equal("laptop", ServerSettings.prizesWon.Single().prize);
        Assert.Equal("camera", ServerSettings.results?.prize);
        Assert.Equal(15, ServerSettings.GameSettings!.quizMaxTimer);
        // The reply is kept word for word as well as parsed, so the text must equal the JSON that
        // was sent.
        Assert.Equal(PrizeRig.StateJson(drawn: "camera", unclaimed: ["laptop"]), HalvoCommon.GameSettings);
        var collectables = ServerSettings.GameSettings.collectables;
        Assert.Equal("laptop", collectables[0].Icon?.Name);
        // The third collectable names a picture that does not exist: its icon stays null and a
        // line is logged, while the rest of the catalogue still loads.
        Assert.Null(collectables[2].Icon);
        Assert.True(_rig.Log.Has(LogChannel.Plain, "<color=cyan>Collectables controller - No sprite found for no-such-picture</color>"));
        Assert.Equal("laptop", ServerSettings.GameSettings.prizes[0].Icon?.Name);

        // a later state brings fresh records: they get pictures, the loaded event stays single
        ServerSettings.GetState();
        // No new answer is scripted here, because the rig's transport goes on giving the last one
        // for the same function.
        _rig.Step(2);
        Assert.Equal(2, _statesSet);
        Assert.Equal(1, loaded);
        Assert.Equal("laptop", ServerSettings.GameSettings!.collectables[0].Icon?.Name);
    }

    /// <summary>
    /// Follows the retry timing by counting calls: one at the start, a second after 2 s, and a
    /// third only when the player presses the button.
    /// </summary>
    [Fact]
    public void A_failed_first_state_is_retried_with_a_message_and_back_off_and_on_request()
    {
        _rig.FailState();
        Boot();
        _rig.Step(2);

        Assert.Equal(0, _statesSet);
        Assert.False(CollectablesController.Loaded);
        Assert.True(_rig.Driver.IsVisible(StateRetryView.RetryingText));
        Assert.Equal(1, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));

        // automatic retries wait 2 s, then 4 s
        _rig.Driver.RunFor(1.9f);
        Assert.Equal(1, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));
        _rig.Driver.RunFor(0.2f);
        Assert.Equal(2, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));
        // This brings the total to 5.9 s. The second call failed a little after 2 s, so its 4 s
        // wait ends past 6 s and no third call may have gone out yet.
        _rig.Driver.RunFor(3.8f);
        Assert.Equal(2, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));

        // the player does not wait: the button asks at once and the lobby can start
        _rig.AnswerState(PrizeRig.StateJson());
        _rig.Driver.Click("TryAgainButton");
        _rig.Step(2);
        Assert.Equal(3, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));
        Assert.Equal(1, _statesSet);
        Assert.True(CollectablesController.Loaded);
        Assert.False(_rig.Driver.IsVisible(StateRetryView.RetryingText));

        // the pending automatic retry was dropped
        _rig.Driver.RunFor(40f);
        // Forty seconds is far longer than the wait that was running when the button was pressed,
        // so a retry left alive would show up as a fourth call.
        Assert.Equal(3, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));
    }

    [Fact]
    public void Without_a_server_transport_the_first_state_fails_into_the_retry_instead_of_waiting_forever()
    {
        // Drops the transport that the rig installed, and must come before Boot so that the first
        // request finds none.
        HalvoCommon.Reset();
        Boot();
        _rig.Step();

        // The request must not stay marked as running, or the retry button would have nothing to
        // start. One frame is enough here because there is no answer to wait for.
        Assert.False(ServerSettings.IsRequestingState);
        Assert.True(_rig.Driver.IsVisible(StateRetryView.RetryingText));
        Assert.True(_rig.Driver.Find("TryAgainButton").RequireComponent<Button>().IsInteractable());
    }

    [Fact]
    public void A_failed_later_state_keeps_what_the_lobby_has_and_lets_the_banner_through()
    {
        StartLobby(PrizeRig.StateJson());
        _rig.FailState("gone");

        ServerSettings.GetState();
        // Asking again reopens the popup step at once, before any reply. The failure must close it
        // again, otherwise the banner would stay held back.
        Assert.False(ServerSettings.winPopupProcessed);
        _rig.Step(2);

        Assert.True(ServerSettings.winPopupProcessed);
        Assert.NotNull(ServerSettings.GameSettings);
        Assert.Equal(1, _statesSet);
        Assert.False(_rig.Driver.IsVisible(StateRetryView.RetryingText));
        _rig.Driver.RunFor(10f);
        // The two calls are the first request and the failed one. Ten seconds would cover the 2 s
        // retry of a first state, so an unchanged count shows that a later failure is not retried.
        Assert.Equal(2, _rig.Aws.CallsTo(ServerSettings.GetStateFunction));
    }

    /// <summary>
    /// After the first reply the test no longer calls CheckForPrizeWin: each later reply runs the
    /// check by itself. A draw is told apart by its prize together with its nextRefresh, so the
    /// same pair stays quiet.
    /// </summary>
    [Fact]
    public void A_later_state_runs_the_draw_check_again_and_shows_each_draw_once()
    {
        StartLobby(PrizeRig.StateJson(drawn: "camera", nextRefresh: 1_800_000_000));
        Assert.NotNull(LossPopup);
        _rig.Driver.Click("CloseButton");
        _rig.Step();
        Assert.Null(LossPopup);
        Assert.True(ServerSettings.winPopupProcessed);

        // the same draw again: nothing new to show, and the step is done at once
        ServerSettings.GetState();
        _rig.Step(2);
        Assert.Null(LossPopup);
        Assert.True(ServerSettings.winPopupProcessed);

        // a new draw of the same prize (its next draw moved on), and then a win
        _rig.AnswerState(PrizeRig.StateJson(drawn: "camera", nextRefresh: 1_800_086_400));
        // The new nextRefresh is 86,400 s, one day, after the first, which is enough to make a
        // second camera draw count as new.
        ServerSettings.GetState();
        _rig.Step(2);
        Assert.NotNull(LossPopup);
        Assert.False(ServerSettings.winPopupProcessed);
        LossPopup!.ClosePopup();
        _rig.Step();

        _rig.AnswerState(PrizeRig.StateJson(drawWinner: true, drawn: "laptop", unclaimed: ["laptop"], nextRefresh: 1_800_172_800));
        ServerSettings.GetState();
        _rig.Step(2);
        _rig.Driver.RunFor(0.2f);
        Assert.Equal("laptop", WinPopup?.prizeSprite?.Name);
    }

    [Fact]
    public void Closing_a_popup_marks_the_step_done_and_brings_the_banner_back()
    {
        StartLobby(PrizeRig.StateJson(unclaimed: ["laptop"]));
        Assert.False(ServerSettings.winPopupProcessed);
        // Read before the click, so the check below measures only what closing the popup adds.
        var shows = _rig.Ads.BannerShows;

        _rig.Driver.Click("LaterButton");
        _rig.Step();

        Assert.True(ServerSettings.winPopupProcessed);
        Assert.Equal(shows + 1, _rig.Ads.BannerShows);
        Assert.Null(WinPopup);
    }
}
