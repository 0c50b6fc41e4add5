namespace Corvana.Platform.Ads;

/// <summary>What the service's initialisation found about consent rules for this user.</summary>
public enum AdConsentState
{
    /// <summary>Not initialised yet, or the service could not tell.</summary>
    Unknown,
    /// <summary>Consent must be asked before ads may be personalised.</summary>
    Applies,
    DoesNotApply,
}
