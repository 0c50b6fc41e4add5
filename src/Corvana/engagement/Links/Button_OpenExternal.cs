/*
 * Hooks a button to OnPressed at Start; each press then branches on premadeLink. None opens the
 * component's own link through OutboundLinks, while the other kinds hand over to Links, which
 * holds the shared addresses and the share text.
 */
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Platform.Links;

namespace Halvo;

public enum PremadeLinks
{
    None = 0,
    Share = 1,
    Facebook = 2,
    TAndCs = 3,
    PPs = 4,
}

/// <summary>A button that opens an outside page (or shares), recording "Link_Clicked" first.</summary>
public sealed class Button_OpenExternal : Component
{
    public required Button Button { get; init; }

    public PremadeLinks premadeLink { get; init; }

    /// <summary>
    /// Read only when premadeLink is None; the other kinds ignore it.
    /// </summary>
    public string link { get; init; } = "";

    protected override void Start() => Button.AddAction(OnPressed, true);

    public void OnPressed()
    {
        switch (premadeLink)
        {
            case PremadeLinks.None:
                HalvoEvents.RecordEventFromCurrentLocation("Link_Clicked", null, link);
                // An empty link is noticed only on a press: the click is still recorded, nothing
                // opens, and the button stops being interactable. A filled link sets it
                // interactable again.
                Button.Interactable = !string.IsNullOrEmpty(link);
                if (!string.IsNullOrEmpty(link))
                    OutboundLinks.Open(link);
                break;
            case PremadeLinks.Share:
                HalvoEvents.RecordEventFromCurrentLocation("Link_Clicked", null, "Native_Share");
                Links.GoToShareLink();
                break;
            case PremadeLinks.Facebook:
                HalvoEvents.RecordEventFromCurrentLocation("Link_Clicked", null, "Facebook");
                Links.GoToFacebookPage();
                break;
            case PremadeLinks.TAndCs:
                HalvoEvents.RecordEventFromCurrentLocation("Link_Clicked", null, "Ts&Cs");
                Links.GoToTAndCs();
                break;
            case PremadeLinks.PPs:
                // the settings file may name a privacy page; otherwise this does nothing
                Links.GoToPrivacyPolicy();
                break;
        }
    }
}
