/*
 * Rebuilds the disclaimer each time the component is enabled, so a later change to the game name
 * shows only after the next enable.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Monetisation.Consent;

/// <summary>Fills its label with the store-sponsorship disclaimer when shown.</summary>
public sealed class DisclamerText : Component
{
    public const string MakerLine = "© 2026 Halvo Games";
    public const string Format = " {0} is not a sponsor, nor is it involved in any {1} draws or prizes.";

    private readonly Label? _text;

    public DisclamerText(Label? text = null)
    {
        _text = text;
    }

    public string _gameName { get; set; } = "Corvana";

    protected override void OnEnable()
    {
        // A label given to the constructor wins over the node's own; with neither, nothing is
        // written.
        var label = _text ?? Node.GetComponent<Label>();
        if (label is null)
            return;
        // Format's leading space separates it from the bold maker line; the defaults give "Google
        // is not a sponsor, nor is it involved in any Corvana draws or prizes."
        label.Text = "<b>" + MakerLine + "</b>" + string.Format(CultureInfo.InvariantCulture, Format, GDPRv2.StoreName, _gameName);
    }
}
