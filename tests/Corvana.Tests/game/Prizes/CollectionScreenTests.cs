/*
 * Checks the prize gallery, its cells and the lobby strip of collected prizes on a PrizeRig with
 * simulated ads and time. Each test puts its prizes into the static ServerSettings.GameSettings,
 * builds a layout under the rig's root, shows it and runs time for the movement. The tests keep
 * references to the same prize objects, so later changes to an amount or unlock appear when the
 * view is next drawn. The catalogue must be in place before a view is shown.
 */
using Corvana.App;
using Corvana.App.Layouts;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Corvana.Tests.Game.State;
using Halvo;

namespace Corvana.Tests.Game.Prizes;

[Collection(GlobalState.Name)]
public sealed class CollectionScreenTests : IDisposable
{
    private readonly PrizeRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The display name is the id in capitals, which is why later checks look for "CAMERA" or
    /// "LAPTOP" while pictures and cells go by the lower-case id.
    /// </summary>
    private static Collectable Prize(string id, int perLevel = 10, bool startUnlocked = false) =>
        new() { id = id, displayName = id.ToUpperInvariant(), spriteName = id, ticketsRequired = perLevel, startUnlocked = startUnlocked };

    /// <summary>
    /// Replaces the whole static settings object. Interstitials on leaving are switched on here, so
    /// a test that wants otherwise changes adSettings after this call.
    /// </summary>
    private static void UseCatalogue(params Collectable[] collectables) =>
        ServerSettings.GameSettings = new ServerSettings.Settings { collectables = collectables, adSettings = new AdSettings { interAfterLeavingPrizes = true } };

    /// <summary>
    /// With 23 tickets at 10 per level, two levels are complete and 3 remain: corner 3/10, bar 0.3,
    /// levels 2 and 3. Exactly 10 leaves a rest of 0 but shows the check, because one level is
    /// done; 7 has none and shows the ticket.
    /// </summary>
    [Theory]
    // tickets, per level, unlocked, corner text, corner picture, progress, level, next level
    [InlineData(10, 10, true, "0/10", "check", 0f, "1", "2")]
    [InlineData(23, 10, true, "3/10", "check", 0.3f, "2", "3")]
    [InlineData(7, 10, true, "7/10", "ticket", 0.7f, "0", "1")]
    // a catalogue entry that asks no tickets: no division, and it counts as collected
    [InlineData(0, 0, true, "0/0", "check", 0f, "0", "1")]
    [InlineData(12, 10, false, null, null, null, "1", "2")]
    public void A_cell_shows_progress_within_the_level_or_only_the_lock(int tickets, int perLevel, bool unlocked, string? corner, string? icon, float? progress, string level, string next)
    {
        var c = Prize("camera", perLevel);
        c.amount = tickets;
        c.IsUnlocked = unlocked;
        c.Icon = Theme.Pictures.Load("camera");
        var cell = PrizeCellLayout.Build(_rig.Root);

        cell.Set(c);

        Assert.Equal(!unlocked, cell._lockedView!.ActiveSelf);
        Assert.Equal(unlocked, cell._unlockedView!.ActiveSelf);
        Assert.Equal("camera", cell._prizeImage!.Picture?.Name);
        Assert.Equal(level, cell._currentLevelText!.Text);
        Assert.Equal(next, cell._nextLevelText!.Text);
        // Locked rows carry null for the corner and progress, so the test stops before
        // progress!.Value would throw. Picture and level texts are checked for them too.
        if (!unlocked)
            return;
        Assert.Equal(corner, cell._cornerText!.Text);
        Assert.Equal(icon, cell._cornerIcon!.Picture?.Name);
        Assert.Equal(progress!.Value, cell._progressBar!.Value, 3);
    }

