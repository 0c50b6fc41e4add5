namespace Corvana.Monetisation.Consent;

/// <summary>The settings screen's consent toggle, which the consent popup sets once answered.</summary>
public interface IConsentToggle
{
    void refreshConsentToggle(bool hasConsent);
}
