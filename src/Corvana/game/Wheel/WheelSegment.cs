using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;

namespace Corvana.Game.Wheels;

/// <summary>
/// A wedge of the jackpot wheel: an icon, a text and a two-key colour blend from the hub to the rim,
/// drawn by an inner and an outer wedge image.
/// </summary>
public sealed class WheelSegment : Component
{
    public TwoKeyGradient Gradient { get; } = new();

    public Image? IconImage { get; init; }

    public Label? Text { get; init; }

    /// <summary>The wedge near the hub, painted with the first key.</summary>
    public Image? InnerImage { get; init; }

    /// <summary>The wedge out to the rim, painted with the second key.</summary>
    public Image? OuterImage { get; init; }

    public void SetImage(Picture? sprite)
    {
        if (IconImage is not null)
            IconImage.Picture = sprite;
    }

    /// <summary>Sets the text; the placement arguments are not used (the template places the text).</summary>
    public void ShowText(string text, float midPointRotation, float radius, float percDistanceFromCenter) =>
        Text?.SetText(text ?? "");

    /// <summary>Inner and outer colours become the blend's colour keys; its alpha keys stay.</summary>
    public void SetColor(SegmentColors colors)
    {
        Gradient.ColorKeys[0] = colors.Inner;
        Gradient.ColorKeys[1] = colors.Outer;
        ApplyGradient();
    }

    private void ApplyGradient()
    {
        if (InnerImage is not null)
            InnerImage.Color = Gradient.Evaluate(0f);
        if (OuterImage is not null)
            OuterImage.Color = Gradient.Evaluate(1f);
    }
}
