/*
 * Checks how the daily allowance, bonus spins and last spin day are kept in Prefs and shown in the
 * lobby. Seed writes the stored values first and Start then applies the daily reset, so anything
 * that should influence the reset must be stored before Start. Tests then spin, click or settle a
 * simulated ad and compare the stored numbers with the text. SpinsDoneKey holds the spins left,
 * and the text adds the bonus spins to it.
 */
using Corvana.App.Layouts;
using Corvana.Game.Lobby;
using Halvo;

namespace Corvana.Tests.Game.Lobby;

[Collection(GlobalState.Name)]
public sealed class SpinAllowanceTests
{
    [Fact]
    public void First_start_stores_today_and_gives_three_of_three()
    {
        using var rig = new LobbyRig().Start();

        Assert.Equal(3, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(3, Prefs.GetInt(Spinner.MaxSpinsPerDayKey));
        // The stored day is the rig's own clock, not the machine's, which keeps the comparison
        // exact.
        Assert.Equal(LobbyRig.LocalNoon, Prefs.GetDateTime(Spinner.LastSpinDayKey));
        Assert.Equal("3/3 Spins", rig.SpinText);
        Assert.True(rig.Screen.Lobby.SpinIndicatorOn.ActiveSelf);
        Assert.Contains(rig.Events, e => e.location == "Lobby" && e.eventDescription == "Lobby_Ready");
        Assert.Equal("Lobby", rig.Transitions[^1]);
        Assert.True(rig.Ads.BannerShown);
    }

    [Fact]
    public void Bonus_spins_at_a_new_day_count_twice_and_are_spent_first()
    {
        // The bonus enters twice: the reset stores 3 + 2 = 5 as spins left, and the text adds the
        // 2 still stored as bonus, giving 7.
        using var rig = new LobbyRig().Seed(spinsLeft: 0, max: 3, bonus: 2, lastSpinDay: LobbyRig.LocalNoon.AddDays(-1)).Start();

        Assert.Equal(5, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal("7/7 Spins", rig.SpinText);

        rig.SpinToPrize();
        // A spin takes from the bonus while any is left: bonus 2 becomes 1, the stored 5 stays,
        // and the text reads 5 + 1 = 6.
        Assert.Equal(1, Prefs.GetInt(Spinner.BonusSpinsKey));
        Assert.Equal(5, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal("6/6 Spins", rig.SpinText);
        Assert.Equal(1, rig.SpinPress.Plays);

        // The wheel has to be brought back from the prize screen before it can be spun again.
        rig.Driver.Click(LobbyLayout.SpinAgainButtonName);
        rig.Driver.RunFor(1f);
        rig.SpinToPrize();
        Assert.Equal(0, Prefs.GetInt(Spinner.BonusSpinsKey));
        Assert.Equal(5, Prefs.GetInt(Spinner.SpinsDoneKey));
    }

    [Theory]
    [InlineData(1, 0, 1, false)]   // an hour earlier the same day: untouched
    [InlineData(-1, 0, 3, true)]   // yesterday
    [InlineData(-400, 0, 3, true)] // the same day and month a year before
    [InlineData(0, 1, 3, true)]    // two minutes before local midnight, now just after it
    public void The_allowance_resets_on_a_new_local_calendar_day(int daysBack, int acrossMidnight, int expectedLeft, bool reset)
    {
        var now = acrossMidnight == 1 ? new DateTime(2026, 3, 3, 0, 1, 0, DateTimeKind.Local) : LobbyRig.LocalNoon;
        // A positive daysBack is used as hours, so 1 means 11:00 on the same day; a negative one
        // is added as days. The midnight case compares 00:01 with 23:59, two minutes apart but on
        // different calendar days.
        var last = acrossMidnight == 1 ? now.AddMinutes(-2) : daysBack > 0 ? now.AddHours(-daysBack) : now.AddDays(daysBack);
        using var rig = new LobbyRig(localNow: now).Seed(spinsLeft: 1, max: 3, lastSpinDay: last).Start();

        Assert.Equal(expectedLeft, Prefs.GetInt(Spinner.SpinsDoneKey));
        // A reset moves the stored day to now; without one the earlier time stays exactly as it
        // was.
        Assert.Equal(reset ? now : last, Prefs.GetDateTime(Spinner.LastSpinDayKey));
    }

    [Fact]
    public void An_unreadable_last_day_counts_as_long_ago()
    {
        using var rig = new LobbyRig().Seed(spinsLeft: 0, max: 3);
        // Written after Seed and before Start, because Start reads the day. Text that cannot be
        // parsed must lead to a full reset, not to an exception or a lasting zero.
        Prefs.SetString(Spinner.LastSpinDayKey, "not a date");
        rig.Start();

        Assert.Equal("3/3 Spins", rig.SpinText);
    }

    [Fact]
    public void The_last_spin_leaves_zero_with_the_lamp_off_and_the_ad_markers_shown()
    {
        using var rig = new LobbyRig().Seed(spinsLeft: 1, max: 3).Start();

        // The spin is charged on the click, before the wheel stops, so 1 of 3 reads 0/3 at once.
        rig.Driver.Click(LobbyLayout.SpinButtonName);
        Assert.Equal("0/3 Spins", rig.SpinText);
        Assert.False(rig.Screen.Lobby.SpinIndicatorOn.ActiveSelf);
        Assert.True(rig.Screen.Lobby.SpinIndicatorOff.ActiveSelf);
        // nothing else may spend or shuffle while the wheel turns
        Assert.False(rig.Ui.SpinButton.Interactable);
        Assert.False(rig.Ui.ShuffleButton.Interactable);
        Assert.False(rig.Ui.MoreSpinsButton.Interactable);

        // The wheel gets up to 40 simulated seconds to reach the prize screen; the extra half
        // second lets the change of screens settle.
        rig.Driver.RunUntil(() => rig.Ui.OnInfoScreen, maxSeconds: 40f);
        rig.Driver.RunFor(0.5f);
        var prize = rig.Spinner.CurrentPrize!;
        // ActiveInHierarchy also requires the parents to be active, so the markers are really on
        // display and not merely switched on.
        Assert.All(rig.Screen.Lobby.WatchAdMarkers, m => Assert.True(m.ActiveInHierarchy));
        Assert.Equal("You're playing for a chance\n to " + prize.description, rig.Screen.Lobby.PrizeText.Text);
        Assert.Same(prize.Icon, rig.Screen.Lobby.PrizeImage.Picture);
        Assert.False(rig.Screen.Lobby.WheelScreen.ActiveSelf);
        Assert.True(rig.Ui.SpinButton.Interactable);
        Assert.False(rig.Ads.BannerShown);
        Assert.Contains("Prize_Selected", rig.Transitions);
    }

    [Fact]
    public void With_spins_left_the_markers_stay_hidden()
    {
        using var rig = new LobbyRig().Start();
        rig.SpinToPrize();

        Assert.All(rig.Screen.Lobby.WatchAdMarkers, m => Assert.False(m.ActiveSelf));
        Assert.Equal("2/3 Spins", rig.SpinText);
    }

    /// <summary>
    /// With 5 of 6 the text is 5/5, since from four on the maximum is ignored; 2 of 6 keeps it. A
    /// negative count is printed unchanged, and the lamp needs more than zero.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "0/3 Spins", false)]
    [InlineData(3, 3, "3/3 Spins", true)]
    [InlineData(2, 6, "2/6 Spins", true)]
    [InlineData(4, 3, "4/4 Spins", true)]
    [InlineData(5, 6, "5/5 Spins", true)]
    [InlineData(-1, 3, "-1/3 Spins", false)]
    public void Spin_text_shows_the_allowance_below_four_and_the_count_twice_from_four(int left, int max, string text, bool lampOn)
    {
        using var rig = new LobbyRig().Start();
        rig.Ui.SetSpinsText(left, max);

        Assert.Equal(text, rig.SpinText);
        Assert.Equal(lampOn, rig.Screen.Lobby.SpinIndicatorOn.ActiveSelf);
    }

    /// <summary>
    /// The maximum grows by 3 only if the new count passes it: 0 + 3 = 3 does not exceed 3, while 1
    /// + 3 = 4 does and gives 6, and 4 + 3 = 7 exceeds 6 and gives 9.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 3)]
    [InlineData(1, 3, 4, 6)]
    [InlineData(3, 3, 6, 6)]
    [InlineData(4, 6, 7, 9)]
    public void More_spins_add_three_and_raise_the_allowance_only_when_exceeded(int left, int max, int leftAfter, int maxAfter)
    {
        using var rig = new LobbyRig().Seed(left, max).Start();
        rig.Ads.RewardedLoaded = true;

        rig.Driver.Click(LobbyLayout.MoreSpinsButtonName);
        Assert.Equal("rewarded More_Spins", rig.Ads.Shows.Single());
        rig.Ads.Succeed();

        Assert.Equal(leftAfter, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(maxAfter, Prefs.GetInt(Spinner.MaxSpinsPerDayKey));
        // From 1 of 3 the stored pair becomes 4 and 6, yet the text is 4/4 by the rule for four
        // and above.
        Assert.Equal(leftAfter < 4 ? $"{leftAfter}/{maxAfter} Spins" : $"{leftAfter}/{leftAfter} Spins", rig.SpinText);
    }

    [Fact]
    public void A_failed_or_missing_rewarded_ad_grants_nothing()
    {
        using var rig = new LobbyRig().Seed(0, 3).Start();

        rig.Driver.Click(LobbyLayout.SpinButtonName); // no spins: acts as more spins
        Assert.Empty(rig.Ads.Shows);
        // With no ad loaded the click requests one instead of showing anything.
        Assert.Equal(1, rig.Ads.LoadRequests);
        Assert.Contains(rig.Log.Lines, l => l.Text.Contains("WatchToGainMoreSpins. IsARewardVideoLoaded: False"));

        rig.Ads.RewardedLoaded = true;
        rig.Driver.Click(LobbyLayout.SpinButtonName);
        // This time an ad is shown but fails, so the count stays 0 and the wheel must not start.
        rig.Ads.Fail();
        Assert.Equal(0, Prefs.GetInt(Spinner.SpinsDoneKey));
        Assert.Equal(0, rig.SpinPress.Plays);
        Assert.False(rig.Screen.Wheel.IsSpinning);
    }

    [Fact]
    public void Bonus_spins_from_referrals_are_stored_and_shown()
    {
        using var rig = new LobbyRig().Start();
        rig.Links.RaiseBonusSpinsAwarded(2);

        Assert.Equal(2, Prefs.GetInt(Spinner.BonusSpinsKey));
        // The allowance of 3 plus 2 bonus spins makes 5, shown twice because it is at least four.
        Assert.Equal("5/5 Spins", rig.SpinText);
    }
}
