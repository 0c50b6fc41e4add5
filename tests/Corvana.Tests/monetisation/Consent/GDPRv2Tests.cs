/*
 * Tests the GDPRv2 consent popup on a headless host, mostly by calling its methods directly, and
 * the older GDPRController once. The popup waits for HalvoCommon.LoadingComplete before it grows
 * into view, so most tests set that flag first and then run the clock past the animation. Answers
 * are checked in three places: the stored preferences, the static GDPRDetermined event and the
 * screen handed to Open. Handlers on the static event and the replaced audio system are undone in
 * finally blocks, as they would outlive the test.
 */
using System.Numerics;
using Corvana.App.Layouts;
using Corvana.Engine.Audio;
using Corvana.Monetisation.Ads;
using Corvana.Monetisation.Consent;
using Corvana.Presentation.Navigation;
using Corvana.Tests.Monetisation.Ads;
using Halvo;

namespace Corvana.Tests.Monetisation.Consent;

[Collection(GlobalState.Name)]
public sealed class GDPRv2Tests
{
    /// <summary>
    /// Keeps the values the popup passes back, so a test can tell a call with false from no call.
    /// </summary>
    private sealed class SettingsScreen : IConsentToggle
    {
        public List<bool> Refreshed { get; } = [];
        public void refreshConsentToggle(bool hasConsent) => Refreshed.Add(hasConsent);
    }

    [Fact]
    public void Opens_once_loading_completes_with_the_texts_and_the_sound()
    {
        using var bed = new AdsTestbed();
        var device = new RecordingAudioDevice();
        // The default audio system is static, so the recording one must be replaced again in the
        // finally block even when an assertion fails.
        AudioSystem.Default = new AudioSystem(device);
        int Sounds() => device.Voices.Count(v => v.ClipName == ConsentLayout.PopupSoundName);
        try
        {
            var popup = GDPRv2.Open(bed.Host);
            bed.Driver.RunFor(1f);
            // A second has passed, yet the content is still at scale zero: time alone does not
            // open the popup while loading is unfinished.
            Assert.Equal(Vector2.Zero, popup.View.Content.Rect.LocalScale);
            Assert.Equal(0, Sounds());

            HalvoCommon.LoadingComplete = true;
            bed.Driver.RunFor(GDPRv2.OpenSeconds + 0.05f);
            Assert.Equal(Vector2.One, popup.View.Content.Rect.LocalScale);
            Assert.Equal(1, Sounds());
            Assert.Equal("\nGoogle is not a sponsor nor is it involved in any Corvana promotions, competitions or prizes.\n", popup.View.Disclaimer.Text);
            Assert.StartsWith("You must be 18+ to play Corvana.", popup.View.Age.Text, StringComparison.Ordinal);
            Assert.EndsWith("I confirm I am 18+.", popup.View.Age.Text, StringComparison.Ordinal);
            Assert.True(bed.Log.Has(LogChannel.Plain, "gdpr - 3"));

            popup.Accept();
            // Accepting plays the same clip again, which takes the count from 1 to 2.
            Assert.Equal(2, Sounds());
        }
        finally
        {
            AudioSystem.Default = new AudioSystem(new SilentAudioDevice());
        }
    }

    [Fact]
    public void Continue_without_the_age_confirmation_does_nothing()
    {
        using var bed = new AdsTestbed();
        HalvoCommon.LoadingComplete = true;
        var popup = GDPRv2.Open(bed.Host);
        bed.Driver.RunFor(0.5f);
        // The ads switch alone leaves Continue disabled; the age switch is what unlocks it.
        popup.toggleAds();
        Assert.False(bed.Driver.Find<Corvana.Engine.UI.Button>("ConsentPopup/Content/Continue").IsInteractable());

        // Calls the handler past the disabled button, which shows that the method checks the age
        // itself and does not rely on the button state.
        popup.continuePopup();
        bed.Driver.RunFor(0.5f);
        Assert.NotNull(bed.Host.FindRoot(ConsentLayout.RootName));
        // HasKey is used because a refused Continue must write nothing, not even false.
        Assert.False(Halvo.Prefs.HasKey(GDPRv2.SeenKey));
        Assert.False(Halvo.Prefs.HasKey(AdController.GDPRPopupSeenKey));

        popup.toggleAge();
        popup.continuePopup();
        bed.Driver.RunFor(0.3f);
        Assert.Null(bed.Host.FindRoot(ConsentLayout.RootName));
        Assert.True(Halvo.Prefs.GetBool(GDPRv2.SeenKey));
        Assert.True(AdController.HasSeenGDPRPopup);
        // True because the ads switch was turned on before the refused attempt and kept its state.
        Assert.True(AdController.HasConsentedGDPR);
    }

