/*
 * Plays the lobby from spin to prize, quiz and return, along with its ads, keyboard, overlays and
 * opening conditions. Most tests build a LobbyRig, adjust prefs or server settings, call Start,
 * and then click, press keys or raise link events. By default Start replaces the quiz and prize
 * links with recorders, so the order of rig.Calls can be checked; with recordLinks set to false
 * the real screens open instead. An ad stays pending until the test calls Succeed or Fail.
 * Settings that shape the lobby's setup have to be changed between the constructor and Start.
 */
using System.Numerics;
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Game.Lobby;
using Corvana.Presentation.Navigation;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Lobby;

/// <summary>
/// The lobby keeps its run state, settings and events in statics, so these tests must not run in
/// parallel with others that use them.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class LobbyFlowTests
{
    /// <summary>
    /// Seeding one spin out of three and then spinning leaves none, which is the case where
    /// spinning again costs a rewarded ad.
    /// </summary>
    [Fact]
    public void Spin_again_without_spins_watches_a_rewarded_ad_then_slides_the_wheel_back()
    {
        using var rig = new LobbyRig().Seed(1, 3).Start();
        rig.SpinToPrize();
        rig.Ads.RewardedLoaded = true;

        rig.Driver.Click(LobbyLayout.SpinAgainButtonName);
        Assert.Equal("rewarded Spinner", rig.Ads.Shows.Single());
        // The ad is still pending here, and the lobby must not move on before it ends.
        Assert.True(rig.Ui.OnInfoScreen);
        rig.Ads.Succeed();

        // Despite its name, SpinsDoneKey holds the spins that are left: the ad filled it up to the
        // maximum of 3, as the "3/3 Spins" label confirms.
        Assert.Equal(3, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(3, Prefs.GetInt(Spinner.MaxSpinsPerDayKey));
        Assert.Equal("3/3 Spins", rig.SpinText);
        Assert.Equal("Lobby", rig.Transitions[^1]);
        // The slide takes SlideTime; the extra tenth of a second makes sure it has ended, so the
        // position can be compared with exactly 0.
        rig.Driver.RunFor(LobbyLayout.SlideTime + 0.1f);
        Assert.True(rig.Screen.Lobby.WheelScreen.ActiveSelf);
        Assert.Equal(0f, rig.Screen.Lobby.WheelScreen.Rect.AnchoredPosition.X);
        Assert.False(rig.Screen.Lobby.InfoScreen.ActiveSelf);
        Assert.True(rig.Ads.BannerShown);
        // the ad buttons come back only after a quiz
        Assert.True(rig.Ui.SpinButton.Interactable);
        Assert.False(rig.Ui.ShuffleButton.Interactable);
    }

    [Theory]
    [InlineData(false, true, false)]  // no rule: straight back
    [InlineData(true, false, false)]  // rule but nothing loaded: straight back
    [InlineData(true, true, true)]    // rule and loaded: the ad first
    public void Spin_again_with_spins_left_shows_an_interstitial_only_under_the_rule(bool rule, bool loaded, bool ad)
    {
        using var rig = new LobbyRig().Start();
        // Changed after Start, so the rule has to be read when the button is pressed.
        ServerSettings.GameSettings!.adSettings!.interAfterSpinAgain = rule;
        rig.Ads.InterstitialLoaded = loaded;
        rig.SpinToPrize();

        rig.Driver.Click(LobbyLayout.SpinAgainButtonName);
        // Without an ad the click alone leads back to the wheel, so the shared checks below hold
        // for every row.
        if (ad)
        {
            Assert.Equal("interstitial Spin_Again", rig.Ads.Shows.Single());
            Assert.True(rig.Ui.OnInfoScreen);
            rig.Ads.Fail(); // a failed interstitial still leads on
        }

        Assert.False(rig.Ui.OnInfoScreen);
        // Only the spin itself was paid for, 3 down to 2. Going back to the wheel takes nothing.
        Assert.Equal(2, Prefs.GetInt(Spinner.SpinsDoneKey));
    }

    [Fact]
    public void Spin_again_without_spins_or_a_loaded_ad_only_asks_for_ads()
    {
        using var rig = new LobbyRig().Seed(1, 3).Start();
        rig.SpinToPrize();

        rig.Driver.Click(LobbyLayout.SpinAgainButtonName);
        Assert.Empty(rig.Ads.Shows);
        // The count covers the whole run, so the click made the only request for ads. The player
        // stays on the info screen and can try again.
        Assert.Equal(1, rig.Ads.LoadRequests);
        Assert.True(rig.Ui.OnInfoScreen);
    }

    /// <summary>
    /// Zero and negative tickets count as none. The endFlow text is used only as a flag for whether
    /// the end flow is expected, and a null transition means that none may be recorded.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Lobby")]
    [InlineData(-1, "", "Lobby")]
    [InlineData(1, "EndFlow", null)]
    [InlineData(7, "EndFlow", null)]
    public void A_quiz_without_tickets_goes_back_to_the_lobby_and_one_with_tickets_opens_the_end_flow(int tickets, string endFlow, string? transition)
    {
        using var rig = new LobbyRig().Start();
        rig.SpinToPrize();
        // Kept before the quiz starts, so that the expected calls name the prize it was started
        // with.
        var prize = rig.Spinner.CurrentPrize!;
        var raised = new List<string>();
        // Named local functions, because the same handlers have to be removed from the static
        // events in the finally block.
        void Started() => raised.Add("started");
        void Going() => raised.Add("going");
        void Returned() => raised.Add("returned");
        Spinner.OnQuizStarted += Started;
        Spinner.OnGoingToReturnToLobby += Going;
        Spinner.OnReturnToLobby += Returned;
        try
        {
            rig.Driver.Click(LobbyLayout.GoToQuizButtonName);
            Assert.Equal(["StartQuiz " + prize.id], rig.Calls);
            Assert.True(rig.Spinner.QuizRunning);
            // Drops the transitions made on the way to the quiz, so the check below sees only what
            // its end causes.
            rig.Transitions.Clear();

            rig.Links.RaiseQuizFinished(tickets);

            // The order matters: prizes are refreshed first, then the quiz is removed, and only
            // then may the end flow open.
            Assert.Equal(endFlow.Length > 0
                ? ["StartQuiz " + prize.id, "RefreshPrizes", "DestroyQuiz", "EndFlow " + prize.id]
                : ["StartQuiz " + prize.id, "RefreshPrizes", "DestroyQuiz"], rig.Calls);
            // With tickets the player has not reached the lobby yet, so "returned" is missing. It
            // is raised later, when the draw screens are left.
            Assert.Equal(endFlow.Length > 0 ? ["started", "going"] : ["started", "going", "returned"], raised);
            Assert.Equal(transition, rig.Transitions.LastOrDefault());
            // the lobby is back on its wheel screen with every button usable
            Assert.False(rig.Ui.OnInfoScreen);
            Assert.True(rig.Screen.Lobby.WheelScreen.ActiveSelf);
            Assert.Equal(new Vector2(0, LobbyLayout.TopBarHeight), rig.Screen.Lobby.WheelScreen.Rect.AnchoredPosition);
            Assert.True(rig.Ui.ShuffleButton.Interactable);
            Assert.True(rig.Ui.MoreSpinsButton.Interactable);
            Assert.False(rig.Spinner.QuizRunning);
        }
        finally
        {
            Spinner.OnQuizStarted -= Started;
            Spinner.OnGoingToReturnToLobby -= Going;
            Spinner.OnReturnToLobby -= Returned;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_after_everything_is_unlocked_returns_to_the_lobby_with_or_without_an_interstitial(bool loaded)
    {
        using var rig = new LobbyRig().Start();
        rig.Ads.InterstitialLoaded = loaded;
        var returned = 0;
        void Returned() => returned++;
        Spinner.OnReturnToLobby += Returned;
        try
        {
            rig.Spinner.LeaveDrawScreensFromUnlockedAll();
            if (loaded)
            {
                Assert.Equal("interstitial Prize_Unlocked_All", rig.Ads.Shows.Single());
                // Returning waits for the interstitial to end, so nothing has been raised while it
                // is showing.
                Assert.Equal(0, returned);
                rig.Ads.Succeed();
            }

            // Exactly one return on both paths: a second one after the ad would make this 2.
            Assert.Equal(1, returned);
            Assert.Equal(["DestroyQuizEnd", "RequestState"], rig.Calls);
        }
        finally
        {
            Spinner.OnReturnToLobby -= Returned;
        }
    }

    /// <summary>
    /// The counter is static. Two correct answers give exactly 2 only because it starts from zero,
    /// and the rig resets the spinner's run when it is built.
    /// </summary>
    [Fact]
    public void Correct_answers_are_counted_for_the_run()
    {
        using var rig = new LobbyRig().Start();
        rig.Links.RaiseQuestionCorrect();
        rig.Links.RaiseQuestionCorrect();

        Assert.Equal(2, Spinner.QuestionsAnswered);
    }

    /// <summary>
    /// Covers more unlocked prizes than the six places, exactly six, fewer, and none. With 8
    /// unlocked there are 6 wedges, with 4 only 4: missing places are not filled with repeats.
    /// </summary>
    [Theory]
    [InlineData(8, 6)]
    [InlineData(6, 6)]
    [InlineData(4, 4)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Shuffle_fills_the_wheel_with_distinct_unlocked_prizes_even_with_fewer_than_six(int unlocked, int wedges)
    {
        using var rig = new LobbyRig(unlocked: unlocked).Start();
        Assert.Equal(Math.Min(unlocked, 6), rig.Screen.Wheel.Collectables.Count);
        rig.Ads.RewardedLoaded = true;

        rig.Driver.Click(LobbyLayout.ShuffleButtonName);
        Assert.Equal("rewarded Shuffle", rig.Ads.Shows.Single());
        rig.Ads.Succeed();
        // Lets one frame pass after the reward before the wheel is read.
        rig.Driver.Step();

        var onWheel = rig.Screen.Wheel.Collectables;
        Assert.Equal(wedges, onWheel.Count);
        Assert.Equal(wedges, onWheel.Distinct().Count());
        Assert.All(onWheel, c => Assert.True(c.IsUnlocked));
        // The drawn segments must match the prize list, or the wheel could stop on a wedge without
        // a prize.
        Assert.Equal(wedges, rig.Screen.Wheel.Segments.Count);
    }

    [Fact]
    public void The_wheel_holds_the_first_six_unlocked_in_list_order_including_ones_the_player_unlocked()
    {
        using var rig = new LobbyRig(unlocked: 3);
        // Done before Start, because the wheel is filled when the collectables arrive. prize8 is
        // locked at first, with only prize0 to prize2 unlocked from the start.
        ServerSettings.GameSettings!.collectables[8].Unlock();
        rig.Start();

        Assert.Equal(["prize0", "prize1", "prize2", "prize8"], rig.Screen.Wheel.Collectables.Select(c => c.id));
    }

    [Fact]
    public void Space_spins_Enter_plays_the_quiz_and_keys_cannot_spend_a_spin_mid_spin()
    {
        using var rig = new LobbyRig().Start();

        rig.Driver.Press(Key.Space);
        Assert.True(rig.Screen.Wheel.IsSpinning);
        // Both keys are pressed while the wheel turns. The count stays at 2, so the second Space
        // cost nothing, and the empty call list shows that Enter started no quiz.
        rig.Driver.Press(Key.Space);
        rig.Driver.Press(Key.Enter);
        Assert.Equal(2, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Empty(rig.Calls);

        rig.Driver.RunUntil(() => rig.Ui.OnInfoScreen, maxSeconds: 40f);
        rig.Driver.Press(Key.Enter);
        Assert.Equal(["StartQuiz " + rig.Spinner.CurrentPrize!.id], rig.Calls);

        // the quiz owns the keys until it is over
        rig.Driver.Press(Key.Space);
        Assert.Equal(2, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.False(rig.Screen.Wheel.IsSpinning);
    }

    [Theory]
    [InlineData("lobby", true)]
    [InlineData("info screen", true)]
    [InlineData("first-run consent", true)]
    [InlineData("settings", false)]
    [InlineData("consent from the settings", false)]
    public void Escape_asks_to_leave_only_at_home_and_never_quits_by_itself(string screen, bool asks)
    {
        using var rig = new LobbyRig();
        // The prompt sits on its own root and is added before the screen is built, so it hears
        // Escape whatever the lobby is showing.
        var prompt = rig.Host.AddRoot("FirstScreen").AddComponent(new LeavePrompt { BuildPopup = LeavePopupLayout.Build });
        rig.Start();
        // "lobby" has no case because the rig is already there after Start.
        switch (screen)
        {
            case "info screen":
                rig.SpinToPrize();
                break;
            case "first-run consent":
                Corvana.Monetisation.Consent.GDPRv2.Open(rig.Host);
                rig.Driver.RunFor(1f);
                break;
            case "settings":
                rig.Screen.Settings.Root.SetActive(true);
                rig.Driver.RunFor(1f);
                break;
            case "consent from the settings":
                rig.Screen.Settings.Root.SetActive(true);
                // Passing the settings controller marks the consent as opened from the settings.
                // Escape then belongs to those screens, while the first-run consent leaves it to
                // the prompt.
                Corvana.Monetisation.Consent.GDPRv2.Open(rig.Host, rig.Screen.SettingsController);
                rig.Driver.RunFor(1f);
                break;
        }

        rig.Driver.Press(Key.Escape);
        rig.Driver.Step();

        Assert.Equal(asks, prompt.IsOpen);
        Assert.False(rig.Host.QuitRequested);
        if (!asks)
            return;
        // Escape again is Stay; Leave ends the game
        rig.Driver.Press(Key.Escape);
        rig.Driver.Step();
        Assert.False(prompt.IsOpen);
        Assert.False(rig.Host.QuitRequested);
        // Opens the prompt a third time and gives it half a second to appear, so that its button
        // can be clicked.
        rig.Driver.Press(Key.Escape);
        rig.Driver.RunFor(0.5f);
        rig.Driver.Click(LeavePopupLayout.RootName + "/Card/LeaveButton");
        Assert.True(rig.Host.QuitRequested);
    }

    [Theory]
    [InlineData("welcome-gift popup")]
    [InlineData("wallet welcome")]
    [InlineData("welcome-gift popup over the wallet welcome")]
    [InlineData("wallet info over the settings")]
    [InlineData("rules over the settings")]
    [InlineData("withdraw history over the withdraw screen")]
    [InlineData("reminders prompt")]
    public void Escape_closes_the_overlays_top_down_as_their_buttons_do_and_then_the_lobby_asks_to_leave(string overlays)
    {
        using var rig = new LobbyRig();
        var prompt = rig.Host.AddRoot("FirstScreen").AddComponent(new LeavePrompt { BuildPopup = LeavePopupLayout.Build });
        rig.Start();
        var walletLayer = rig.Host.Find(Corvana.App.Layouts.Wallet.WalletSlotLink.LayerName)!;
        // top first: what each Escape should close, in order
        var open = new List<Func<bool>>();
        // Moves the node to the end of its siblings before showing it, so that it lies above those
        // shown earlier.
        Node Show(Node node)
        {
            node.SetAsLastSibling();
            node.SetActive(true);
            return node;
        }

        // Opens the settings, waits for them to appear and returns the check for the list.
        Func<bool> Settings()
        {
            var settings = Show(rig.Screen.Settings.Root);
            rig.Driver.RunFor(1f);
            return () => settings.ActiveSelf;
        }

        switch (overlays)
        {
            case "welcome-gift popup":
            case "welcome-gift popup over the wallet welcome":
                if (overlays.EndsWith("wallet welcome", StringComparison.Ordinal))
                {
                    var welcome = Show(Corvana.App.Layouts.Wallet.WalletInfoLayouts.BuildWelcome(walletLayer).Node);
                    // The check reads ActiveSelf, so the hide hook is set to clear exactly that.
                    // The wallet overlays below do the same.
                    Event.Transition.HideWelcome = () => welcome.SetActive(false);
                    open.Add(() => welcome.ActiveSelf);
                }
                var popup = Corvana.App.Layouts.Engagement.MessagePopupLayout.BuildImagePopup(rig.Host.AddRoot(Corvana.App.Layouts.Engagement.MessagePopupLayout.BuildLayer()));
                // Inserted at the front because the popup lies over the welcome card, if there is
                // one, and must close first.
                open.Insert(0, () => !popup.IsClosed);
                break;
            case "wallet welcome":
                var card = Show(Corvana.App.Layouts.Wallet.WalletInfoLayouts.BuildWelcome(walletLayer).Node);
                Event.Transition.HideWelcome = () => card.SetActive(false);
                open.Add(() => card.ActiveSelf);
                break;
            case "wallet info over the settings":
                open.Add(Settings());
                var info = Show(Corvana.App.Layouts.Wallet.WalletInfoLayouts.BuildInfo(walletLayer).Node);
                Event.Transition.HideInfo = () => info.SetActive(false);
                open.Insert(0, () => info.ActiveSelf);
                break;
            case "rules over the settings":
                open.Add(Settings());
                rig.Driver.Click(SettingsLayout.RulesButtonName);
                var rules = rig.Host.FindAll<RulesPopup>().Single().Node;
                // The rules popup is destroyed when closed, not hidden, so the check asks for that
                // instead of ActiveSelf.
                open.Insert(0, () => !rules.IsDestroyed);
                break;
            case "withdraw history over the withdraw screen":
                var withdraw = Corvana.App.Layouts.Wallet.WithdrawScreenLayout.Build(walletLayer);
                Show(withdraw.Node);
                Event.Transition.HideWithdraw = () => withdraw.Node.SetActive(false);
                withdraw.History!.Open();
                // Added in top-down order already: the history lies over the withdraw screen.
                open.Add(() => withdraw.History.Node.ActiveSelf);
                open.Add(() => withdraw.Node.ActiveSelf);
                break;
            case "reminders prompt":
                var reminders = Corvana.App.Layouts.Engagement.NotificationPromptLayout.Build(rig.Host);
                open.Add(() => !reminders.IsDestroyed);
                break;
        }

        rig.Driver.RunFor(1f);
        // Runs one round more than there are overlays. With two, the checks read open-open,
        // closed-open and closed-closed, so an Escape that closes two at once or the wrong one
        // fails. The last press meets a bare lobby.
        for (var closed = 0; closed <= open.Count; closed++)
        {
            Assert.Equal(open.Select((_, i) => i >= closed).ToArray(), open.Select(isOpen => isOpen()).ToArray());
            Assert.False(prompt.IsOpen);
            rig.Driver.Press(Key.Escape);
            // Leaves time for the overlay to close before the next round looks.
            rig.Driver.RunFor(0.5f);
        }

        // the uncovered lobby's Escape, and only that one, asks
        Assert.True(prompt.IsOpen);
        Assert.False(rig.Host.QuitRequested);
        // closing is not declining: reminders stay as they were
        Assert.True(Prefs.GetBool(Halvo.Notifications.NotificationSwitch.PrefKey, true));
    }

    [Fact]
    public void The_referral_entry_shows_only_when_referrals_are_on()
    {
        using var off = new LobbyRig().Start();
        Assert.False(off.Screen.Lobby.ReferralEntry.ActiveSelf);
        // Ended before the second rig is built, because Dispose sets the static GameSettings to
        // null and the new rig's constructor fills it again.
        off.Dispose();

        using var on = new LobbyRig();
        ServerSettings.GameSettings!.referalSettings!.androidEnabled = true;
        on.Start();
        Assert.True(on.Screen.Lobby.ReferralEntry.ActiveSelf);
    }

    [Theory]
    [InlineData(LobbyLayout.OpenPrizesButtonName, CollectionLayout.RootName)]
    [InlineData(LobbyLayout.OpenDrawsButtonName, PrizeDrawLayout.RootName)]
    public void The_prize_buttons_open_the_collection_and_draw_screens_over_the_lobby_and_keys_wait(string button, string screen)
    {
        // Keeps the real links, since recorded ones would open no screen.
        using var rig = new LobbyRig().Start(recordLinks: false);

        rig.Driver.Click(button);
        rig.Driver.RunFor(0.4f);
        Assert.True(rig.Host.Find(screen)!.ActiveInHierarchy);
        // The open screen covers the lobby, so Space must not reach the wheel.
        rig.Driver.Press(Key.Space);
        Assert.False(rig.Screen.Wheel.IsSpinning);
    }

    [Fact]
    public void Play_quiz_puts_a_fresh_quiz_screen_over_the_lobby_and_the_quiz_end_removes_it()
    {
        using var rig = new LobbyRig().Start(recordLinks: false);
        rig.SpinToPrize();

        rig.Driver.Click(LobbyLayout.GoToQuizButtonName);
        rig.Driver.Step();
        var quiz = rig.Host.Find(QuizLayout.RootName)!;
        Assert.True(quiz.ActiveInHierarchy);
        Assert.Same(rig.Spinner.CurrentPrize, quiz.GetComponent<Corvana.Game.Quiz.QuizController>()!.Prize);
        // A second Enter while the quiz is open must not stack another quiz on top, hence the
        // single controller below.
        rig.Driver.Press(Key.Enter);
        Assert.Single(rig.Host.FindAll<Corvana.Game.Quiz.QuizController>());

        rig.Spinner.QuizFinished(0);
        // Destruction and the start of the pop-in are looked at one frame later.
        rig.Driver.Step();
        Assert.True(quiz.IsDestroyed);
        Assert.False(rig.Ui.OnInfoScreen);
        // back in the lobby, which pops in again
        Assert.Equal(0f, rig.Screen.Lobby.SpinButton.Rect.LocalScale.X, 1);
        rig.Driver.RunFor(1f);
        Assert.Equal(1f, rig.Screen.Lobby.SpinButton.Rect.LocalScale.X);
        rig.Driver.Press(Key.Space);
        Assert.True(rig.Screen.Wheel.IsSpinning);
    }

    [Fact]
    public void The_game_screen_opens_once_when_loading_completes()
    {
        // Not started, because Start would build a game screen of its own.
        using var rig = new LobbyRig();
        var opened = new List<Corvana.App.GameScreen>();
        Corvana.App.GameScreen.OpenWhenLoaded(rig.Host, new Corvana.App.GameScreenOptions { Ads = rig.Ads }, opened.Add);
        Assert.Empty(opened);

        HalvoCommon.LoadingComplete = true;
        // Raised twice on purpose: the second completion must not open another screen.
        HalvoCommon.LoadingComplete = true;
        Assert.Single(opened);
        Assert.Same(opened[0].Root, rig.Host.FindRoot(Corvana.App.GameScreen.RootName));
    }

    [Fact]
    public void Work_waiting_for_the_lobby_runs_after_its_first_pop_in_or_at_once_after_that()
    {
        using var rig = new LobbyRig();
        var ran = new List<string>();
        // Queued before the lobby exists, so it has to wait. Start runs one second of frames,
        // enough for the first pop-in.
        LobbyPopIn.AfterPopIn(() => ran.Add("early"));
        rig.Start();
        Assert.Equal(["early"], ran);

        LobbyPopIn.AfterPopIn(() => ran.Add("late"));
        // No frame runs between the call and this check, so late work has to run inside AfterPopIn
        // itself.
        Assert.Equal(["early", "late"], ran);
    }
}