    [Fact]
    public void The_screen_lists_unlocked_prizes_first_with_a_summary_and_redraws_in_its_first_order()
    {
        var locked = Prize("camera");
        // Unlocked from the start and with one full level, this is the one collected prize. The
        // locked camera comes first in the catalogue, so finding it last proves the sorting.
        var collected = Prize("laptop", startUnlocked: true);
        collected.amount = 10;
        var started = Prize("bicycle");
        started.Unlock();
        UseCatalogue(locked, collected, started);
        var gallery = CollectionLayout.Build(_rig.Root);

        gallery.Show();
        _rig.Driver.RunFor(0.4f);

        Assert.Equal(["laptop", "bicycle", "camera"], gallery._cells.Select(c => c.collectable!.id));
        Assert.True(_rig.Driver.IsVisible("2 items unlocked, 1 collected!"));
        Assert.True(gallery._unlockButton!.Node.ActiveSelf);
        Assert.Equal(0, gallery.Node.Rect.AnchoredPosition.X, 1);
        Assert.Equal("Prize_Gallery", HalvoEvents.LastRecordedLocation);

        // unlocking the last locked prize elsewhere: the next showing redraws the same cells
        locked.Unlock();
        gallery.Show();
        _rig.Driver.RunFor(0.4f);
        // The camera keeps its third place although it is now unlocked; only its lock disappears.
        // Sorting again here would move cells under the player.
        Assert.Equal(["laptop", "bicycle", "camera"], gallery._cells.Select(c => c.collectable!.id));
        Assert.False(gallery._cells[2]._lockedView!.ActiveSelf);
        Assert.True(_rig.Driver.IsVisible("3 items unlocked, 1 collected!"));
        // Nothing is left to unlock, so the button goes away.
        Assert.False(gallery._unlockButton.Node.ActiveSelf);
    }

    [Fact]
    public void A_watched_ad_unlocks_one_random_locked_prize_and_says_so()
    {
        UseCatalogue(Prize("laptop", startUnlocked: true), Prize("camera"), Prize("bicycle"));
        var gallery = CollectionLayout.Build(_rig.Root);
        gallery.Show();
        _rig.Driver.RunFor(0.4f);

        // no ad yet: the ads are asked to load and nothing else happens
        gallery.OnUnlockForRVPressed();
        Assert.Equal(1, _rig.Ads.LoadRequests);
        Assert.Empty(_rig.Ads.Shown);

        _rig.Ads.IsRewardedLoaded = true;
        _rig.Driver.Click("UnlockButton");

        Assert.Equal(["rewarded My_Collection"], _rig.Ads.Shown);
        // The choice is random, so the test looks up which prize was unlocked. Excluding
        // startUnlocked leaves out the laptop, which was open before the ad.
        var unlocked = ServerSettings.GameSettings!.collectables.Where(c => !c.startUnlocked && c.IsUnlocked).ToList();
        var one = Assert.Single(unlocked);
        Assert.True(_rig.Driver.IsVisible(one.displayName + " unlocked!"));
        // Unlocking gives no tickets: two prizes are open and none is collected.
        Assert.True(_rig.Driver.IsVisible("2 items unlocked, 0 collected!"));

        // a failed ad grants nothing; with nothing locked a success only warns
        _rig.Ads.RewardSucceeds = false;
        gallery.OnUnlockForRVPressed();
        // Still exactly one prize from the earlier success, so the failed ad added none.
        Assert.Single(ServerSettings.GameSettings.collectables, c => !c.startUnlocked && c.IsUnlocked);
        foreach (var c in ServerSettings.GameSettings.collectables)
            c.Unlock();
        gallery.UnlockRandomItem();
        Assert.True(_rig.Log.Has(LogChannel.Warning, "no locked items"));
    }

    /// <summary>
    /// The setting, a loaded ad and enough time since the last reward must all hold. The limit is
    /// strict: 11 seconds pass, 10 do not.
    /// </summary>
    [Theory]
    [InlineData(true, 11, true, true)]
    [InlineData(true, 10, true, false)]
    [InlineData(true, 11, false, false)]
    [InlineData(false, 11, true, false)]
    public void Leaving_shows_an_interstitial_only_when_set_loaded_and_not_just_after_a_reward(bool setting, int sinceReward, bool loaded, bool shown)
    {
        UseCatalogue(Prize("laptop", startUnlocked: true));
        ServerSettings.GameSettings!.adSettings!.interAfterLeavingPrizes = setting;
        _rig.Ads.SecondsSinceLastRewarded = sinceReward;
        _rig.Ads.IsInterstitialLoaded = loaded;
        var gallery = CollectionLayout.Build(_rig.Root);
        gallery.Show();
        _rig.Driver.RunFor(0.4f);
        // Taken after the gallery has opened, so the final check counts only the banner shown by
        // leaving.
        var banner = _rig.Ads.BannerShows;

        _rig.Driver.Click("BackButton");
        // a second back while the screen slides away shows no second ad
        _rig.Driver.Press(Key.Escape);
        _rig.Driver.RunFor(0.4f);

        // The list is compared as a whole, so a second interstitial from the Escape press would
        // fail here.
        Assert.Equal(shown ? ["interstitial Prize_Gallery"] : [], _rig.Ads.Shown);
        Assert.False(gallery.Node.ActiveSelf);
        Assert.Equal(banner + 1, _rig.Ads.BannerShows);
    }

