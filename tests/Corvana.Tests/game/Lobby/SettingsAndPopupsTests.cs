/*
 * Drives the settings and rules popups, a popup opener, the startup popup queue and the circular
 * card layout through a LobbyRig, which simulates clicks, keys and time and records events and
 * transitions. A test prepares Prefs, links or accounts, starts the rig, acts on named buttons,
 * lets simulated time pass and reads the views back. Prefs, Halvo.Links, HalvoCommon.GameConfig
 * and the Event handlers are static, so the class joins the GlobalState collection, whose tests
 * xUnit does not run in parallel with each other. What a popup shows when it opens has to be set
 * before the click that opens it.
 */
using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Lobby;

[Collection(GlobalState.Name)]
public sealed class SettingsAndPopupsTests
{
    /// <summary>
    /// Takes a rig that has been started and returns the same one, so the call can sit inside a
    /// using declaration. The 0.4 seconds let the opening movement end before a test reads
    /// positions or clicks inside the popup.
    /// </summary>
    private static LobbyRig OpenSettings(LobbyRig rig)
    {
        rig.Driver.Click(LobbyLayout.SettingsButtonName);
        rig.Driver.RunFor(0.4f);
        return rig;
    }

    [Theory]
    [InlineData(SettingsLayout.SoundToggleName, SoundSwitch.PrefKey)]
    [InlineData(SettingsLayout.VibrationToggleName, VibrationController.PrefKey)]
    public void A_switch_on_a_fresh_install_shows_on_and_its_first_press_turns_it_off(string toggle, string key)
    {
        using var rig = OpenSettings(new LobbyRig().Start());
        var view = rig.Screen.Settings;
        var shown = toggle == SettingsLayout.SoundToggleName ? view.Sound : view.Vibration;
        Assert.True(shown.IsOn);
        // With no stored key the switch still reads on, so "on" is the default and opening the
        // popup must not write it.
        Assert.False(Halvo.Prefs.HasKey(key));

        rig.Driver.Click(toggle);
        // The fallback of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(key, -1));
        Assert.False(shown.IsOn);
        Assert.True(shown.Off.ActiveSelf);
        if (key == SoundSwitch.PrefKey)
            Assert.False(SoundSwitch.SoundsActive);

        // The second press stores an explicit 1 instead of deleting the key, which the -1 fallback
        // would reveal.
        rig.Driver.Click(toggle);
        Assert.Equal(1, Prefs.GetInt(key, -1));
        Assert.True(shown.IsOn);
    }

    [Fact]
    public void The_settings_links_open_their_pages_share_copies_and_the_cross_promotion_waits_for_the_config()
    {
        using var rig = new LobbyRig();
        var opened = new List<string>();
        var browser = HalvoLoading.OpenExternalLink;
        // Clicks on links now append their address to the list instead of opening a browser. The
        // previous delegate is kept because the field is static and outlives this test.
        HalvoLoading.OpenExternalLink = opened.Add;
        Halvo.Links.PrivacyPolicyLink = "https://corvana.test/privacy";
        try
        {
            Links(rig, opened);
        }
        finally
        {
            // Restoring in finally matters when an assertion throws: later tests would otherwise
            // inherit this list and the changed privacy address.
            HalvoLoading.OpenExternalLink = browser;
            Halvo.Links.Reset();
        }
    }

    private static void Links(LobbyRig rig, List<string> opened)
    {
        OpenSettings(rig.Start());
        var promo = rig.Host.FindAll<Button>().Single(b => b.Node.Name == SettingsLayout.CrossPromoButtonName);
        // Without a config there is no promotion to open, so the button is present but refuses
        // presses.
        Assert.False(promo.IsInteractable());

        // The config arrives while the popup is already open, so the button has to notice it as
        // time runs. Waiting 0.1 seconds beyond the fade time leaves room for that step and the
        // fade itself.
        HalvoCommon.GameConfig = """{"crossPromoIcon":"","crossPromoLink":"https://corvana.test/more-games"}""";
        rig.Driver.RunFor(UI_CrossPromoButton.FadeTime + 0.1f);
        Assert.True(promo.IsInteractable());
        rig.Driver.Click(SettingsLayout.TermsButtonName);
        rig.Driver.Click(SettingsLayout.PrivacyButtonName);
        rig.Driver.Click(SettingsLayout.CrossPromoButtonName);
        // The list follows the click order. The terms address is the one Halvo.Links holds itself,
        // while the privacy address is the override set before the start.
        Assert.Equal([Halvo.Links.TermsLink, "https://corvana.test/privacy", "https://corvana.test/more-games"], opened);
        Assert.Contains(rig.Events, e => e.eventDescription == "Link_Clicked" && e.eventDescription2 == "Ts&Cs");

        rig.Driver.Click(SettingsLayout.ShareButtonName);
        // Sharing is observed through the clipboard of the simulated UI, so no further delegate
        // has to be replaced.
        Assert.Equal(Halvo.Links.ShareText, rig.Driver.Ui.Clipboard!.GetText());
    }

