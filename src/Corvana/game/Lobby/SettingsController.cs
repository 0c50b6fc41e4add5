using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Monetisation.Consent;
using Corvana.Presentation.Audio;
using Corvana.Presentation.Haptics;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Game.Lobby;

/// <summary>
/// The settings screen: sound, vibration and ad-consent switches, the wallet's more-info entry, the version
/// and the player's id. It sets itself up each time it is shown; Escape is its back button.
/// </summary>
public sealed class SettingsController : Component, IConsentToggle
{
    public const string NotificationsKey = "AreNotificationsEnabled";
    public const string SettingsLocation = "Settings";
    public const string VersionPrefix = "Version: ";

    public required Node Background { get; init; }

    public required Button BackButton { get; init; }

    public required Node NotificationsButton { get; init; }

    public required SettingsToggle ConsentToggle { get; init; }

    public required SettingsToggle SoundToggle { get; init; }

    public required SettingsToggle VibrationToggle { get; init; }

    public SettingsToggle? NotificationsToggle { get; init; }

    public required Button CryptoInfoButton { get; init; }

    public required Label VersionText { get; init; }

    public required Label UserIdText { get; init; }

    public Button? CopyUidButton { get; init; }

    /// <summary>The options column, laid out again once everything is shown or hidden.</summary>
    public RowLayout? OptionsList { get; init; }

    public required ILobbyAds Ads { get; init; }

    public required LobbyLinks Links { get; init; }

    public IClipboard? Clipboard { get; init; }

    private bool _closing;

    protected override void Awake()
    {
        // wired once: each press reads the stored value, so showing the screen again changes nothing here
        SoundToggle.Button.AddAction(() => SoundToggle.Show(Flip(SoundSwitch.PrefKey)), true);
        VibrationToggle.Button.AddAction(() => VibrationToggle.Show(Flip(VibrationController.PrefKey)), true);
        NotificationsToggle?.Button.AddAction(OnNotificationsToggled, true);
        CopyUidButton?.AddAction(CopyUIDToClipboard, true);
    }

    protected override void OnEnable()
    {
        _closing = false;
        BackButton.Interactable = true;
        NotificationsButton.SetActive(false);
        JuiceExtention.SlideScreenIn(Background, fromLeft: true);
        BackButton.AddAction(Back, true);
        ConsentToggle.Show(Ads.HasUserConsent);
        ConsentToggle.Button.AddAction(() => Links.OpenConsentPopup(this), true);
        SoundToggle.Show(Prefs.GetBool(SoundSwitch.PrefKey, true));
        VibrationToggle.Show(Prefs.GetBool(VibrationController.PrefKey, true));
        NotificationsToggle?.Show(Prefs.GetBool(NotificationsKey, true));
        CryptoInfoButton.AddAction(() => Event.Transition.GoToInfo(), true);
        VersionText.Text = VersionPrefix + HalvoCommon.AppVersion;
        UserIdText.Text = Account.UID ?? "";
        HalvoEvents.RecordTransition(SettingsLocation);
        OptionsList?.ApplyLayout();
        Event.Raise(Event.SetWalletInfoButtonActive, false);
    }

    /// <summary>Slides the screen away and hides it; the wallet's info button comes back.</summary>
    public void Back()
    {
        if (_closing)
            return;
        _closing = true;
        // a screen on its way out takes no second back, by click or by Escape
        BackButton.Interactable = false;
        JuiceExtention.SlideScreenOut(Background, toLeft: true, () => Node.SetActive(false));
        Event.Raise(Event.SetWalletInfoButtonActive, true);
        HalvoEvents.RecordBackTransition();
    }

    public void refreshConsentToggle(bool hasConsent) => ConsentToggle.Show(hasConsent);

    public void CopyUIDToClipboard()
    {
        var uid = Account.UID;
        if (!string.IsNullOrEmpty(uid))
            Clipboard?.SetText(uid);
    }

    public void OnNotificationsToggled() => NotificationsToggle?.Show(Flip(NotificationsKey));

    // an unset key counts as on, so the first press on a fresh install switches off
    private static bool Flip(string key)
    {
        var value = !Prefs.GetBool(key, true);
        Prefs.SetBool(key, value);
        return value;
    }
}
