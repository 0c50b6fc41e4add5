/*
 * Takes the offerwall from game load to closing: Awake hides the button and the introduction and
 * waits for the game, OnGameLoaded asks for the settings, and StartOfferwall subscribes to the
 * wallet and the provider before starting it. From then on their events decide, through
 * ApplyVisibility, when the button is seen. PauseCounter and ResumeCounter are the only places
 * that change _counterPaused, and each raises the wallet event that goes with the change.
 */
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Monetisation.Offerwall;

/// <summary>
/// The lobby's offerwall button: shown while the wallet is on, the offerwall is enabled and the provider can show
/// it; an introduction the first time; the wallet counter paused while the offerwall is open and resumed when it
/// closes, when the app resumes or after <see cref="PauseTimeoutSeconds"/>, whichever comes first.
/// </summary>
public sealed class OfferwallController : Component
{
    public const string NewPlayerKey = "Offerwall_NewPlayer";

    private bool _enabled;
    private bool _counterPaused;
    private double _pausedAt;

    public required Node CallToAction { get; init; }
    public required Button CallToActionButton { get; init; }
    public required Node Introduction { get; init; }
    public required Button IntroductionCallToAction { get; init; }
    public required Button IntroductionClose { get; init; }

    /// <summary>Where the earned coins start.</summary>
    public required Node Anchor { get; init; }

    public required OfferWall Provider { get; init; }

    /// <summary>The longest the counter stays paused for an open offerwall.</summary>
    public float PauseTimeoutSeconds { get; init; } = 300f;

    public bool CounterPaused => _counterPaused;

    protected override void Awake()
    {
        CallToAction.SetActive(false);
        Introduction.SetActive(false);
        IntroductionCallToAction.AddClick(TryShowOfferwall);
        IntroductionClose.AddClick(() => Introduction.SetActive(false));
        HalvoCommon.GetGameLoaded(OnGameLoaded);
    }

    private void OnGameLoaded(bool loaded)
    {
        HalvoCommon.OnGameLoadingComplete -= OnGameLoaded;
        if (loaded)
            HalvoCommon.GetGameSettings<OfferwallSettings>(StartOfferwall);
    }

    private void StartOfferwall(OfferwallSettings? settings)
    {
        // Null settings or a null adSettings count as disabled, because null != true holds. The
        // _enabled check keeps a second settings answer from subscribing the handlers twice.
        if (_enabled || IsDestroyed || settings?.adSettings?.offerwallEnabled != true)
            return;
        _enabled = true;
        HalvoWalletController.OnWalletEnabled += ApplyVisibility;
        CallToActionButton.AddClick(TryShowOfferwall);
        Provider.OnInitComplete += Visibility;
        Provider.OnPlacementReady += Visibility;
        Provider.OnPlacementShowStart += HideCallToAction;
        Provider.OnPlacementClosed += OnClosed;
        Provider.OnCurrencyEarned += OnCurrencyEarned;
        Provider.SetupListeners();
        // Init comes last, so a provider that completes inside the call finds its handlers
        // attached.
        Provider.Init(true);
    }

    protected override void OnDisable() => Provider.CleanupListeners();

    protected override void OnDestroy()
    {
        HalvoCommon.OnGameLoadingComplete -= OnGameLoaded;
        HalvoWalletController.OnWalletEnabled -= ApplyVisibility;
        ResumeCounter();
    }

    private void Visibility() => ApplyVisibility(HalvoWalletController.WalletEnabled);

    private void ApplyVisibility(bool walletEnabled) =>
        CallToAction.SetActive(walletEnabled && _enabled && Provider.IsContentReady());

    private void HideCallToAction() => CallToAction.SetActive(false);

    /// <summary>The first press shows the introduction; later ones open the offerwall with the counter paused.</summary>
    public void TryShowOfferwall()
    {
        // A missing key reads as 1, so the first press takes this branch and stores 0. The
        // introduction's own button also lands here, reads 0 and goes on to the offerwall.
        if (Halvo.Prefs.GetInt(NewPlayerKey, 1) == 1)
        {
            Introduction.SetActive(true);
            Halvo.Prefs.SetInt(NewPlayerKey, 0);
            return;
        }
        Introduction.SetActive(false);
        // The counter is already stopped when ShowContent runs; if the provider is not ready, the
        // pause is undone at once.
        PauseCounter();
        var ready = Provider.IsContentReady();
        Debug.Log("Offerwall controller - IsContentReady: " + (ready ? "True" : "False"), LogLevel.Message);
        if (ready)
            Provider.ShowContent();
        else
            ResumeCounter();
    }

    private void OnCurrencyEarned() => Event.GetWalletBalanceFromServer(Anchor);

    private void OnClosed()
    {
        Event.GetWalletBalanceFromServer(Anchor);
        ResumeCounter();
        Visibility();
    }

    protected override void Update()
    {
        // With the default 300 seconds, a pause begun at 100 ends on the first update at 400 or
        // later.
        if (_counterPaused && Host.Time.UnscaledTime - _pausedAt >= PauseTimeoutSeconds)
        {
            Debug.Log("Offerwall controller - the counter was paused too long and runs again", LogLevel.Info);
            ResumeCounter();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            return;
        ResumeCounter();
        // LocalOfferWall fetches its list again here, which gives a start that failed earlier
        // another try, unless a fetch is still running.
        Provider.Init(true);
    }

    private void PauseCounter()
    {
        _counterPaused = true;
        _pausedAt = Host.Time.UnscaledTime;
        Event.Raise(Event.SetWalletIncrementable, false);
    }

    private void ResumeCounter()
    {
        // Closing, app resume, timeout and destruction can each get here for the same pause; only
        // the first raises the event.
        if (!_counterPaused)
            return;
        _counterPaused = false;
        Event.Raise(Event.SetWalletIncrementable, true);
    }
}