    [Fact]
    public void Escape_closes_the_topmost_layer_first()
    {
        UseCatalogue(Prize("laptop", startUnlocked: true), Prize("camera"));
        // Leaving must also work when the settings hold no ad section at all.
        ServerSettings.GameSettings!.adSettings = null;
        var gallery = CollectionLayout.Build(_rig.Root);
        gallery.Show();
        _rig.Driver.RunFor(0.4f);
        // Calling this directly brings up the "unlocked" message without going through an ad.
        gallery.UnlockRandomItem();
        _rig.Driver.RunFor(0.4f);
        Assert.True(_rig.Driver.IsVisible("CAMERA unlocked!"));

        _rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        // The message is gone after one step, whereas the gallery below needs the 0.4 seconds of
        // its closing movement.
        _rig.Step();
        Assert.False(_rig.Driver.IsVisible("CAMERA unlocked!"));
        Assert.True(gallery.Node.ActiveSelf);

        _rig.Driver.Press(Corvana.Engine.Input.Key.Escape);
        _rig.Driver.RunFor(0.4f);
        Assert.False(gallery.Node.ActiveSelf);
    }

    [Fact]
    public void The_lobby_strip_spawns_the_collected_prizes_one_by_one()
    {
        var spawned = 0;
        LobbyCollectionDisplay.OnLobbyCollectionSpawned += () => spawned++;
        var laptop = Prize("laptop", startUnlocked: true);
        laptop.amount = 10;
        laptop.Icon = Theme.Pictures.Load("laptop");
        // Thirty tickets make three levels, but the prize is locked, so the strip must leave it
        // out.
        var lockedFull = Prize("camera");
        lockedFull.amount = 30;
        var bicycle = Prize("bicycle", 5, startUnlocked: true);
        bicycle.amount = 5;
        UseCatalogue(laptop, lockedFull, bicycle);
        var strip = LobbyStripLayout.Build(_rig.Root, new System.Numerics.Vector2(0.5f, 1f), default);
        _rig.Step();

        strip.UpdateCollectionDisplay();
        // The first prize appears within one step and the others follow at intervals, so the event
        // must still be at 0.
        _rig.Step();
        Assert.Equal(["LAPTOP"], strip._itemContainer!.Children.Select(n => n.Name));
        Assert.Equal(0, spawned);
        // Two intervals and a small margin cover the second prize and the event that follows the
        // last one.
        _rig.Driver.RunFor(LobbyStripLayout.TimeBetweenItemSpawn * 2 + 0.05f);

        Assert.Equal(["LAPTOP", "BICYCLE"], strip._itemContainer.Children.Select(n => n.Name));
        var picture = strip._itemContainer.Children[0].Children[0];
        Assert.True(picture.ActiveSelf);
        Assert.Equal("laptop", picture.RequireComponent<Image>().Picture?.Name);
        Assert.Equal(1, spawned);
        Assert.True(strip._itemsObject!.ActiveSelf);
        Assert.False(strip._emptyObject!.ActiveSelf);

        // Clearing takes effect at once; no step is run before the check.
        strip.ClearDisplay();
        Assert.Empty(strip._itemContainer.Children);

        // nothing collected: the empty state, and the event still ends the filling
        laptop.amount = 0;
        bicycle.amount = 0;
        strip.UpdateCollectionDisplay();
        _rig.Step();
        Assert.True(strip._emptyObject.ActiveSelf);
        Assert.True(_rig.Driver.IsVisible(LobbyStripLayout.EmptyText));
        // The event fires for an empty strip as well, so a listener waiting for the filling to end
        // is not left hanging.
        Assert.Equal(2, spawned);
    }
}