    [Fact]
    public void Showing_settings_fills_it_in_hides_the_wallet_info_button_and_Escape_closes_it()
    {
        using var rig = new LobbyRig();
        var infoButton = new List<bool>();
        // Both handlers are attached before the popup opens; otherwise the false sent on opening
        // would be missed and the exact list comparison below would fail.
        Event.SetWalletInfoButtonActive += infoButton.Add;
        var cryptoInfo = 0;
        Event.Transition.GoToInfo += () => cryptoInfo++;
        // User id, consent and the stored 0 for sound are set ahead of opening, because the
        // assertions expect the popup to come up already filled with them.
        Account.UID = "player-42";
        rig.Ads.HasUserConsent = true;
        prefsOff(SoundSwitch.PrefKey);
        OpenSettings(rig.Start());
        var view = rig.Screen.Settings;

        Assert.Equal("Version: " + HalvoCommon.AppVersion, view.VersionText.Text);
        Assert.Equal("player-42", view.UserIdText.Text);
        Assert.True(view.Consent.IsOn);
        Assert.False(view.Sound.IsOn);
        Assert.False(view.NotificationsRow.ActiveSelf);
        Assert.Equal("Settings", rig.Transitions[^1]);
        Assert.Equal([false], infoButton);
        // The background must have come to rest at X = 0, within half a unit, after the 0.4
        // seconds run by OpenSettings.
        Assert.Equal(0f, view.Background.Rect.AnchoredPosition.X, 0.5f);

        rig.Driver.Click(SettingsLayout.CryptoInfoButtonName);
        Assert.Equal(1, cryptoInfo);
        rig.Driver.Click(SettingsLayout.CopyUidButtonName);
        Assert.Equal("player-42", rig.Driver.Ui.Clipboard!.GetText());
        rig.Driver.Click(SettingsLayout.ConsentToggleName);
        // The consent switch asks for the consent popup, recorded as a call on the rig. The test
        // then reports the outcome itself through refreshConsentToggle, which moves the switch to
        // off.
        Assert.Contains("ConsentPopup", rig.Calls);
        rig.Screen.SettingsController.refreshConsentToggle(false);
        Assert.False(view.Consent.IsOn);

        rig.Driver.Press(Key.Escape);
        // Closing takes time too: the root is expected inactive only after this run, and by then
        // the wallet info button has been given back with a single true.
        rig.Driver.RunFor(0.4f);
        Assert.False(view.Root.ActiveSelf);
        Assert.Equal([false, true], infoButton);
        Assert.Equal("Lobby", rig.Transitions[^1]);

        static void prefsOff(string key) => Prefs.SetInt(key, 0);
    }

    [Fact]
    public void Rules_open_from_the_lobby_close_on_Escape_before_settings_and_open_afresh()
    {
        using var rig = new LobbyRig().Start();
        var terms = 0;
        // Replacing this delegate shows that the terms button inside the rules goes through the
        // rig's links, one call for one click.
        rig.Links.OpenTermsAndConditions = () => terms++;
        OpenSettings(rig);

        rig.Driver.Click(SettingsLayout.RulesButtonName);
        rig.Driver.RunFor(0.4f);
        Assert.Equal("Rules", rig.Transitions[^1]);
        rig.Driver.Click(RulesLayout.TermsButtonName);
        Assert.Equal(1, terms);

        // Rules lie above settings, so one Escape removes only the rules. Their root is gone from
        // the host after a single step, and the last transition names the settings again.
        rig.Driver.Press(Key.Escape);
        rig.Driver.Step();
        Assert.Null(rig.Host.Find(RulesLayout.RootName));
        Assert.True(rig.Screen.Settings.Root.ActiveSelf);
        Assert.Equal("Settings", rig.Transitions[^1]);

        // The second Escape closes the settings, which brings the test back to the lobby and its
        // own rules button.
        rig.Driver.Press(Key.Escape);
        rig.Driver.RunFor(0.4f);
        rig.Driver.Click(LobbyLayout.RulesButtonName);
        rig.Driver.RunFor(0.4f);
        Assert.NotNull(rig.Host.Find(RulesLayout.RootName));
        // the keys belong to the popup while it is up
        rig.Driver.Press(Key.Space);
        // The stored count is still 3, so Space did not spend a spin behind the popup.
        Assert.Equal(3, Prefs.GetInt(Spinner.SpinsDoneKey));
        rig.Driver.Click(RulesLayout.CloseButtonName);
        rig.Driver.Step();
        Assert.Null(rig.Host.Find(RulesLayout.RootName));
    }

