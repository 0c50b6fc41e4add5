using Corvana.Engine.Core;
using Corvana.Monetisation.Ads;
using Halvo;

namespace Corvana.Monetisation.Consent;

/// <summary>The older one-question consent popup.</summary>
public sealed class GDPRController : Component
{
    /// <summary>Raised with the answer; nothing in this game listens.</summary>
    public static event Action<bool>? GDPRDetermined;

    public void GDPRPress(bool consent)
    {
        AdController.HasSeenGDPRPopup = true;
        Hooks.Invoke(GDPRDetermined, consent, "Error on consent receiver: ");
        Node.SetActive(false);
    }
}