    [Fact]
    public void Declining_from_the_settings_screen_turns_its_toggle_off_and_raises_the_answer_after_the_animation()
    {
        using var bed = new AdsTestbed();
        HalvoCommon.LoadingComplete = true;
        // Starts from true so that the change to false can be seen.
        AdController.HasConsentedGDPR = true;
        var screen = new SettingsScreen();
        var answers = new List<bool>();
        void OnAnswer(bool consent) => answers.Add(consent);
        GDPRv2.GDPRDetermined += OnAnswer;
        try
        {
            var popup = GDPRv2.Open(bed.Host, screen);
            bed.Driver.RunFor(0.5f);
            popup.Decline();
            // The second call lands while the popup is closing and must add no second answer,
            // hence the single false in the list below.
            popup.Decline();
            Assert.Empty(answers);
            // The preference changes at once, while the event and the screen refresh wait for the
            // closing animation. A listener therefore finds the new value already stored.
            Assert.False(AdController.HasConsentedGDPR);

            bed.Driver.RunFor(GDPRv2.CloseSeconds + 0.05f);
            Assert.Equal([false], answers);
            Assert.Equal([false], screen.Refreshed);
            Assert.Null(bed.Host.FindRoot(ConsentLayout.RootName));
        }
        finally
        {
            GDPRv2.GDPRDetermined -= OnAnswer;
        }
    }

    [Fact]
    public void Escape_takes_the_popup_from_the_settings_screen_back_unanswered_and_the_first_run_question_nowhere()
    {
        using var bed = new AdsTestbed();
        HalvoCommon.LoadingComplete = true;
        AdController.HasConsentedGDPR = true;
        // Opened without a screen, the popup is the first-run question. It refuses to go back and
        // is not offered to BackNavigation.
        var firstRun = GDPRv2.Open(bed.Host);
        bed.Driver.RunFor(0.5f);
        Assert.False(firstRun.CanGoBack);
        Assert.Null(BackNavigation.Topmost(bed.Host));
        firstRun.Node.Destroy();

        var screen = new SettingsScreen();
        var answers = new List<bool>();
        void OnAnswer(bool consent) => answers.Add(consent);
        GDPRv2.GDPRDetermined += OnAnswer;
        try
        {
            var popup = GDPRv2.Open(bed.Host, screen);
            bed.Driver.RunFor(0.5f);
            // With the age confirmed, Continue would normally be accepted, so the later call tests
            // the closing state and not the age check.
            popup.toggleAge();
            Assert.Same(popup, BackNavigation.Topmost(bed.Host));

            popup.GoBack();
            // going back is not an answer: a Continue while it shrinks away changes nothing
            popup.continuePopup();
            bed.Driver.RunFor(GDPRv2.CloseSeconds + 0.05f);
            Assert.Null(bed.Host.FindRoot(ConsentLayout.RootName));
            Assert.Empty(answers);
            Assert.Empty(screen.Refreshed);
            // The earlier consent survives, and no seen key is written, because going back leaves
            // the question as it was.
            Assert.True(AdController.HasConsentedGDPR);
            Assert.False(Halvo.Prefs.HasKey(GDPRv2.SeenKey));
        }
        finally
        {
            GDPRv2.GDPRDetermined -= OnAnswer;
        }
    }

    [Fact]
    public void Every_opening_starts_with_both_switches_off()
    {
        using var bed = new AdsTestbed();
        HalvoCommon.LoadingComplete = true;
        var popup = GDPRv2.Open(bed.Host);
        bed.Driver.RunFor(0.5f);
        bed.Driver.Click("ConsentPopup/Content/AdsRow/AdsToggle");
        bed.Driver.Click("ConsentPopup/Content/AgeRow/AgeToggle");
        Assert.True(popup.adsConsent && popup.ageCheck);

        // Deactivating and activating the same node must reset the switches too, not just building
        // a new popup.
        popup.Node.SetActive(false);
        popup.Node.SetActive(true);
        Assert.False(popup.adsConsent || popup.ageCheck);

        popup.Accept();
        bed.Driver.RunFor(0.3f);
        var again = GDPRv2.Open(bed.Host);
        Assert.False(again.adsConsent || again.ageCheck);
    }

    [Fact]
    public void The_older_popup_marks_the_question_settled_and_hides()
    {
        using var bed = new AdsTestbed();
        var node = bed.Host.AddRoot("OldConsent");
        var popup = node.AddComponent<GDPRController>();
        popup.GDPRPress(true);
        Assert.True(AdController.HasSeenGDPRPopup);
        // Passing true marks the question as seen but does not turn HasConsentedGDPR on.
        Assert.False(AdController.HasConsentedGDPR);
        Assert.False(node.ActiveSelf);
    }
}
