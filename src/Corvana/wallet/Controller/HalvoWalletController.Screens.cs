/*
 * Builds the counter and the wallet's screens on demand and switches them on and off. Attach
 * stores the two parent nodes, and the templates create under them when something is first shown.
 * Hiding only deactivates a node, so the next show reuses it unless it was destroyed or Attach was
 * called again. The hub's transition events drive most of the show and hide methods.
 */
using Corvana.Engine.Core;

namespace Halvo.Wallet;

/// <summary>The wallet's screens: created from their templates when first shown, then kept.</summary>
public sealed partial class HalvoWalletController
{
    /// <summary>
    /// Static, so Attach can store the nodes before a controller instance exists.
    /// </summary>
    private static Node? _counterParent;
    private static Node? _screenParent;

    private WalletDisplay? _walletDisplay;
    private WelcomeScreen? _welcomeScreen;
    private WithdrawScreen? _withdrawScreen;
    private InfoScreen? _infoScreen;

    public WalletDisplay? Display => _walletDisplay;
    public WithdrawScreen? Withdraw => _withdrawScreen;
    public WelcomeScreen? Welcome => _welcomeScreen;
    public InfoScreen? Info => _infoScreen;

    /// <summary>
    /// Where the counter sits (the lobby's wallet slot) and the layer the wallet's screens and coins go on. The game
    /// screen comes after start-up, so the counter waits for this to appear.
    /// </summary>
    public static void Attach(Node counterParent, Node screenParent)
    {
        _counterParent = counterParent ?? throw new ArgumentNullException(nameof(counterParent));
        _screenParent = screenParent ?? throw new ArgumentNullException(nameof(screenParent));
        Instance?.OnAttached();
    }

    /// <summary>
    /// Drops the references to everything built under the former parents, so the next show builds
    /// under the new ones. The counter returns at once only if the first get has succeeded;
    /// otherwise OnPayloadReceived shows it.
    /// </summary>
    private void OnAttached()
    {
        _walletDisplay = null;
        _welcomeScreen = null;
        _withdrawScreen = null;
        _infoScreen = null;
        _spawner = null;
        if (WalletEnabled && GotInitialWallet)
        {
            ShowWalletDisplay();
            _walletDisplay?.SetClickable(_walletClickable);
        }
    }

    private static bool Usable(Node? node) => node is { IsDestroyed: false };

    private void ShowWalletDisplay()
    {
        // A destroyed display still leaves a non-null reference, so both cases lead to a rebuild.
        if (_walletDisplay is null or { IsDestroyed: true })
        {
            _walletDisplay = null;
            // Without a live parent the call does nothing; OnAttached tries again once the parent
            // is there.
            if (!Usable(_counterParent) || WalletDisplayTemplate is null)
                return;
            _walletDisplay = WalletDisplayTemplate(_counterParent!);
            // Covers settings that were parsed before the display existed; ParseSettings handles
            // the opposite order.
            if (!HalvoCommon.InReview && _toastSettings?.walletToastSettings is { } reminders)
                _walletDisplay.SetReminderSettings(reminders);
        }
        _walletDisplay.Node.SetActive(true);
    }

    /// <summary>
    /// Takes the field by reference so that a rebuilt screen replaces the old one in it. Returns
    /// null when there is no live parent or no template.
    /// </summary>
    private T? Show<T>(ref T? screen, Func<Node, T>? template) where T : Component
    {
        if (screen is null or { IsDestroyed: true })
        {
            screen = null;
            if (!Usable(_screenParent) || template is null)
                return null;
            screen = template(_screenParent!);
        }
        // Repeated on reuse, because other nodes may have been added after this one since it was
        // last shown.
        screen.Node.SetAsLastSibling();
        screen.Node.SetActive(true);
        return screen;
    }

    private static void Hide(Component? screen)
    {
        if (screen is { IsDestroyed: false })
            screen.Node.SetActive(false);
    }

    public void ShowWithdraw()
    {
        // A request during a coin flight is dropped, not queued.
        if (HalvoCommon.InReview || _doingJuice)
            return;
        Hide(_walletDisplay);
        Show(ref _withdrawScreen, WithdrawScreenTemplate);
    }

    public void HideWithdraw()
    {
        // The counter that ShowWithdraw hid comes back only when the wallet is on and a balance is
        // known.
        if (WalletEnabled && _wallet is not null)
            ShowWalletDisplay();
        Hide(_withdrawScreen);
    }

    public void HideWelcome() => Hide(_welcomeScreen);

    public void OpenInfo()
    {
        if (!HalvoCommon.InReview)
            Show(ref _infoScreen, InfoScreenTemplate);
    }

    public void HideInfo() => Hide(_infoScreen);

    public void SetWalletActive(bool active)
    {
        if (_walletDisplay is { IsDestroyed: false })
            _walletDisplay.Node.SetActive(active);
    }

    public void SetWalletClickable(bool clickable)
    {
        // Kept even when no display exists, so a counter created later starts with the right
        // state. Review mode forces it to false.
        _walletClickable = clickable && !HalvoCommon.InReview;
        if (_walletDisplay is { IsDestroyed: false })
            _walletDisplay.SetClickable(_walletClickable);
    }

    /// <summary>Greets a player the first time the lobby is ready.</summary>
    public void OnLobbyReady()
    {
        // A missing key counts as a new player. Show stands last in the condition, so the screen
        // is built only when the other checks pass.
        if (Prefs.GetBool(NewPlayerKey, true) && !HalvoCommon.InReview && WalletEnabled && Show(ref _welcomeScreen, WelcomeScreenTemplate) is not null)
            Event.Raise(Event.SetWalletInfoButtonActive, false);
        // Cleared whether or not the greeting appeared, so only the first ready lobby can show it.
        Prefs.SetBool(NewPlayerKey, false);
    }

    /// <summary>Opens Zebedee's wallet page in the browser.</summary>
    public void OpenZebedee()
    {
        // The default link also serves when the settings have not been parsed yet.
        var link = string.IsNullOrEmpty(_zebedeeLink?.zebedeeDownloadLink) ? _defaultZebedeeLink : _zebedeeLink!.zebedeeDownloadLink!;
        HalvoEvents.RecordEventFromCurrentLocation("Link_Clicked", null, link);
        HalvoLoading.OpenExternalLink(link);
    }
}
