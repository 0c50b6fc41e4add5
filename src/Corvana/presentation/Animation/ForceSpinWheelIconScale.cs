using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Game.Wheels;

namespace Corvana.Presentation.Animation;

/// <summary>
/// Keeps a wheel wedge's prize icon upright in its wedge: scale 1, turned 30° clockwise, a square
/// of the wedge's height, placed (width × fill, height × 1.33) from its parent's origin, the height
/// offset pointing out towards the rim.
/// </summary>
public sealed class ForceSpinWheelIconScale : Component
{
    /// <summary>−30° about the viewing axis in y-up terms: 30° clockwise on our y-down canvas.</summary>
    public const float IconRotationDegrees = 30f;

    public const float HeightOffsetFactor = 1.33f;

    private RectTransform? _segment;
    private IFilledImage? _image;

    /// <summary>Gives the icon the wedge whose layout and fill place it, and places it at once.</summary>
    public void SetParent(RectTransform segment, IFilledImage image)
    {
        _segment = segment ?? throw new ArgumentNullException(nameof(segment));
        _image = image ?? throw new ArgumentNullException(nameof(image));
        Apply();
    }

    protected override void FixedUpdate() => Apply();

    internal void Apply()
    {
        Rect.LocalScale = Vector2.One;
        Rect.Rotation = IconRotationDegrees;
        if (_segment is null || _image is null)
            return;
        var size = _segment.Size;
        var w = size.X;
        var h = size.Y;
        Rect.SizeDelta = new Vector2(h, h) - (Rect.AnchorMax - Rect.AnchorMin) * Rect.ParentSize;
        Rect.AnchoredPosition = new Vector2(w * _image.FillAmount, -h * HeightOffsetFactor);
    }
}
