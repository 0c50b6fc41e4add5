using System.Globalization;
using System.Numerics;
using Corvana.App.Layouts;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Tweens;
using Corvana.Monetisation.Ads;
using Halvo;

namespace Corvana.Monetisation.Consent;

/// <summary>
/// The consent popup: the player confirms the minimum age and chooses whether ads may be personalised. The answer
/// goes to <see cref="AdController.UpdateGDPRStatus"/> and, once the popup has animated out, to
/// <see cref="GDPRDetermined"/> and the linked settings screen. Opened again from the settings screen, Escape
/// takes it back there with the earlier answer kept; the first-run question has no way back.
/// </summary>
public sealed class GDPRv2 : Component, Corvana.Presentation.Navigation.IBackHandler
{
    public const string SeenKey = "seenGDPR";
    public const string disclamerFormat = "\n{0} is not a sponsor nor is it involved in any Corvana promotions, competitions or prizes.\n";
    public const string ageFormat = "You must be {0}+ to play Corvana. If you do not meet this requirement, please uninstall the game.\n\nI confirm I am {0}+.";
    public const string StoreName = "Google";
    public const string MinimumAge = "18";
    public const float OpenSeconds = 0.4f;
    public const float CloseSeconds = 0.2f;

    private readonly ConsentView _view;
    private Tween? _tween;
    private bool _opened;
    private bool _answered;
    private Action<bool>? _loadedHandler;

    public GDPRv2(ConsentView view)
    {
        _view = view;
    }

    /// <summary>Raised with the answer when the popup closes.</summary>
    public static event Action<bool>? GDPRDetermined;

    /// <summary>Opens the terms and conditions; the app points it at its links (logged until then).</summary>
    public static Action OpenTermsAndConditions { get; set; } = static () => Debug.Log("Terms and conditions asked for; no link is set up.", LogLevel.Warning);

    public bool adsConsent { get; private set; }
    public bool ageCheck { get; private set; }
    public IConsentToggle? settings { get; private set; }
    public ConsentView View => _view;

    /// <summary>Builds the popup on top of the screen; the settings screen passes itself to hear the answer.</summary>
    public static GDPRv2 Open(GameHost host, IConsentToggle? settings = null)
    {
        var view = ConsentLayout.Build(AudioSystem.Default);
        var popup = view.Root.AddComponent(new GDPRv2(view));
        popup.SetSettings(settings);
        MessageHold.On(view.Root);
        host.AddRoot(view.Root);
        return popup;
    }

    public void SetSettings(IConsentToggle? setting) => settings = setting;

    protected override void Awake()
    {
        _view.Content.Rect.LocalScale = Vector2.Zero;
        _view.AdsToggle.Button.AddClick(toggleAds);
        _view.AgeToggle.Button.AddClick(toggleAge);
        _view.Continue.AddClick(continuePopup);
        _view.Terms.AddClick(OpenTnCs);
    }

    protected override void OnEnable()
    {
        _opened = false;
        _loadedHandler = loaded =>
        {
            if (loaded)
                OpenAnimation();
        };
        HalvoCommon.GetGameLoaded(_loadedHandler);
        _view.Disclaimer.Text = string.Format(CultureInfo.InvariantCulture, disclamerFormat, StoreName);
        _view.Age.Text = string.Format(CultureInfo.InvariantCulture, ageFormat, MinimumAge);
        adsConsent = false;
        ageCheck = false;
        Refresh();
    }

    protected override void OnDisable() => StopWaitingForLoading();

    protected override void OnDestroy() => StopWaitingForLoading();

    private void StopWaitingForLoading()
    {
        if (_loadedHandler is not null)
            HalvoCommon.OnGameLoadingComplete -= _loadedHandler;
        _loadedHandler = null;
    }

    private void OpenAnimation()
    {
        if (_opened || IsDestroyed || !IsActiveAndEnabled)
            return;
        _opened = true;
        Debug.Log("gdpr - 3");
        PlaySound();
        _tween?.Kill();
        _tween = _view.Content.ScaleTo(1f, OpenSeconds).SetEase(Ease.OutQuad);
    }

    public void toggleAds()
    {
        adsConsent = !adsConsent;
        Refresh();
    }

    public void toggleAge()
    {
        ageCheck = !ageCheck;
        Refresh();
    }

    /// <summary>Answers with the ads switch; only once the age is confirmed.</summary>
    public void continuePopup()
    {
        if (!ageCheck || _answered)
            return;
        _answered = true;
        AdController.UpdateGDPRStatus(adsConsent);
        AnimateOut();
    }

    public void Accept()
    {
        adsConsent = true;
        Finish();
    }

    public void Decline()
    {
        adsConsent = false;
        Finish();
    }

    public void OpenTnCs() => OpenTermsAndConditions();

    public bool CanGoBack => settings is not null && _opened && !_answered;

    public string BackName => Node.Name;

    /// <summary>Closes the popup without an answer: nothing is stored or raised, the settings screen stays as it was.</summary>
    public void GoBack()
    {
        if (!CanGoBack)
            return;
        _answered = true;
        Refresh();
        _tween?.Kill();
        _tween = _view.Content.ScaleTo(0f, CloseSeconds).SetEase(Ease.OutQuad).OnComplete(() => Node.Destroy());
    }

    private void Finish()
    {
        if (_answered)
            return;
        _answered = true;
        AdController.UpdateGDPRStatus(adsConsent);
        PlaySound();
        AnimateOut();
    }

    private void AnimateOut()
    {
        Refresh();
        _tween?.Kill();
        _tween = _view.Content.ScaleTo(0f, CloseSeconds).SetEase(Ease.OutQuad).OnComplete(Close);
    }

    private void Close()
    {
        Prefs.SetBool(SeenKey, true);
        Hooks.Invoke(GDPRDetermined, adsConsent, "Error on consent receiver: ");
        if (settings is { } screen)
        {
            try
            {
                screen.refreshConsentToggle(adsConsent);
            }
            catch (Exception e)
            {
                Debug.Log("Error on consent toggle refresh: " + e.Message, LogLevel.Error);
            }
        }

        Node.Destroy();
    }

    private void Refresh()
    {
        ConsentLayout.ApplySwitch(_view.AdsToggle, adsConsent);
        ConsentLayout.ApplySwitch(_view.AgeToggle, ageCheck);
        _view.Continue.Interactable = ageCheck && !_answered;
    }

    private void PlaySound()
    {
        try
        {
            _view.PopupSound?.Play();
        }
        catch (Exception e)
        {
            Debug.Log("Error playing the popup sound: " + e.Message, LogLevel.Error);
        }
    }
}