    [Fact]
    public void An_opener_shows_its_popup_again_while_it_exists_and_builds_a_new_one_after()
    {
        using var rig = new LobbyRig().Start();
        var built = 0;
        var buttonNode = rig.Screen.Overlays.AddChild("Opener");
        buttonNode.AddComponent<Button>();
        // The opener shares a node with the Button and nothing else joins the two here. The
        // template counts its calls, so the number in a popup's name tells which build it came
        // from.
        var opener = buttonNode.AddComponent(new OpenPopup { Template = () => new Node($"Popup {++built}"), Parent = rig.Screen.Overlays });

        buttonNode.GetComponent<Button>()!.Click();
        var first = opener.Opened!;
        // A hidden popup still exists, so the next click must reactivate this same node and leave
        // the template uncalled.
        first.SetActive(false);
        buttonNode.GetComponent<Button>()!.Click();
        Assert.Same(first, opener.Opened);
        Assert.True(first.ActiveSelf);

        // After destruction and one step the opener must treat its old reference as gone and run
        // the template a second time.
        first.Destroy();
        rig.Driver.Step();
        buttonNode.GetComponent<Button>()!.Click();
        Assert.Equal(2, built);
        Assert.Equal("Popup 2", opener.Opened!.Name);
    }

    [Fact]
    public void Queued_popups_open_one_after_the_other_as_each_closes_and_one_queue_remains()
    {
        using var rig = new LobbyRig().Start();
        var queue = rig.Screen.PopupQueue;
        // Popups are queued as factories, not nodes: "Second" must not exist while "First" is
        // still open.
        queue.AddPopupToQueue(() => new Node("First"));
        queue.AddPopupToQueue(() => new Node("Second"));

        // A second queue on another root removes itself within one step, so Instance keeps
        // pointing at the queue that already holds the two entries.
        var second = rig.Host.AddRoot("Another queue").AddComponent(new StartupPopupQueue());
        rig.Driver.Step();
        Assert.True(second.Node.IsDestroyed);
        Assert.Same(queue, StartupPopupQueue.Instance);

        // Only the first popup is opened by hand. The next one follows by itself in the step after
        // its predecessor is destroyed.
        queue.OpenNextPopupInQueue();
        Assert.NotNull(rig.Host.Find("First"));
        Assert.Null(rig.Host.Find("Second"));

        rig.Host.Find("First")!.Destroy();
        rig.Driver.Step();
        Assert.NotNull(rig.Host.Find("Second"));

        rig.Host.Find("Second")!.Destroy();
        rig.Driver.Step();
        // Once the last popup closes, the count and the index both return to 0, so no finished
        // entries are left behind.
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.CurrentIndex);
    }

    [Fact]
    public void The_circular_layout_spaces_children_by_whole_degrees_and_turns_them_outwards()
    {
        using var rig = new LobbyRig().Start();
        var spinner = rig.Screen.Overlays.AddChild("Cards");
        spinner.Rect.SizeDelta = new System.Numerics.Vector2(560, 560);
        // The cards must exist before positioning, since the step angle is derived from their
        // number.
        for (var i = 0; i < 7; i++)
            spinner.AddChild($"Card {i}").AddComponent<Image>();
        var layout = spinner.AddComponent(new SpinnerController { spinner = spinner, startDegree = 90 });

        layout.PositionChildern();

        // 360 / 7 is 51 in whole degrees; radius 280 − 80
        var third = spinner.Children[2];
        // The third card has index 2, so it lies 2 × 51 = 102 degrees past the start at 90, that
        // is at 192. An unrounded 360 / 7 would give 102.86 and miss the three-decimal checks.
        // Rotation leaves out the start angle, hence 102.
        var a = (90 + 102) * MathF.PI / 180f;
        Assert.Equal(MathF.Cos(a) * 200, third.Rect.AnchoredPosition.X, 3);
        Assert.Equal(MathF.Sin(a) * 200, third.Rect.AnchoredPosition.Y, 3);
        Assert.Equal(102f, third.Rect.Rotation);
        Assert.Contains(rig.Log.Lines, l => l.Text == "192->102");

        var picture = new Corvana.Engine.Resources.Picture("card", 4, 4, null);
        // Rows go to cards by index. Three rows for seven cards fill only the first three, so the
        // picture of row 2 lands on the third card and the fourth stays without one.
        layout.SetChildren([new RowInformation(), new RowInformation(), new RowInformation { rowImage = picture }]);
        Assert.Same(picture, third.GetComponent<Image>()!.Picture);
        Assert.Null(spinner.Children[3].GetComponent<Image>()!.Picture);
    }
}
